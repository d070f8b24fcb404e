/*
 * Takes lines from DebugLog, already escaped and one at a time.
 */
namespace Vaultline.Engine.Core;

public interface ILogSink
{
    void Write(LogLevel level, string line);
}
