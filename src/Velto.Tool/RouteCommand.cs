/*
 * Wires the export action to RouteExport, where LoadBook reads the book and Export picks the
 * route, writes the file and returns the number of parts written.
 */
using System.CommandLine;
using Velto.Cli;
using Velto.Tool.Routes;

namespace Velto.Tool;

/// <summary>velto route export: a saved route's outdoor parts for GIS tools.</summary>
internal static class RouteCommand
{
    public static Command Build(TextWriter stdout, TextWriter stderr)
    {
        var book = new Argument<string>("BOOK.json|BUNDLE.zip") { Description = "a plain route book or a route bundle" };
        var route = new Option<string?>("--route") { Description = "the route to export (needed when the book has several)", HelpName = "NAME" };
        var outPath = ToolArgs.Path("--out", "the file to write; .geojson or .json for GeoJSON, .gpx for GPX", "FILE", required: true);
        var export = new Command("export", "a route's outdoor parts (those with geographic coordinates) as GeoJSON or GPX") { book, route, outPath };
        export.SetAction(r => ToolArgs.Guard(stderr, () =>
        {
            var o = r.GetValue(outPath)!;
            // A null route name works only when the book holds exactly one route; otherwise Export
            // throws a UsageException listing the names. A route without outdoor parts throws too,
            // so parts is at least 1 on return.
            int parts = RouteExport.Export(RouteExport.LoadBook(r.GetValue(book)!), r.GetValue(route), o);
            stdout.WriteLine("exported " + parts + " outdoor part(s) → " + o);
            return Program.Ok;
        }));
        var routeCmd = new Command("route", "saved routes") { export };
        CommandLines.NeedsSubcommand(routeCmd, "velto route", stderr);
        return routeCmd;
    }
}
