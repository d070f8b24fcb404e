using Vaultline.Engine.UI;
using Vaultline.Game.Race;
using Vaultline.Platform.Multiplayer;

namespace Vaultline.Game.Online;

/// <summary>
/// Shows, over another player's runner, the name that player chose, in place of the "YOU" marker that only the
/// local runner wears; the local runner shows no name.
/// </summary>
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
        Entity.Find("Overhead/" + OverheadLabel.YouMarkerName)?.SetActive(false);
        var label = Entity.Find("Overhead")?.GetComponent<OverheadLabel>();
        if (label != null) label.IsPlayer = false;
    }
}
