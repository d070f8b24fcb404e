namespace Vaultline.Desktop.Tests;

/// <summary>
/// The two-window online race: run by hand with VAULTLINE_ONLINE_WINDOW_TEST=1. Two software-rendered windows
/// beside the rest of the suite run so slowly that the check of each window's capture is not yet reliable there.
/// </summary>
public sealed class OnlineWindowFactAttribute : FactAttribute
{
    public const string Variable = "VAULTLINE_ONLINE_WINDOW_TEST";

    public OnlineWindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1") Skip = $"set {Variable}=1 to race two windows";
    }
}
