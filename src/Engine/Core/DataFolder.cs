using System.Globalization;

namespace Vaultline.Engine.Core;

/// <summary>
/// The one way the game reads and writes the files of its data folder. Only regular files inside the folder are
/// read: a FIFO, a device, a socket or a link that leads out of the folder is refused with one log line and
/// treated as absent, and it is never opened, so nothing can block or feed bytes without end. Reads stop at the
/// reader's cap whatever length the file reports. Writes go through <see cref="AtomicFile"/>. A damaged file is
/// set aside under a name that says so and when, and the last few such copies are kept for a person to restore.
/// </summary>
public sealed class DataFolder
{
    public const string DamagedMarker = ".damaged-";
    public const int KeptDamagedCopies = 3;
    private const int MaxLinkDepth = 32;
    private const int ReadChunk = 64 * 1024;

    private readonly TimeProvider clock;
    private string? realRoot;

    public DataFolder(string root, DebugLog? log = null, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        Log = log;
        this.clock = clock ?? TimeProvider.System;
    }

    public string Root { get; }

    public DebugLog? Log { get; }

    /// <summary>
    /// True once <see cref="CheckWritable"/> has found the folder read-only. The start says so in one line; the
    /// stores that share this folder then keep to memory without a line of their own for every write.
    /// </summary>
    public bool KnownUnwritable { get; private set; }

    /// <summary>A path under the folder; absolute paths are taken as they are.</summary>
    public string PathOf(string relative) => Path.GetFullPath(Path.Combine(Root, relative));

    // ---- reading -------------------------------------------------------------------------------------

    /// <summary>The whole file if it is a regular file of the folder holding at most <paramref name="maxBytes"/> bytes.</summary>
    public DataFileRead Read(string path, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        var (kind, real, problem) = Resolve(path);
        if (kind == FileNodeKind.Missing) return new(DataFileStatus.Missing, [], "it does not exist");
        if (kind != FileNodeKind.Regular)
        {
            Log?.Error($"{Describe(path)} is refused: {problem ?? KindText(kind)}; it is treated as absent");
            return new(DataFileStatus.Refused, [], problem ?? KindText(kind));
        }
        try
        {
            using var stream = new FileStream(real, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
            return ReadBounded(stream, maxBytes);
        }
        catch (FileNotFoundException)
        {
            return new(DataFileStatus.Missing, [], "it does not exist");
        }
        catch (DirectoryNotFoundException)
        {
            return new(DataFileStatus.Missing, [], "it does not exist");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(DataFileStatus.Failed, [], e.Message);
        }
    }

    // One byte past the cap is asked for, never the length the file claims: devices and pipes claim none.
    private static DataFileRead ReadBounded(Stream stream, int maxBytes)
    {
        var chunk = new byte[Math.Min(maxBytes + 1, ReadChunk)];
        using var collected = new MemoryStream();
        while (true)
        {
            int n = stream.Read(chunk, 0, chunk.Length);
            if (n == 0) return new(DataFileStatus.Read, collected.ToArray(), "");
            if (collected.Length + n > maxBytes)
                return new(DataFileStatus.TooLarge, [], string.Create(CultureInfo.InvariantCulture, $"it is larger than {maxBytes} bytes"));
            collected.Write(chunk, 0, n);
        }
    }

    /// <summary>The bytes without a leading UTF-8 byte-order mark, which editors add and the JSON reader refuses.</summary>
    public static ReadOnlySpan<byte> WithoutByteOrderMark(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith("\uFEFF"u8) ? bytes[3..] : bytes;

    // ---- writing -------------------------------------------------------------------------------------

    /// <summary>Replaces the file whole and atomically. Failures (a read-only folder, a full disk) reach the caller; the old file is then intact.</summary>
    public void Write(string path, ReadOnlySpan<byte> bytes) => AtomicFile.WriteAllBytes(WritablePath(path), bytes);

    /// <summary>
    /// Adds to the end of a log file; when it would pass <paramref name="turnOverAt"/> bytes, the file is first
    /// moved to NAME.1 (replacing the older one). Failures reach the caller.
    /// </summary>
    public void Append(string path, ReadOnlySpan<byte> bytes, long turnOverAt)
    {
        var target = WritablePath(path);
        var kind = FileNodeStatus.Of(target, followLinks: false);
        if (kind is not (FileNodeKind.Missing or FileNodeKind.Regular))
            throw new IOException($"{Describe(path)} is {KindText(kind)}, not a file of the data folder");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        if (kind == FileNodeKind.Regular && new FileInfo(target).Length + bytes.Length > turnOverAt)
            File.Move(target, target + ".1", overwrite: true);
        using var stream = new FileStream(target, FileMode.Append, FileAccess.Write, FileShare.Read);
        stream.Write(bytes);
    }

    /// <summary>
    /// Where a write of <paramref name="path"/> really lands: its folder with every link resolved, which must lie
    /// inside the data folder. A link at the path itself resolves too when it stays inside; one that leads out is
    /// replaced rather than followed.
    /// </summary>
    private string WritablePath(string path)
    {
        var full = Path.GetFullPath(path, Root);
        var name = Path.GetFileName(full);
        var parent = RealPath(Path.GetDirectoryName(full)!, 0);
        if (parent == null || !IsInside(parent))
            throw new IOException($"{Describe(path)} is not inside the data folder {Root}");
        var target = Path.Combine(parent, name);
        if (FileNodeStatus.Of(target, followLinks: false) == FileNodeKind.Link)
        {
            var real = RealPath(target, 0);
            if (real != null && IsInside(real) && FileNodeStatus.Of(real, followLinks: false) is FileNodeKind.Regular or FileNodeKind.Missing) return real;
        }
        if (FileNodeStatus.Of(target, followLinks: false) == FileNodeKind.Directory)
            throw new IOException($"{Describe(path)} is a folder");
        return target;
    }

    // ---- damaged files -------------------------------------------------------------------------------

    /// <summary>
    /// Moves a damaged file out of the way, to NAME.damaged-TIME, before anything can overwrite it, keeps the
    /// newest <see cref="KeptDamagedCopies"/> of them, and says so in one log line. Returns the copy's path, or
    /// null when the file could not be moved (also said in the line).
    /// </summary>
    public string? SetAside(string path, string problem, string consequence)
    {
        var full = Path.GetFullPath(path, Root);
        var (kind, real, _) = Resolve(full);
        if (kind != FileNodeKind.Regular) return null;
        var folder = Path.GetDirectoryName(real)!;
        var name = Path.GetFileName(real);
        var stamp = clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var copy = Path.Combine(folder, name + DamagedMarker + stamp);
        for (int n = 2; File.Exists(copy) || Directory.Exists(copy); n++)
            copy = Path.Combine(folder, name + DamagedMarker + stamp + "-" + n.ToString("D2", CultureInfo.InvariantCulture));
        try
        {
            File.Move(real, copy, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log?.Error($"{Describe(full)} is damaged ({problem}) and could not be set aside ({e.Message}); {consequence}");
            return null;
        }
        PruneDamagedCopies(folder, name);
        Log?.Error($"{Describe(full)} is damaged ({problem}); it is kept as {Path.GetFileName(copy)}; {consequence}");
        return copy;
    }

    /// <summary>The kept copies of a file, oldest first.</summary>
    public IReadOnlyList<string> DamagedCopiesOf(string path)
    {
        var full = Path.GetFullPath(path, Root);
        var folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder)) return [];
        var copies = Directory.GetFiles(folder, Path.GetFileName(full) + DamagedMarker + "*");
        Array.Sort(copies, StringComparer.Ordinal);
        return copies;
    }

    private void PruneDamagedCopies(string folder, string name)
    {
        var copies = DamagedCopiesOf(Path.Combine(folder, name));
        for (int i = 0; i < copies.Count - KeptDamagedCopies; i++)
        {
            try
            {
                File.Delete(copies[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log?.Error($"an old damaged copy {Path.GetFileName(copies[i])} could not be removed: {e.Message}");
            }
        }
    }

    // ---- start-up ------------------------------------------------------------------------------------

    /// <summary>
    /// Removes the temporary files that writes of earlier, crashed runs left behind (in the folder and the
    /// folders below it, links not followed). A temporary file of a process still running is left alone.
    /// Returns how many were removed.
    /// </summary>
    public int RemoveStaleTemporaryFiles()
    {
        if (!Directory.Exists(Root)) return 0;
        int removed = 0;
        var options = new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 3, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true };
        IEnumerable<string> files;
        try
        {
            files = Directory.EnumerateFiles(Root, ".*" + AtomicFile.TemporarySuffix, options).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log?.Error($"the data folder {Root} cannot be searched for left-over temporary files: {e.Message}");
            return 0;
        }
        foreach (var file in files)
        {
            if (!AtomicFile.IsStaleTemporary(Path.GetFileName(file))) continue;
            try
            {
                File.Delete(file);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log?.Error($"a left-over temporary file {Describe(file)} could not be removed: {e.Message}");
            }
        }
        if (removed > 0) Log?.Info(string.Create(CultureInfo.InvariantCulture, $"removed {removed} temporary file(s) left by an interrupted save"));
        return removed;
    }

    /// <summary>Null when a file can be made and removed in the folder; otherwise why not, in a few words.</summary>
    public string? CheckWritable()
    {
        var probe = Path.Combine(Root, ".write-check" + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + AtomicFile.TemporarySuffix);
        try
        {
            Directory.CreateDirectory(Root);
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
            KnownUnwritable = false;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KnownUnwritable = true;
            return e.Message;
        }
    }

    // ---- paths ---------------------------------------------------------------------------------------

    /// <summary>What the path really names, and where, with a reason when it is not acceptable.</summary>
    private (FileNodeKind Kind, string Real, string? Problem) Resolve(string path)
    {
        var full = Path.GetFullPath(path, Root);
        if (!IsUnder(full, Root)) return (FileNodeKind.Other, full, $"it is outside the data folder {Root}");
        var real = RealPath(full, 0);
        if (real == null) return (FileNodeKind.Other, full, "it is a loop of links");
        if (!IsInside(real)) return (FileNodeKind.Other, real, "it is a link that leads out of the data folder");
        var kind = FileNodeStatus.Of(real, followLinks: false);
        return (kind, real, null);
    }

    private bool IsInside(string real) => IsUnder(real, realRoot ??= RealPath(Root, 0) ?? Root);

    // The folder itself counts as inside: it is where its files' writes land.
    private static bool IsUnder(string path, string root) =>
        path == root
        || path.Length > root.Length && path.StartsWith(root, StringComparison.Ordinal) && path[root.Length] == Path.DirectorySeparatorChar
        || root == "/" && path.StartsWith('/');

    /// <summary>The absolute path with every link along it resolved; null for a loop. Missing parts are kept as written.</summary>
    private static string? RealPath(string full, int depth)
    {
        if (depth > MaxLinkDepth) return null;
        var root = Path.GetPathRoot(full) ?? "/";
        var current = root;
        var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i++)
        {
            var next = Path.Combine(current, parts[i]);
            var kind = FileNodeStatus.Of(next, followLinks: false);
            if (kind == FileNodeKind.Missing)
            {
                // Nothing further can be a link.
                return Path.Combine([next, .. parts[(i + 1)..]]);
            }
            if (kind != FileNodeKind.Link)
            {
                current = next;
                continue;
            }
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            if (target == null) return null;
            var resolved = RealPath(Path.GetFullPath(target, current), depth + 1);
            if (resolved == null) return null;
            current = resolved;
        }
        return current;
    }

    private string Describe(string path)
    {
        var full = Path.GetFullPath(path, Root);
        return LogText.Escape(IsUnder(full, Root) ? Path.GetRelativePath(Root, full) : full);
    }

    private static string KindText(FileNodeKind kind) => kind switch
    {
        FileNodeKind.Fifo => "a FIFO, not a regular file",
        FileNodeKind.Device => "a device, not a regular file",
        FileNodeKind.Socket => "a socket, not a regular file",
        FileNodeKind.Directory => "a folder, not a regular file",
        FileNodeKind.Link => "a link",
        _ => "not a regular file",
    };
}
