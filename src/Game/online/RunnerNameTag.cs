using Vaultline.Engine.UI;
using Vaultline.Platform.Multiplayer;

namespace Vaultline.Game.Online;

/// <summary>Shows, over another player's runner, the name that player chose; the local runner shows none.</summary>
public sealed class RunnerNameTag : NetworkBehaviour
{
    public UIText? nameText;

    protected override void Start()
    {
        if (nameText == null) return;
        var view = NetworkView;
        if (view == null || view.IsMine)
        {
            nameText.Text = "";
            return;
        }
        nameText.Text = RoomService?.CurrentRoom?.FindPlayer(view.OwnerActorNumber)?.NickName ?? "";
    }
}
