using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Input;
using Vaultline.Engine.Physics;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Content;
using Vaultline.Game.Racer;

namespace Vaultline.Game.Tests.Racing;

/// <summary>
/// One released runner on a wide flat floor, with the camera rig it hooks up to and a scripted finger, keys and
/// pad on a 1080-pixel-wide screen. No level, no bots: just what steering needs.
/// </summary>
internal sealed class RunnerRig
{
    public const float Dt = 1f / 60f;
    public const int ScreenWidth = 1080;

    public Runtime Runtime { get; } = new(7);
    public ScriptedInput Input { get; } = new();
    public Entity Runner { get; }
    public PlayerControl Control { get; }
    public Rigidbody Body { get; }

    /// <param name="floorWidth">A narrow floor has a fall zone under it, so a runner that steers off its side is revived.</param>
    public RunnerRig(bool bot = false, float floorWidth = 400f)
    {
        Input.SetScreen(ScreenWidth, 1920);
        Runtime.InputSource = Input;
        GameContent.Register(Runtime);
        PhysicsWorld.Of(Runtime).Gravity = new Vector3(0f, RunnerTuning.Gravity, 0f);
        using (Runtime.Construct())
        {
            Primitives.CreateBox(Runtime, "Floor", new Vector3(0f, -0.5f, 200f), new Vector3(floorWidth, 1f, 600f), new Material("Floor", Color.White), layer: 0);
            if (floorWidth < 400f) new TrackKit(Runtime, TrackTheme.All[0]).FallZone(-100f, 500f);
            CameraRig.Build(Runtime, TrackTheme.All[0]);
            Runner = Runtime.Instantiate(bot ? RunnerTemplate.BotTemplate : RunnerTemplate.PlayerTemplate)!;
        }
        Control = Runner.GetComponent<PlayerControl>()!;
        Body = Runner.GetComponent<Rigidbody>()!;
    }

    /// <summary>Frees the runner as the race start does and lets it settle into running.</summary>
    public RunnerRig Released()
    {
        Body.Constraints = RigidbodyConstraints.FreezeRotation;
        Runner.GetComponent<Engine.Animation.Animator>()!.SetTrigger("Start");
        Control.CreateRevivePos();
        Tick(20);
        return this;
    }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Tick(Dt);
    }

    public void TickSeconds(float seconds) => Tick((int)MathF.Round(seconds / Dt));

    public float X => Runner.Transform.Position.X;
}
