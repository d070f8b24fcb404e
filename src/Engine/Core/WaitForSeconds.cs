namespace Vaultline.Engine.Core;

/// <summary>Resumes a routine after this many seconds of game time. Immutable, so one instance can be cached and yielded again.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        if (float.IsNaN(seconds)) throw new ArgumentException("wait must be a number", nameof(seconds));
        Seconds = seconds;
    }

    public float Seconds { get; }
}
