using System.Text;

namespace Velto.Engine.Storage;

/// <summary>
/// The application's private writable directory. Every path is relative to its root; a path that
/// would leave the root (absolute, "..", a drive) is refused with an <see cref="ArgumentException"/>.
/// </summary>
public sealed class AppDirectory
{
    public AppDirectory(string root)
    {
        Root = Path.GetFullPath(root);
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>
    /// Test hook called before every changing operation with its name ("write", "replace",
    /// "move", "delete") and the relative path; throwing from it simulates a crash at that point.
    /// </summary>
    public Action<string, string>? BeforeOperation { get; set; }

    /// <summary>The absolute path of a relative one, checked to stay inside the root.</summary>
    public string FullPath(string relative)
    {
        if (string.IsNullOrEmpty(relative)) return Root;
        if (Path.IsPathRooted(relative)) throw new ArgumentException("path must be relative to the app directory: " + relative);
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (full != Root && !full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new ArgumentException("path leaves the app directory: " + relative);
        return full;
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
        var dir = Path.GetDirectoryName(full);
        if (dir != null) Directory.CreateDirectory(dir);
        using var fs = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(data);
        fs.Flush(flushToDisk: true);
    }

    public void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    public void AppendText(string path, string text)
    {
        BeforeOperation?.Invoke("write", path);
        var full = FullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (dir != null) Directory.CreateDirectory(dir);
        File.AppendAllText(full, text, new UTF8Encoding(false));
    }

    /// <summary>Replaces <paramref name="target"/> with <paramref name="source"/> in one rename; the old target goes to <paramref name="backup"/> when given.</summary>
    public void Replace(string source, string target, string? backup)
    {
        BeforeOperation?.Invoke("replace", target);
        File.Replace(FullPath(source), FullPath(target), backup == null ? null : FullPath(backup));
    }

    public void Move(string source, string target, bool overwrite = false)
    {
        BeforeOperation?.Invoke("move", target);
        File.Move(FullPath(source), FullPath(target), overwrite);
    }

    public void Copy(string source, string target, bool overwrite = false)
    {
        BeforeOperation?.Invoke("write", target);
        File.Copy(FullPath(source), FullPath(target), overwrite);
    }

    public void Delete(string path)
    {
        BeforeOperation?.Invoke("delete", path);
        var full = FullPath(path);
        if (File.Exists(full)) File.Delete(full);
    }

    public void CreateDirectory(string path) => Directory.CreateDirectory(FullPath(path));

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
