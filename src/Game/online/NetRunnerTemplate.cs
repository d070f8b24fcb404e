using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.UI;
using Vaultline.Game.Content;
using Vaultline.Platform.Multiplayer;

namespace Vaultline.Game.Online;

/// <summary>
/// The runner of an online race: the player's runner with a network view, the replication of its pose and its
/// animator's action parameters, and a name label and the look of its owner on the other player's screen.
/// </summary>
public static class NetRunnerTemplate
{
    public const string Name = "Runner Online";

    /// <summary>The other player's name is drawn in a colour nothing else of a level wears, so it is found at a glance.</summary>
    public static readonly Engine.Rendering.Color NameColor = new(0.72f, 1f, 0.25f);

    public static readonly string[] ReplicatedBools = { "JumpOver", "Jump", "Grounded", "Climbing", "SlideDown", "ObstacleMedium", "HoldingGun" };
    public static readonly string[] ReplicatedInts = { "Sliding", "FinishingState" };

    public static void Register(Runtime rt) => rt.Templates.Register(Name, Build);

    public static Entity Build(Runtime rt)
    {
        var root = RunnerTemplate.Build(rt, "Player", bot: false);
        root.AddComponent<NetworkView>();
        var sync = root.AddComponent<NetworkStateSync>();
        sync.animatorBools = ReplicatedBools;
        sync.animatorInts = ReplicatedInts;

        var overhead = root.Find("Overhead") ?? rt.CreateEntity("Overhead", root);
        var nameEntity = rt.CreateEntity("PlayerName", overhead);
        var rect = nameEntity.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(420f, 70f);
        rect.AnchoredPosition = new Vector2(0f, -80f);
        var label = nameEntity.AddComponent<UIText>();
        label.FontSize = 56f;
        label.Alignment = TextAlignment.MiddleCenter;
        label.Color = NameColor;
        label.Text = "";
        root.AddComponent<RunnerNameTag>().nameText = label;
        root.AddComponent<RemoteRunnerLook>();
        return root;
    }
}
