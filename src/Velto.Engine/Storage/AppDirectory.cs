using System.Runtime.InteropServices;
using System.Text;

namespace Velto.Engine.Storage;

/// <summary>
/// The application's private writable directory. Every path is relative to its root; a path that
/// would leave the root (absolute, "..", a drive, or a symbolic link leading out) is refused with
/// an <see cref="ArgumentException"/>. Directories it creates are owner-only (0700) and files it
/// creates are owner-read/write (0600): run logs record where a person walked. Renames are
/// followed by a flush of the directory, so that a power cut keeps what a rename promised.
/// </summary>
public sealed class AppDirectory
{
    public const UnixFileMode PrivateDirMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode PrivateFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Links followed while resolving one path before it counts as a loop (as the kernel does).</summary>
    private const int MaxLinks = 40;

    public AppDirectory(string root)
    {
        Root = Path.GetFullPath(root);
        CreatePrivateDirectory(Root);
        RealRoot = RealPath(Root, followLast: true);
    }

    public string Root { get; }

    /// <summary>The root with every symbolic link on its way resolved: what paths are checked against.</summary>
    public string RealRoot { get; }

    /// <summary>Test hook called after a directory was flushed to the disk, with its relative path.</summary>
    public Action<string>? DirectorySynced { get; set; }

    /// <summary>
    /// Test hook called before every changing operation with its name ("write", "replace",
    /// "move", "delete") and the relative path; throwing from it simulates a crash at that point.
    /// </summary>
    public Action<string, string>? BeforeOperation { get; set; }

    /// <summary>The absolute path of a relative one, checked to stay inside the root also through
    /// symbolic links. <paramref name="followLast"/> false checks a link itself (rename, delete)
    /// and not where it points.</summary>
    public string FullPath(string relative, bool followLast = true)
    {
        if (string.IsNullOrEmpty(relative)) return Root;
        if (Path.IsPathRooted(relative)) throw new ArgumentException("path must be relative to the app directory: " + relative);
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        if (!Inside(Root, full)) throw new ArgumentException("path leaves the app directory: " + relative);
        string real;
        try
        {
            real = RealPath(full, followLast);
        }
        catch (IOException ex)
        {
            throw new ArgumentException("path cannot be resolved inside the app directory: " + relative + " (" + ex.Message + ")");
        }
        if (!Inside(RealRoot, real)) throw new ArgumentException("path leads out of the app directory through a link: " + relative);
        return full;
    }

    private static bool Inside(string root, string full)
    {
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full == root || full.StartsWith(rootWithSep, StringComparison.Ordinal);
    }

    /// <summary>
    /// An absolute path with its symbolic links resolved one component at a time, ".." applied
    /// to what a link led to (as the kernel does). Components past the first missing one are
    /// taken as written. Throws <see cref="IOException"/> on a link loop.
    /// </summary>
    public static string RealPath(string absolute, bool followLast)
    {
        string cur = Path.GetPathRoot(absolute) ?? "/";
        var pending = new Stack<string>();
        PushParts(pending, absolute[cur.Length..]);
        int links = 0;
        bool missing = false;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part.Length == 0 || part == ".") continue;
            if (part == "..")
            {
                cur = Path.GetDirectoryName(cur) ?? cur;
                continue;
            }
            string next = Path.Join(cur, part);
            bool last = pending.Count == 0;
            string? target = null;
            if (!missing && (followLast || !last))
            {
                var info = new FileInfo(next);
                target = info.LinkTarget;
                if (target == null && !info.Exists && !Directory.Exists(next)) missing = true;
            }
            if (target == null)
            {
                cur = next;
                continue;
            }
            if (++links > MaxLinks) throw new IOException("too many levels of symbolic links: " + absolute);
            if (Path.IsPathRooted(target)) cur = Path.GetPathRoot(target) ?? cur;
            PushParts(pending, Path.IsPathRooted(target) ? target[cur.Length..] : target);
        }
        return cur;
    }

    private static void PushParts(Stack<string> pending, string path)
    {
        var parts = path.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (int i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
    }

    /// <summary>Creates a directory (and the missing ones above it) owner-only.</summary>
    private static void CreatePrivateDirectory(string full)
    {
        if (Directory.Exists(full)) return;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(full);
            return;
        }
        // One level at a time: the platform call gives the mode only to the last one.
        var missing = new Stack<string>();
        for (var d = full; d != null && !Directory.Exists(d); d = Path.GetDirectoryName(d)) missing.Push(d);
        while (missing.Count > 0) Directory.CreateDirectory(missing.Pop(), PrivateDirMode);
    }

    private static FileStream OpenForWrite(string full, FileMode mode)
    {
        var opts = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) opts.UnixCreateMode = PrivateFileMode;
        return new FileStream(full, opts);
    }

    private void EnsureParent(string full)
    {
        var dir = Path.GetDirectoryName(full);
        if (dir != null) CreatePrivateDirectory(dir);
    }

    /// <summary>
    /// Flushes a directory's entries (renames, new names) to the disk: open it and fsync. Where
    /// the platform has no such call (Windows) this does nothing. Throws <see cref="IOException"/>
    /// when the flush fails.
    /// </summary>
    public static void SyncDirectory(string absoluteDir)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Native.open(absoluteDir, 0 /* O_RDONLY */);
        if (fd < 0) throw new IOException("cannot open the directory to flush it (errno " + Marshal.GetLastPInvokeError() + ")");
        try
        {
            if (Native.fsync(fd) != 0)
            {
                int err = Marshal.GetLastPInvokeError();
                // EINVAL: a file system that cannot flush directories (it has nothing to flush).
                if (err != 22) throw new IOException("the directory could not be flushed (errno " + err + ")");
            }
        }
        finally
        {
            _ = Native.close(fd);
        }
    }

    private void SyncDirectoryOf(string relative)
    {
        var full = FullPath(relative, followLast: false);
        var dir = Path.GetDirectoryName(full) ?? Root;
        SyncDirectory(dir);
        DirectorySynced?.Invoke(Path.GetRelativePath(Root, dir) is "." ? "" : Path.GetRelativePath(Root, dir));
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }

    public bool Exists(string path) => File.Exists(FullPath(path));
    public bool DirectoryExists(string path) => Directory.Exists(FullPath(path));
    public long Length(string path) => new FileInfo(FullPath(path)).Length;

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(FullPath(path));
    public string ReadAllText(string path) => File.ReadAllText(FullPath(path), Encoding.UTF8);

    /// <summary>Writes the file and flushes it to the disk before returning.</summary>
    public void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        BeforeOperation?.Invoke("write", path);
        var full = FullPath(path);
        EnsureParent(full);
        using var fs = OpenForWrite(full, FileMode.Create);
        fs.Write(data);
        fs.Flush(flushToDisk: true);
    }

    public void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>Creates an empty file; false when one of that name exists already (it is left as it is).</summary>
    public bool TryCreateNew(string path)
    {
        BeforeOperation?.Invoke("write", path);
        var full = FullPath(path);
        EnsureParent(full);
        try
        {
            using var fs = OpenForWrite(full, FileMode.CreateNew);
            return true;
        }
        catch (IOException) when (File.Exists(full))
        {
            return false;
        }
    }

    /// <summary>A new (or emptied) owner-only file to write in pieces; flushed to the disk when disposed.</summary>
    public Stream Create(string path)
    {
        BeforeOperation?.Invoke("write", path);
        var full = FullPath(path);
        EnsureParent(full);
        return new DurableFile(OpenForWrite(full, FileMode.Create));
    }

    /// <summary>A file written forward only, flushed to the disk before it closes.</summary>
    private sealed class DurableFile(FileStream fs) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => fs.Length;
        public override long Position { get => fs.Position; set => throw new NotSupportedException(); }
        public override void Flush() => fs.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => fs.Write(buffer, offset, count);
        public override void Write(ReadOnlySpan<byte> buffer) => fs.Write(buffer);

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                try
                {
                    fs.Flush(flushToDisk: true);
                }
                finally
                {
                    fs.Dispose();
                }
            }
            base.Dispose(disposing);
        }
    }

    public void AppendText(string path, string text)
    {
        BeforeOperation?.Invoke("write", path);
        var full = FullPath(path);
        EnsureParent(full);
        using var fs = OpenForWrite(full, FileMode.Append);
        fs.Write(new UTF8Encoding(false).GetBytes(text));
    }

    /// <summary>Replaces <paramref name="target"/> with <paramref name="source"/> in one rename; the old target goes to <paramref name="backup"/> when given.</summary>
    public void Replace(string source, string target, string? backup)
    {
        BeforeOperation?.Invoke("replace", target);
        File.Replace(FullPath(source, false), FullPath(target, false), backup == null ? null : FullPath(backup, false));
        SyncDirectoryOf(target);
    }

    /// <summary>Renames a file (a link itself, not where it points) and flushes the directory.</summary>
    public void Move(string source, string target, bool overwrite = false)
    {
        BeforeOperation?.Invoke("move", target);
        File.Move(FullPath(source, false), FullPath(target, false), overwrite);
        SyncDirectoryOf(target);
        if (Path.GetDirectoryName(source.TrimEnd('/')) != Path.GetDirectoryName(target.TrimEnd('/'))) SyncDirectoryOf(source);
    }

    public void Copy(string source, string target, bool overwrite = false)
    {
        BeforeOperation?.Invoke("write", target);
        var full = FullPath(target);
        File.Copy(FullPath(source), full, overwrite);
        // A copy takes the source's permissions; a file of the application is private.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(full, PrivateFileMode);
    }

    public void Delete(string path)
    {
        BeforeOperation?.Invoke("delete", path);
        var full = FullPath(path, false);
        if (File.Exists(full) || new FileInfo(full).LinkTarget != null) File.Delete(full);
    }

    public void CreateDirectory(string path) => CreatePrivateDirectory(FullPath(path));

    public void DeleteDirectory(string path, bool recursive = true)
    {
        BeforeOperation?.Invoke("delete", path);
        var full = FullPath(path);
        if (Directory.Exists(full)) Directory.Delete(full, recursive);
    }

    /// <summary>File names (not paths) in a directory, sorted ordinally; empty when it does not exist.</summary>
    public string[] ListFiles(string dir, string pattern = "*")
    {
        var full = FullPath(dir);
        if (!Directory.Exists(full)) return [];
        var names = Directory.GetFiles(full, pattern).Select(Path.GetFileName).OfType<string>().ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    public string[] ListDirectories(string dir)
    {
        var full = FullPath(dir);
        if (!Directory.Exists(full)) return [];
        var names = Directory.GetDirectories(full).Select(Path.GetFileName).OfType<string>().ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    /// <summary>
    /// Writes a file so that a crash at any point leaves either the old or the new content:
    /// write name.tmp and flush, then replace the target in one rename (old content kept as
    /// name.bak meanwhile). Where a replace is impossible, move the old file to name.bak, move
    /// the new one in and delete the backup. <see cref="ReadWithRecovery"/> restores a lone .bak.
    /// </summary>
    public void WriteAtomic(string path, ReadOnlySpan<byte> data)
    {
        string tmp = path + ".tmp", bak = path + ".bak";
        WriteAllBytes(tmp, data);
        if (Exists(path))
        {
            try
            {
                Replace(tmp, path, bak);
                Delete(bak);
                return;
            }
            catch (IOException)
            {
            }
            catch (PlatformNotSupportedException)
            {
            }
            if (Exists(path))
            {
                Move(path, bak, overwrite: true);
            }
            Move(tmp, path, overwrite: true);
            Delete(bak);
        }
        else
        {
            Move(tmp, path, overwrite: true);
            Delete(bak);
        }
    }

    /// <summary>Reads a file written by <see cref="WriteAtomic"/>; restores name.bak first when the file itself is missing. Null when neither exists.</summary>
    public byte[]? ReadWithRecovery(string path)
    {
        string bak = path + ".bak";
        if (!Exists(path) && Exists(bak)) Move(bak, path);
        return Exists(path) ? ReadAllBytes(path) : null;
    }
}
