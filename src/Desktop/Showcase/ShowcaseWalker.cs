using System.Numerics;
using Vaultline.Engine.Core;

namespace Vaultline.Desktop.Showcase;

/// <summary>Moves the showcase runner down the track at a steady pace and starts over at the end.</summary>
public sealed class ShowcaseWalker : Component
{
    public float Speed { get; set; } = ShowcaseScene.RunSpeed;

    public float EndZ { get; set; } = ShowcaseScene.SegmentCount * ShowcaseScene.SegmentLength - 20f;

    private float startZ;

    protected override void Start() => startZ = Transform.Position.Z;

    protected override void Update()
    {
        var p = Transform.Position + new Vector3(0, 0, Speed * Runtime.Time.DeltaTime);
        if (p.Z > EndZ) p.Z = startZ;
        Transform.Position = p;
    }
}
