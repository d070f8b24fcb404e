namespace Vaultline.Platform.Cloud;

/// <summary>Analytics events.</summary>
public interface IAnalytics
{
    /// <summary>
    /// Records an event. A name is 1 to 40 letters, digits or underscores, starting with a letter; parameter values
    /// are text, numbers or bools. A bad event is refused with an error line.
    /// </summary>
    void LogEvent(string name, IReadOnlyDictionary<string, object>? parameters = null);
}
