using System.Reflection;
using System.Xml.Linq;
using Xunit;

namespace Velto.Tests;

/// <summary>Dependencies point one way: the engine under everything, the application and the handset side by side, the hosts on top.</summary>
public class DependencyTests
{
    // Project → the project assemblies it may reference. Anything not listed is refused.
    public static TheoryData<string, string[]> Allowed => new()
    {
        { "Velto.Engine", [] },
        { "Velto", ["Velto.Engine"] },
        { "Velto.Sim", ["Velto.Engine"] },
        { "Velto.Tool", ["Velto.Engine", "Velto", "Velto.Sim"] },
        { "Velto.Desktop", ["Velto.Engine", "Velto", "Velto.Sim"] },
    };

    private static readonly HashSet<string> Ours = ["Velto.Engine", "Velto", "Velto.Sim", "Velto.Tool", "Velto.Desktop"];

    [Theory]
    [MemberData(nameof(Allowed))]
    public void Each_project_references_only_what_lies_beneath_it(string project, string[] allowed)
    {
        var csproj = Path.Combine(RepoRoot(), "src", project, project + ".csproj");
        var declared = XDocument.Load(csproj).Descendants("ProjectReference")
            .Select(e => Path.GetFileNameWithoutExtension(e.Attribute("Include")!.Value.Replace('\\', '/')))
            .ToList();
        Assert.All(declared, r => Assert.True(allowed.Contains(r), $"{project}.csproj references {r}"));

        // The built assembly too, where this build has it: a reference can also arrive as a copied file.
        var name = XDocument.Load(csproj).Descendants("AssemblyName").FirstOrDefault()?.Value ?? project;
        var dll = new[]
        {
            Path.Combine(AppContext.BaseDirectory, name + ".dll"),
            Path.Combine(RepoRoot(), "src", project, "bin", Config, "net10.0", name + ".dll"),
        }.FirstOrDefault(File.Exists);
        if (dll == null) return;
        var refs = References(dll).Select(n => n.Name!).Where(Ours.Contains).ToList();
        Assert.All(refs, r => Assert.True(allowed.Contains(r), $"{project}'s assembly references {r}"));
    }

    private static List<AssemblyName> References(string path)
    {
        using var ctx = new MetadataReaderScope(path);
        return ctx.References;
    }

    private const string Config =
#if DEBUG
        "Debug";
#else
        "Release";
#endif

    private static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Velto.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new DirectoryNotFoundException("Velto.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Reads an assembly's references from its metadata without loading it.</summary>
    private sealed class MetadataReaderScope : IDisposable
    {
        private readonly FileStream fs;
        private readonly System.Reflection.PortableExecutable.PEReader pe;

        public MetadataReaderScope(string path)
        {
            fs = File.OpenRead(path);
            pe = new System.Reflection.PortableExecutable.PEReader(fs);
            var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
            References = md.AssemblyReferences.Select(h => md.GetAssemblyReference(h).GetAssemblyName()).ToList();
        }

        public List<AssemblyName> References { get; }

        public void Dispose()
        {
            pe.Dispose();
            fs.Dispose();
        }
    }
}
