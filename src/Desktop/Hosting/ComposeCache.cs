using System.Runtime.InteropServices;
using System.Text;

namespace Vaultline.Desktop.Hosting;

/// <summary>
/// Gives the X client library a folder of the game's own to keep its parsed compose table in. The window's text input
/// makes the library read the locale's compose table (half a megabyte of text, dead keys and compose sequences) twice
/// as the window opens, about 17 ms each; with a folder to keep it in, the library parses it once, keeps the result
/// there and maps it in at every later start, and the table's keys work as before. The library reads the folder's name
/// from its environment as it opens its input method, so the name is set in the process's own environment (the C
/// library's, which the runtime's copy does not reach) before any thread that may read that environment starts.
/// The library itself trusts only a folder of the user's that no one else may write, and ignores the setting for the
/// superuser; a folder the user chose already (XCOMPOSECACHE) is kept.
/// </summary>
public static unsafe class ComposeCache
{
    public const string Variable = "XCOMPOSECACHE";
    public const string FolderName = "compose-cache";

    /// <summary>
    /// The folder to give the library, or null to leave its setting as it is: not Linux, a folder the user set, or a
    /// name the library would misread (it takes what follows an '=' as another setting).
    /// </summary>
    public static string? FolderFor(string dataDirectory, Func<string, string?> env)
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(env(Variable))) return null;
        var folder = Path.Combine(Path.GetFullPath(dataDirectory), FolderName);
        return folder.Contains('=') ? null : folder;
    }

    /// <summary>Makes the folder (readable and writable by the user alone) and names it to the library; false when it did not.</summary>
    public static bool Install(string dataDirectory)
    {
        var folder = FolderFor(dataDirectory, Environment.GetEnvironmentVariable);
        if (folder == null || !MakeFolder(folder) || !SetNative(Variable, folder)) return false;
        Environment.SetEnvironmentVariable(Variable, folder);
        return true;
    }

    /// <summary>Makes the folder, readable and writable by the user alone (a folder left open to others would only be ignored).</summary>
    internal static bool MakeFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return false;
        const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        try
        {
            Directory.CreateDirectory(folder, UserOnly);
            if (File.GetUnixFileMode(folder) != UserOnly) File.SetUnixFileMode(folder, UserOnly);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // setenv through a plain function pointer: a marshalled call would be compiled on the spot at every start.
    private static bool SetNative(string name, string value)
    {
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "setenv", out var setenv)) return false;
        var n = Encoding.UTF8.GetBytes(name + "\0");
        var v = Encoding.UTF8.GetBytes(value + "\0");
        fixed (byte* pn = n)
        fixed (byte* pv = v)
        {
            return ((delegate* unmanaged[Cdecl]<byte*, byte*, int, int>)setenv)(pn, pv, 0) == 0;
        }
    }
}
