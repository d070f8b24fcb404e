using System.Runtime.InteropServices;

namespace Vaultline.Engine.Core;

/// <summary>
/// What a path names, asked of the file system without opening it: opening a FIFO blocks until a writer comes,
/// and a device has no end, so the type must be known first. On Unix it asks the runtime's own native layer
/// (the same calls <see cref="FileInfo"/> makes, which do not report FIFOs, devices or sockets apart).
/// </summary>
internal static class FileNodeStatus
{
    private const int TypeMask = 0xF000;
    private const int Fifo = 0x1000;
    private const int CharacterDevice = 0x2000;
    private const int Directory = 0x4000;
    private const int BlockDevice = 0x6000;
    private const int Regular = 0x8000;
    private const int SymbolicLink = 0xA000;
    private const int Socket = 0xC000;

    // Larger than the runtime's status record on every platform; only its second field (the mode) is read.
    private const int StatusBytes = 256;
    private const int ModeOffset = 4;

    private static bool nativeMissing;

    /// <summary>The node the path itself names (a link is reported as a link), or <see cref="FileNodeKind.Missing"/>.</summary>
    public static FileNodeKind Of(string path, bool followLinks)
    {
        if (OperatingSystem.IsWindows() || nativeMissing) return ManagedKind(path, followLinks);
        var status = new byte[StatusBytes];
        int result;
        try
        {
            result = followLinks ? Native.Stat(path, status) : Native.LStat(path, status);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            nativeMissing = true;
            return ManagedKind(path, followLinks);
        }
        if (result != 0) return FileNodeKind.Missing;
        return (BitConverter.ToInt32(status, ModeOffset) & TypeMask) switch
        {
            Regular => FileNodeKind.Regular,
            Directory => FileNodeKind.Directory,
            SymbolicLink => FileNodeKind.Link,
            Fifo => FileNodeKind.Fifo,
            CharacterDevice or BlockDevice => FileNodeKind.Device,
            Socket => FileNodeKind.Socket,
            _ => FileNodeKind.Other,
        };
    }

    /// <summary>Flushes a folder's entries (a rename) to the disk; a file system that cannot is left as it is.</summary>
    public static void FlushDirectory(string path)
    {
        if (OperatingSystem.IsWindows() || nativeMissing) return;
        try
        {
            nint fd = Native.Open(path, Native.OpenReadOnlyCloseOnExec, 0);
            if (fd < 0) return;
            _ = Native.FSync(fd);
            _ = Native.Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            nativeMissing = true;
        }
    }

    // Without the native layer: links are still seen; anything else that exists is taken for a file.
    private static FileNodeKind ManagedKind(string path, bool followLinks)
    {
        var info = new FileInfo(path);
        if (!info.Exists && !System.IO.Directory.Exists(path)) return info.LinkTarget != null && !followLinks ? FileNodeKind.Link : FileNodeKind.Missing;
        if (!followLinks && info.LinkTarget != null) return FileNodeKind.Link;
        return info.Attributes.HasFlag(FileAttributes.Directory) ? FileNodeKind.Directory : FileNodeKind.Regular;
    }

    private static class Native
    {
        private const string Library = "libSystem.Native";

        // The runtime's portable open flags: read only, close on exec.
        public const int OpenReadOnlyCloseOnExec = 0x0010;

        [DllImport(Library, EntryPoint = "SystemNative_Stat", CharSet = CharSet.Ansi, SetLastError = true)]
        public static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);

        [DllImport(Library, EntryPoint = "SystemNative_LStat", CharSet = CharSet.Ansi, SetLastError = true)]
        public static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);

        [DllImport(Library, EntryPoint = "SystemNative_Open", CharSet = CharSet.Ansi, SetLastError = true)]
        public static extern nint Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport(Library, EntryPoint = "SystemNative_FSync", SetLastError = true)]
        public static extern int FSync(nint fd);

        [DllImport(Library, EntryPoint = "SystemNative_Close", SetLastError = true)]
        public static extern int Close(nint fd);
    }
}
