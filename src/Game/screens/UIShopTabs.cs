/*
 * Switches shop shelves by activating one page and recolouring the tabs, with pages and tabs
 * matched by index.
 */
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.UI;

namespace Vaultline.Game.Screens;

/// <summary>The shop's shelves (shirts, shorts, skin): one page shows at a time, and its tab stands out.</summary>
public sealed class UIShopTabs : Component
{
    public Entity[] pages = Array.Empty<Entity>();
    public UIButton[] tabs = Array.Empty<UIButton>();
    public Color selectedColor = ScreenPalette.Gold;
    public Color idleColor = ScreenPalette.Blue;

    /// <summary>
    /// -1 until a page has been shown.
    /// </summary>
    public int Current { get; private set; } = -1;

    /// <summary>
    /// Opens the first page unless Show has already picked one, so an earlier choice survives.
    /// </summary>
    protected override void Start()
    {
        if (Current < 0) Show(0);
    }

    /// <summary>
    /// An index outside pages is logged and leaves the current page as it was.
    /// </summary>
    public void Show(int page)
    {
        if (page < 0 || page >= pages.Length)
        {
            Runtime.Log.Error($"{this}: no shop page {page} (there are {pages.Length})");
            return;
        }
        Current = page;
        for (int i = 0; i < pages.Length; i++) pages[i].SetActive(i == page);
        for (int i = 0; i < tabs.Length; i++) tabs[i].Color = i == page ? selectedColor : idleColor;
    }
}
