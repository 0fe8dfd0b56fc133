/*
 * Builds the route command tree with its export and import actions, both run inside
 * ToolArgs.Guard. Export takes a RouteBook from a named file through RouteExport.LoadBook or from
 * the user's own store through UserBook, then lets RouteExport.Export pick the route and format.
 * Import passes its arguments to RouteTransfer.Import, which reads the file, adds its routes and
 * saves the book.
 */
using System.CommandLine;
using Velto.Cli;
using Velto.Tool.Routes;

namespace Velto.Tool;

/// <summary>velto route export|import: routes out of and into a user's book, as GeoJSON, GPX or a plain book.</summary>
internal static class RouteCommand
{
    public static Command Build(TextWriter stdout, TextWriter stderr)
    {
        // ZeroOrOne lets the argument be left out; the null that results selects the user's own
        // book in the action.
        var book = new Argument<string?>("BOOK.json|BUNDLE.zip") { Description = "a plain route book or a route bundle (default: the user's own encrypted book)", Arity = ArgumentArity.ZeroOrOne };
        var route = new Option<string?>("--route") { Description = "the route to export (needed when the book has several)", HelpName = "NAME" };
        var outPath = ToolArgs.Path("--out", "the file to write; .geojson or .json for GeoJSON, .gpx for GPX", "FILE", required: true);
        var dataDir = ToolArgs.Path("--data-dir", "the user's data directory, as the window's --data-dir (default $XDG_DATA_HOME/velto or ~/.local/share/velto)", "DIR");
        var keys = ToolArgs.Path("--keys", "the key store of the same user (default $XDG_CONFIG_HOME/velto/keys or ~/.config/velto/keys, as the window uses)", "DIR");
        var export = new Command("export", "a route as GeoJSON (outdoor parts in WGS 84, indoor parts in the route frame) or GPX (outdoor parts)") { book, route, outPath, dataDir, keys };
        export.SetAction(r => ToolArgs.Guard(stderr, () =>
        {
            var o = r.GetValue(outPath)!;
            var file = r.GetValue(book);
            RouteBook b;
            if (file != null)
            {
                // A named file needs neither directory, so giving both is refused rather than one
                // being silently ignored.
                if (r.GetValue(dataDir) != null || r.GetValue(keys) != null) throw new UsageException("give either BOOK or --data-dir/--keys, not both");
                b = RouteExport.LoadBook(file);
            }
            else
            {
                // UserBook is marked as unsupported on Windows, so this check has to come before
                // Open.
                if (OperatingSystem.IsWindows()) throw new UsageException("the user's own book is opened only where the window runs (Linux); give BOOK");
                // The using ends with this else block: the vault and its platform are released
                // before the export, which needs only the book in memory.
                using var user = UserBook.Open(r.GetValue(dataDir), r.GetValue(keys), forWriting: false);
                b = user.Load();
                // This covers the user's own book only; an empty book from a file is refused
                // later, by Export.
                if (b.routes.Count == 0) throw new UsageException("no saved routes in " + user.DataDir);
            }
            // The count is of outdoor parts, so an indoor route written as GeoJSON reports 0 and
            // is still a success.
            int parts = RouteExport.Export(b, r.GetValue(route), o);
            stdout.WriteLine("exported " + parts + " outdoor part(s) → " + o);
            return Program.Ok;
        }));

        var file = new Argument<string>("FILE") { Description = "a .gpx track or route, a .geojson file, or a plain route book (.json)" };
        var into = ToolArgs.Path("--into", "the data directory whose book gets the routes (default: the window's)", "DIR");
        var importKeys = ToolArgs.Path("--keys", "the key store of the same user (default: the window's for that directory)", "DIR");
        var import = new Command("import", "add the routes of a file to a book: all of them or, with the reason, none") { file, into, importKeys };
        import.SetAction(r => ToolArgs.Guard(stderr, () =>
        {
            var path = r.GetValue(file)!;
            if (OperatingSystem.IsWindows()) throw new UsageException("the user's own book is opened only where the window runs (Linux)");
            // Import returns its summary line after the save, so a refused file or a failed save
            // prints nothing on stdout.
            stdout.WriteLine(RouteTransfer.Import(path, r.GetValue(into), r.GetValue(importKeys)));
            return Program.Ok;
        }));

        var routeCmd = new Command("route", "saved routes: export and import") { export, import };
        CommandLines.NeedsSubcommand(routeCmd, "velto route", stderr);
        return routeCmd;
    }
}
