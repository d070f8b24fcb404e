using Vaultline.Engine.Core;
using Vaultline.Game.Content;
using Vaultline.Game.Online;
using Vaultline.Game.Profile;
using Vaultline.Game.Tests.Profile;

namespace Vaultline.Game.Tests.Online;

/// <summary>
/// A game runtime on a fresh data folder: the game's content, and with <c>startUp</c> everything the real start
/// installs (room service, adverts, the scene guard). Ticked at 60 frames a second.
/// </summary>
internal sealed class GameTestWorld : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly TempDataDirectory? ownDir;

    public GameTestWorld(bool startUp = true, string? dataDir = null, ulong seed = 7)
    {
        if (dataDir == null)
        {
            ownDir = new TempDataDirectory();
            dataDir = ownDir.Path;
        }
        DataDir = dataDir;
        Runtime = new Runtime(seed);
        Runtime.Log.AddSink(Log);
        GameContent.Register(Runtime);
        if (startUp) GameStartup.Install(Runtime, dataDir);
        else Runtime.Services.Set(new GameDataDirectory(dataDir));
    }

    public Runtime Runtime { get; }

    public MemoryLogSink Log { get; } = new();

    public string DataDir { get; }

    public string SaveFile => SaveSystem.GetFilePath(DataDir);

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Tick(Dt);
    }

    /// <summary>Ticks until the scene is active, at most <paramref name="maxFrames"/> frames; false if it never came.</summary>
    public bool TickUntilScene(string name, int maxFrames = 120)
    {
        for (int i = 0; i < maxFrames && Runtime.ActiveSceneName != name; i++) Runtime.Tick(Dt);
        return Runtime.ActiveSceneName == name;
    }

    public void SaveProfile(Data data) => SaveSystem.SavePlayerData(data, DataDir);

    public Data ReadProfile() => SaveSystem.LoadPlayerData(DataDir);

    public List<string> Lines() => Log.Lines.Select(l => l.Line).ToList();

    public void Dispose() => ownDir?.Dispose();
}
