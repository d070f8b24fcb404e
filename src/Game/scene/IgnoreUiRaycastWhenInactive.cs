using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.UI;

namespace Vaultline.Game.Scene;

/// <summary>Lets a user-interface element take pointer hits only while its entity is active.</summary>
public sealed class IgnoreUiRaycastWhenInactive : Component, IHitFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => Entity.ActiveInHierarchy;
}
