/*
 * Checks that a DebugLog passes each line with its level to the sinks added to it, and passes
 * nothing to a sink that was removed.
 */
using Vaultline.Engine.Core;

namespace Vaultline.Engine.Tests.Core;

public sealed class DebugLogTests
{
    private sealed class FullDisk : ILogSink
    {
        public void Write(LogLevel level, string line) => throw new IOException("disk full");
    }

    [Fact]
    public void Lines_ReachEverySink_WithTheirLevel()
    {
        using var dir = new TempDir();
        var log = new DebugLog();
        var memory = new MemoryLogSink();
        var path = dir.File("log.txt");
        using (var file = new FileLogSink(path))
        {
            // The throwing sink is added first, so the two after it get their lines only if the
            // log carries on past its exception.
            log.AddSink(new FullDisk());
            log.AddSink(memory);
            log.AddSink(file);
            log.Info("Loading scene 'Shop'");
            log.Error("no template named 'x'");
        }
        // The inner using has closed the file by now. The memory sink keeps the level as a value,
        // the file shows it as an "error: " prefix.
        Assert.Equal(new[] { (LogLevel.Normal, "Loading scene 'Shop'"), (LogLevel.Error, "no template named 'x'") }, memory.Lines);
        Assert.Equal(new[] { "Loading scene 'Shop'", "error: no template named 'x'" }, File.ReadAllLines(path));
    }

    [Fact]
    public void ARemovedSink_GetsNoMoreLines()
    {
        var log = new DebugLog();
        var memory = new MemoryLogSink();
        log.AddSink(memory);
        log.RemoveSink(memory);
        log.Info("x");
        Assert.Empty(memory.Lines);
    }
}
