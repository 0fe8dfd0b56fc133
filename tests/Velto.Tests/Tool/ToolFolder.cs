namespace Velto.Tests.Tool;

/// <summary>A command-line test's own temporary folder (removed afterwards) and the tool run in-process.</summary>
public abstract class ToolFolder : IDisposable
{
    protected readonly string dir;

    protected ToolFolder(string prefix)
    {
        dir = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }

    protected string P(string name) => Path.Combine(dir, name);

    protected static (int code, string stdout, string stderr) Velto(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = global::Velto.Tool.Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }
}
