namespace Vaultline.Desktop.Tests;

/// <summary>A test that opens a real window; skipped with a reason where no X display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualDisplay.Get() == null) Skip = VirtualDisplay.SkipReason;
    }
}
