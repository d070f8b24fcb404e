namespace Vaultline.Engine.Core;

/// <summary>The debug log knows normal and error lines only.</summary>
public enum LogLevel
{
    Normal,
    Error,
}
