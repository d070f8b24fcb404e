using Vaultline.Engine.Core;
using Vaultline.Engine.UI;
using Vaultline.Game.Profile;

namespace Vaultline.Game.Screens;

/// <summary>Names the level the return button leads to, read from the showcase runner's profile on the first frame.</summary>
public sealed class UIShopReturnCaption : Component
{
    public UIText? caption;

    protected override void Start()
    {
        var shop = Runtime.FindWithTag(UIOperations.CanvasTag)?.GetComponent<UIShopOperations>();
        var data = shop?.player?.GetComponent<PlayerData>()?.data;
        if (caption != null && data != null) caption.Text = "PLAY LEVEL " + data.lastLevel;
    }
}
