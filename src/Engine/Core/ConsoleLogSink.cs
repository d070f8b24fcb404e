/*
 * Sends Error lines, prefixed, to standard error and other levels unprefixed to standard output.
 */
namespace Vaultline.Engine.Core;

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string line)
    {
        if (level == LogLevel.Error) Console.Error.WriteLine("error: " + line);
        else Console.Out.WriteLine(line);
    }
}
