using System.Diagnostics;

namespace Vaultline.Engine.Core;

/// <summary>
/// Accepts only absolute http and https addresses and hands them to the launcher as one argument,
/// never through a shell, so an address cannot become a command.
/// </summary>
public sealed class SafeUrlOpener : IUrlOpener
{
    private readonly DebugLog log;
    private readonly Action<Uri> launch;

    public SafeUrlOpener(DebugLog log, Action<Uri>? launch = null)
    {
        this.log = log;
        this.launch = launch ?? LaunchWithXdgOpen;
    }

    public static bool IsAcceptable(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    public bool Open(string address)
    {
        if (!IsAcceptable(address, out var uri))
        {
            log.Error($"refused to open address '{address}': only http and https addresses are opened");
            return false;
        }
        try
        {
            launch(uri!);
            log.Info($"opened {uri!.AbsoluteUri}");
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Error($"could not open {uri!.AbsoluteUri}: {ex.Message}");
            return false;
        }
    }

    /// <summary>The launch of the desktop's handler: no shell, the address as its single argument.</summary>
    public static ProcessStartInfo CreateStartInfo(Uri uri)
    {
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }

    private static void LaunchWithXdgOpen(Uri uri)
    {
        using var p = Process.Start(CreateStartInfo(uri));
    }
}
