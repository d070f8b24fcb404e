namespace Vaultline.Platform.Multiplayer.Wire;

/// <summary>A message that does not decode: too short, too long, an unknown kind, a field out of its bounds.</summary>
public sealed class WireFormatException : Exception
{
    public WireFormatException(string message)
        : base(message)
    {
    }
}
