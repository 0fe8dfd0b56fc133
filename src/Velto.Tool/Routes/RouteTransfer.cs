namespace Velto.Tool.Routes;

/// <summary>velto route import: a file's routes added to the user's own book, all or none.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public static class RouteTransfer
{
    /// <summary>Reads and checks the whole file, then adds its routes and saves the book once. Returns the summary line.</summary>
    public static string Import(string path, string? dataDir, string? keyDir)
    {
        if (!File.Exists(path)) throw new UsageException("no such file: " + path);
        long len = new FileInfo(path).Length;
        if (len > RouteImport.MAX_FILE_BYTES)
            throw new Bundles.BundleToolException(path + ": the file is too large (" + len + " bytes; at most " + RouteImport.MAX_FILE_BYTES + ") — nothing imported");
        List<RouteDef> routes;
        try
        {
            routes = RouteImport.Read(Path.GetFileName(path), File.ReadAllBytes(path));
        }
        catch (RouteImportException ex)
        {
            throw new Bundles.BundleToolException(path + ": " + ex.Message + " — nothing imported");
        }
        if (dataDir != null) Directory.CreateDirectory(dataDir);
        using var user = UserBook.Open(dataDir, keyDir, forWriting: true);
        var book = user.Load();
        var names = RouteImport.AddTo(book, routes);
        user.Save(book);
        return "imported " + names.Count + " route(s) into " + user.DataDir + ": " + string.Join(", ", names.Select(n => "\"" + n + "\""));
    }
}
