namespace Vaultline.Engine.Core;

/// <summary>The one diagnostic output of the game: normal and error lines, fanned out to sinks.</summary>
public sealed class DebugLog
{
    private readonly List<ILogSink> sinks = new();
    private readonly object gate = new();

    public void AddSink(ILogSink sink)
    {
        lock (gate) sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks.Remove(sink);
    }

    public void Info(string line) => Write(LogLevel.Normal, line);

    public void Error(string line) => Write(LogLevel.Error, line);

    // Platform clients may call from their own threads (a network callback); sinks see one line at a time.
    // Lines often carry text from outside (file names, messages, settings): escaped here, one call is one line.
    public void Write(LogLevel level, string line)
    {
        line = LogText.Escape(line);
        lock (gate)
        {
            for (int i = 0; i < sinks.Count; i++)
            {
                try
                {
                    sinks[i].Write(level, line);
                }
                catch (IOException)
                {
                    // A full disk must not take the game down with its log.
                }
            }
        }
    }
}
