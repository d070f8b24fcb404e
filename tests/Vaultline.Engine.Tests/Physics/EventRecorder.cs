/*
 * Keeps contact callbacks in one list in the order they arrive, so a test can check both their
 * sequence and their number.
 */
using Vaultline.Engine.Core;
using Vaultline.Engine.Physics;

namespace Vaultline.Engine.Tests.Physics;

/// <summary>Writes every contact callback it gets as "Enter:other", "Stay:other", "Exit:other", "Collision:other".</summary>
internal sealed class EventRecorder : Component
{
    public readonly List<string> Events = new();

    /// <summary>
    /// Matches by prefix: "Collision:floor" would also count "Collision:floor a", so give names in
    /// a scene different beginnings.
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("Enter:" + other.Name);

    protected internal override void OnTriggerStay(Collider other) => Events.Add("Stay:" + other.Name);

    protected internal override void OnTriggerExit(Collider other) => Events.Add("Exit:" + other.Name);

    protected internal override void OnCollisionEnter(Collision collision) => Events.Add("Collision:" + collision.Collider.Name);
}
