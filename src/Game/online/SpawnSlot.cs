using System.Numerics;

namespace Vaultline.Game.Online;

/// <summary>A start position and the way the runner faces there.</summary>
public readonly record struct SpawnSlot(Vector3 Position, Quaternion Rotation);
