using System.Numerics;
using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Race;

namespace Vaultline.Game.Racer;

// The player's side of the finish and its hook-up to the camera, its place label and the ranking.
public sealed partial class PlayerControl
{
    /// <summary>Hands the player's runner over to the finish screen.</summary>
    public void Camerafinish()
    {
        anim?.SetTrigger("Finish");
        CompleteLookAtTweens();
        if (lookAtF != null) Runtime.Tweens.Move(lookAtF.Transform, Engine.Tweening.TweenAxis.All, local: true, new Vector3(0f, -9f, 25f), 0.1f);
        var screens = RaceSession.Of(Runtime).Screens;
        if (screens == null)
        {
            Runtime.Log.Error("no finish screen: the level has no \"MainCanvas\" with its screens controller");
            return;
        }
        screens.DisplayFinishScreen();
        Enabled = false;
    }

    /// <summary>Camera follow, place label and ranking, for the player's runner as its controller is created.</summary>
    private void HookUpPlayer()
    {
        try
        {
            Camera.Main(Runtime)?.GetComponent<SetUpCamera>()?.FollowPlayer();
        }
        catch (Exception ex)
        {
            Runtime.Log.Info($"camera follow not set up for '{Name}': {ex.Message}");
        }
        var handle = GetComponent<HandleClassement>() ?? throw new InvalidOperationException($"runner '{Name}' has no HandleClassement");
        if (handle.classementText != null) handle.classementText.Text = "";
        var ranking = Camera.Main(Runtime)?.Entity.GetComponentInParent<Classement>()
            ?? throw new InvalidOperationException("the main camera has no Classement above it");
        ranking.addNewPlayer(Entity);
        var race = RaceEvents.Of(Runtime).Current;
        if (race != null) race.player = Entity;
    }
}
