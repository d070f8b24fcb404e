namespace Vaultline.Engine.Core;

/// <summary>A scene of the table: its name, build index and the code that builds it.</summary>
public sealed class SceneDefinition
{
    internal SceneDefinition(string name, int buildIndex, Action<Runtime> build)
    {
        Name = name;
        BuildIndex = buildIndex;
        Build = build;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    public Action<Runtime> Build { get; }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
