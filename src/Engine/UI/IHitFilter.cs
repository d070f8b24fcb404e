using System.Numerics;
using Vaultline.Engine.Rendering;

namespace Vaultline.Engine.UI;

/// <summary>
/// A component on the same entity as a UI element that may refuse a pointer hit the rectangle test accepted.
/// Disabled filters are not asked.
/// </summary>
public interface IHitFilter
{
    /// <param name="screenPoint">The pointer in window pixels, origin top left.</param>
    /// <param name="eventCamera">The main camera for world-space canvases, null for screen-space ones.</param>
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
