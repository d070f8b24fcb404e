using System.Globalization;
using Vaultline.Engine.Core;
using Vaultline.Engine.UI;

namespace Vaultline.Game.Screens;

/// <summary>
/// The start screen's wait for the first touch. A touch that lands on a button or panel of the interface belongs
/// to it (the level list, the shop) and does not start the race; any other touch does. Deactivating the start
/// screen ends the waiting.
/// </summary>
public sealed class TouchToStart : Component
{
    private UIOperations? screens;

    protected override void Update()
    {
        var input = Runtime.Input;
        if (!input.PointerPressed) return;
        if (UIEventSystem.Get(Runtime).IsPointerOverUI(input.PointerX, input.PointerY)) return;
        Runtime.Log.Info(input.ScreenWidth.ToString(CultureInfo.InvariantCulture));
        screens ??= GetComponentInParent<UIOperations>();
        if (screens == null)
        {
            Runtime.Log.Error("the start screen has no screens controller above it");
            return;
        }
        screens.StartPlaying();
    }
}
