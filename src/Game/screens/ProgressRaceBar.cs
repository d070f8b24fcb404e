using System.Collections;
using System.Globalization;
using Vaultline.Engine.Core;
using Vaultline.Engine.UI;

namespace Vaultline.Game.Screens;

/// <summary>The playing screen's bar of how far the player's runner has come along z from the start block to the finish block.</summary>
public sealed class ProgressRaceBar : Component
{
    public Transform? startCube;
    public Transform? finishCube;
    public float raceDistance;
    public UIText? currentLevel;
    public UIText? nextLevel;
    public UIImage? progressLine;
    public Transform? player;

    // Ten updates a second are plenty for a bar; the wait is immutable, so one serves every step.
    private static readonly WaitForSeconds Step = new(0.1f);

    protected override void Awake()
    {
        startCube = Runtime.FindWithTag("StartCube")?.Transform;
        finishCube = Runtime.FindWithTag("FinishCube")?.Transform;
        if (startCube == null || finishCube == null)
        {
            Runtime.Log.Error("the race progress bar needs a \"StartCube\" and a \"FinishCube\"");
            return;
        }
        raceDistance = finishCube.Position.Z - startCube.Position.Z;
    }

    protected override void Start()
    {
        var screens = Runtime.FindWithTag(UIOperations.CanvasTag)?.GetComponent<UIOperations>();
        if (screens == null) return;
        int level = screens.thisLevel;
        if (currentLevel != null) currentLevel.Text = level.ToString(CultureInfo.InvariantCulture);
        if (nextLevel == null) return;
        // After the last level there is none to name: its badge goes.
        if (level >= UIOperations.MaxLevel) nextLevel.Entity.Transform.Parent?.Entity.SetActive(false);
        else nextLevel.Text = (level + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Sets the runner to follow and starts the bar.</summary>
    public void AttachPlayer(Transform player)
    {
        this.player = player;
        StartRoutine(calculateProgressing());
    }

    /// <summary>The update routine; it runs until the bar's screen is hidden.</summary>
    public IEnumerator calculateProgressing()
    {
        while (true)
        {
            if (player == null || startCube == null || progressLine == null) yield break;
            // The image clamps the fill, so a runner behind the start reads empty and one past the finish full.
            progressLine.FillAmount = Progress(player.Position.Z, startCube.Position.Z, raceDistance);
            yield return Step;
        }
    }

    /// <summary>The covered fraction of the start-to-finish distance, unclamped.</summary>
    public static float Progress(float playerZ, float startZ, float distance) => (playerZ - startZ) * 100f / distance / 100f;
}
