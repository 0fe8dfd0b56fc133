namespace Velto.Cli;

/// <summary>
/// Folders and files the programs make for the user outside the application's own directory
/// (data directory, screenshots, plots): owner-only, as the application's files are, since they
/// show where a person walked.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode DirMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder and every missing one above it, each 0700; an existing folder is left as it is.</summary>
    public static void CreateDirectory(string dir)
    {
        var full = Path.GetFullPath(dir);
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(full);
            return;
        }
        var missing = new Stack<string>();
        for (var d = full; d != null && !Directory.Exists(d); d = Path.GetDirectoryName(d)) missing.Push(d);
        while (missing.Count > 0) Directory.CreateDirectory(missing.Pop(), DirMode);
    }

    /// <summary>A new (or emptied) file, 0600 also when it was there before.</summary>
    public static FileStream Create(string path)
    {
        var opts = new FileStreamOptions { Mode = System.IO.FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) opts.UnixCreateMode = FileMode;
        var fs = new FileStream(path, opts);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fs.SafeFileHandle, FileMode);
        return fs;
    }

    /// <summary>A tool's output file (a plot, a table, a trajectory): its folder made if missing, 0700; the file 0600.</summary>
    public static FileStream CreateWithFolder(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) CreateDirectory(dir);
        return Create(path);
    }

    public static void WriteAllText(string path, string text)
    {
        using var fs = CreateWithFolder(path);
        using var w = new StreamWriter(fs, new System.Text.UTF8Encoding(false));
        w.Write(text);
    }

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        using var fs = Create(path);
        fs.Write(data);
    }
}
