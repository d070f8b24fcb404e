using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Input;
using Vaultline.Engine.UI;
using Vaultline.Game.Settings;

namespace Vaultline.Game.Screens;

/// <summary>
/// The first race's lesson: on level 1, until the player has dragged once, a finger slides from side to side
/// over the playing screen with "DRAG TO STEER". The first real drag (or steering key) puts it away for good.
/// </summary>
public sealed class DragHint : Component
{
    /// <summary>How far (reference units) the finger swings either side of the centre.</summary>
    public const float Swing = 260f;

    /// <summary>A press that moves this many window pixels sideways is a drag.</summary>
    public const float DragPixels = 24f;

    public RectTransform? finger;

    private GameSettings? settings;
    private float pressX;
    private bool pressing;

    protected override void OnEnable()
    {
        settings ??= GameSettings.Of(Runtime);
        if (settings.DragHintDone) Entity.SetActive(false);
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.PointerPressed)
        {
            pressing = true;
            pressX = input.PointerX;
        }
        // Steering by keys has learnt the lesson too.
        bool keys = input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.A) || input.GetKeyDown(Key.D);
        if (keys || (pressing && input.PointerHeld && MathF.Abs(input.PointerX - pressX) >= DragPixels))
        {
            settings!.SetDragHintDone();
            Entity.SetActive(false);
            return;
        }
        if (!input.PointerHeld) pressing = false;
        if (finger == null) return;
        // An eased swing: the finger slows at each side as a real one turns round.
        float t = (float)Runtime.Time.UnscaledTime;
        finger.AnchoredPosition = new Vector2(MathF.Sin(t * 2.4f) * Swing, finger.AnchoredPosition.Y);
    }
}
