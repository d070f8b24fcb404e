using System.Numerics;

namespace Vaultline.Engine.Rendering;

/// <summary>One development line segment in world space.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color);
