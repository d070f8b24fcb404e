using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.UI;

namespace Vaultline.Game.Shop;

/// <summary>
/// Turns its entity slowly about the vertical axis, so the showcase runner shows every side of its look. A drag
/// that starts outside the interface turns it by hand instead (a screen width is one full turn); letting go
/// resumes the slow turn.
/// </summary>
public sealed class Turntable : Component
{
    public float degreesPerSecond = 35f;

    private bool dragging;
    private float lastX;

    public bool IsDragged => dragging;

    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.PointerPressed && !UIEventSystem.Get(Runtime).IsPointerOverUI(input.PointerX, input.PointerY))
        {
            dragging = true;
            lastX = input.PointerX;
        }
        if (dragging && !input.PointerHeld) dragging = false;

        float degrees;
        if (dragging)
        {
            float width = MathF.Max(1f, input.ScreenWidth);
            degrees = (input.PointerX - lastX) / width * 360f;
            lastX = input.PointerX;
        }
        else
        {
            degrees = degreesPerSecond * Runtime.Time.DeltaTime;
        }
        if (degrees != 0f) Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180f)) * Transform.LocalRotation;
    }
}
