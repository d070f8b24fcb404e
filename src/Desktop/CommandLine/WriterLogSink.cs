using Vaultline.Engine.Core;

namespace Vaultline.Desktop.CommandLine;

/// <summary>Log lines to a text writer: errors always, the other lines only when asked for.</summary>
public sealed class WriterLogSink : ILogSink
{
    private readonly TextWriter writer;
    private readonly bool everyLine;

    public WriterLogSink(TextWriter writer, bool everyLine)
    {
        this.writer = writer;
        this.everyLine = everyLine;
    }

    public void Write(LogLevel level, string line)
    {
        if (level == LogLevel.Error) writer.WriteLine("error: " + line);
        else if (everyLine) writer.WriteLine(line);
    }
}
