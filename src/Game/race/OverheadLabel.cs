using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.UI;

namespace Vaultline.Game.Race;

/// <summary>
/// A runner's overhead canvas as one label that <see cref="OverheadLabels"/> sizes, keeps on screen and fades:
/// every text and image below it is drawn at <see cref="Alpha"/> times its own opacity.
/// </summary>
public sealed class OverheadLabel : Component
{
    /// <summary>The colour of the player's "YOU" marker: no appearance material of a bot comes near it.</summary>
    public static readonly Color YouColor = new(1f, 0.08f, 0.92f);

    public const string YouMarkerName = "You";

    /// <summary>The player's own label: always drawn in full, so the labels around it give way.</summary>
    public bool IsPlayer;

    private readonly List<UIElement> parts = new(4);
    private readonly List<float> partAlpha = new(4);
    private float alpha = 1f;

    public Canvas? Canvas { get; private set; }

    public float Alpha
    {
        get => alpha;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (value == alpha) return;
            alpha = value;
            for (int i = 0; i < parts.Count; i++) parts[i].Color = parts[i].Color.WithAlpha(partAlpha[i] * alpha);
        }
    }

    protected override void Awake()
    {
        Canvas = GetComponent<Canvas>();
        Entity.GetComponentsInChildren(parts, includeInactive: true);
        for (int i = 0; i < parts.Count; i++) partAlpha.Add(parts[i].Color.A);
        OverheadLabels.Of(Runtime).Add(this);
    }

    protected override void OnDestroy() => Runtime.GetSystem<OverheadLabels>()?.Remove(this);
}
