using System.CommandLine;

namespace Velto.Tool;

/// <summary>An input the command cannot use (a missing file, an empty folder): one line and exit 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>How the bundle, research and route commands end: usage problems exit 2, refusals 1.</summary>
internal static class ToolArgs
{
    public static int Guard(TextWriter stderr, Func<int> body)
    {
        try
        {
            return body();
        }
        catch (UsageException ex)
        {
            stderr.WriteLine("velto: " + ex.Message);
            return Program.Usage;
        }
        catch (Bundles.BundleToolException ex)
        {
            stderr.WriteLine("velto: " + ex.Message);
            return Program.Failed;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("velto: " + ex.Message);
            return Program.Failed;
        }
    }

    /// <summary>Makes the folder an output option names; false (with the reason on standard error) when it is a file or cannot be made.</summary>
    public static bool OutputFolder(string option, string dir, TextWriter stderr)
    {
        if (File.Exists(dir))
        {
            stderr.WriteLine("velto: " + option + " " + dir + " is a file, not a folder");
            return false;
        }
        try
        {
            Directory.CreateDirectory(dir);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("velto: cannot create " + dir + ": " + ex.Message);
            return false;
        }
    }

    public static Option<string?> Path(string name, string description, string helpName, bool required = false) =>
        new(name) { Description = description, HelpName = helpName, Required = required };
}
