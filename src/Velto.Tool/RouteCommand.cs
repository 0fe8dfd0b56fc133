using Velto.Tool.Routes;

namespace Velto.Tool;

/// <summary>velto route export: a saved route's outdoor parts for GIS tools.</summary>
internal static class RouteCommand
{
    public const string Usage =
        "  route export BOOK.json|BUNDLE.zip [--route NAME] --out FILE.geojson|FILE.gpx   outdoor parts as GeoJSON or GPX\n";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0 || args[0] != "export") throw new UsageException("route needs export");
        var rest = args[1..];
        var pos = ToolArgs.Positionals(rest, "--route", "--out");
        if (pos.Count != 1) throw new UsageException("route export needs one BOOK.json or BUNDLE.zip");
        var outPath = Program.StrOpt(rest, "--out") ?? throw new UsageException("route export needs --out FILE.geojson or FILE.gpx");
        var book = RouteExport.LoadBook(pos[0]);
        int parts = RouteExport.Export(book, Program.StrOpt(rest, "--route"), outPath);
        stdout.WriteLine("exported " + parts + " outdoor part(s) → " + outPath);
        return 0;
    }
}
