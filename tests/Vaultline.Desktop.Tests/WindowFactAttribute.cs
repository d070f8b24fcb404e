namespace Vaultline.Desktop.Tests;

/// <summary>
/// A test that opens a real window; skipped with a reason where no X display can be had, unless
/// VAULTLINE_REQUIRE_WINDOW_TEST=1 (CI), where it runs and fails instead.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public const string RequireVariable = "VAULTLINE_REQUIRE_WINDOW_TEST";

    public WindowFactAttribute()
    {
        if (VirtualDisplay.Get() == null && Environment.GetEnvironmentVariable(RequireVariable) != "1") Skip = VirtualDisplay.SkipReason;
    }
}
