using Vaultline.Engine.Core;

namespace Vaultline.Game.Online;

/// <summary>
/// Guards a scene that must be reached through the first scene: opened without the surviving "FromZero"
/// entity, it sends the game to build index 0 straight through the engine. Either way it removes the
/// scene's "Player - StickMan".
/// </summary>
public sealed class StartFromSceneZero : Component
{
    public const string FromZeroName = "FromZero";
    public const string StickManName = "Player - StickMan";

    protected override void Awake()
    {
        if (Runtime.Find(FromZeroName) == null) Runtime.LoadScene(0);
        var stickMan = Runtime.Find(StickManName);
        if (stickMan == null) return;
        // Out of the scene at once, not only at the end of the frame: it must not run a first frame.
        stickMan.SetActive(false);
        Runtime.Destroy(stickMan);
    }
}
