namespace Vaultline.Engine.Core;

/// <summary>Resumes a routine after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
