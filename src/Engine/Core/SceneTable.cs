/*
 * Keeps each scene both in a list and in a name dictionary; Add alone fills them, and nothing is
 * removed, so a scene's build index stays its position in the list.
 */
namespace Vaultline.Engine.Core;

/// <summary>The scenes a game can load, by name and by build index (their order of registration).</summary>
public sealed class SceneTable
{
    private readonly List<SceneDefinition> scenes = new();
    private readonly Dictionary<string, SceneDefinition> byName = new(StringComparer.Ordinal);

    public int Count => scenes.Count;

    public IReadOnlyList<SceneDefinition> All => scenes;

    public SceneDefinition Add(string name, Action<Runtime> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (byName.ContainsKey(name)) throw new InvalidOperationException($"scene '{name}' is already in the table");
        // The count is read before the append, so the first scene gets index 0 and the third gets
        // 2.
        var def = new SceneDefinition(name, scenes.Count, build);
        scenes.Add(def);
        byName.Add(name, def);
        return def;
    }

    public SceneDefinition? Find(string name) => byName.TryGetValue(name, out var d) ? d : null;

    /// <summary>
    /// An index below 0 or past the last scene gives null, not an exception.
    /// </summary>
    public SceneDefinition? Find(int buildIndex) => buildIndex >= 0 && buildIndex < scenes.Count ? scenes[buildIndex] : null;
}
