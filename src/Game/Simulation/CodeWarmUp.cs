using Vaultline.Engine.Core;
using Vaultline.Game.Content;
using Vaultline.Game.Profile;
using Vaultline.Game.Screens;

namespace Vaultline.Game.Simulation;

/// <summary>
/// Compiles the game's level code before the player needs it. A warm-up builds a level in a runtime of its own on
/// a background thread while the window opens, lets it start and race for a moment, and throws it away: the real
/// first load then finds its building code compiled, and the race frame's hot methods have been called often
/// enough to be compiled fully (the game runs tiered, with no call-counting delay) before the player's race
/// starts. The throwaway runtime shares nothing with the game's but the compiled code and the game's thread-safe
/// caches (shared meshes and animator controllers, made under locks): it keeps its profile in a temporary folder
/// of its own and logs nowhere.
/// </summary>
public static class CodeWarmUp
{
    private const float FrameTime = 1f / 60f;

    /// <summary>Starts the warm-up on a background thread; the returned task ends when it is done (never faults).</summary>
    public static Task Start(int level = 50)
    {
        var done = new TaskCompletionSource();
        var thread = new Thread(() =>
        {
            try { Run(level); }
            catch (Exception) { /* a failed warm-up only leaves the first load slower */ }
            finally { done.TrySetResult(); }
        })
        {
            IsBackground = true,
            Name = "code warm-up",
            // Ignored on Linux. A lower nice value was tried there instead: on a busy machine the warm-up then
            // finished too late to help, and the first load compiled its own code, a fifth slower; one thread of
            // its own costs the start screen's frames nothing measurable.
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
        return done.Task;
    }

    /// <summary>Builds the level, waits on its start screen, taps and races two seconds.</summary>
    public static void Run(int level)
    {
        string folder = Path.Combine(Path.GetTempPath(), "vaultline-warmup-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            var rt = new Runtime(1, new DebugLog());
            rt.Services.Set(new GameDataDirectory(folder));
            GameContent.Register(rt);
            if (!rt.LoadSceneImmediately(LevelGenerator.SceneName(level))) return;
            for (int i = 0; i < 30; i++) rt.Tick(FrameTime);
            rt.FindComponent<UIOperations>()?.StartPlaying();
            for (int i = 0; i < 120; i++) rt.Tick(FrameTime);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }
}
