/*
 * Maps case-sensitive names to factory delegates; Find only hands the delegate back, so no entity
 * is built until its caller invokes it.
 */
namespace Vaultline.Engine.Core;

/// <summary>Named factories that build an entity tree; instantiated through <see cref="Runtime.Instantiate(string, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Func<Runtime, Entity>> factories = new(StringComparer.Ordinal);

    public void Register(string name, Func<Runtime, Entity> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // Registering a name again replaces its factory, while a null one throws before the
        // existing entry is touched.
        factories[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    public bool Contains(string name) => factories.ContainsKey(name);

    internal Func<Runtime, Entity>? Find(string name) => factories.TryGetValue(name, out var f) ? f : null;

    public IEnumerable<string> Names => factories.Keys;
}
