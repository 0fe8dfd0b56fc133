/*
 * Reads the command names out of the tool's own help and looks for them in the README, so a
 * command added to a group without being documented fails the test.
 */
using System.Text.RegularExpressions;
using Xunit;

namespace Velto.Tests.Tool;

/// <summary>The README's command table names every command the help shows.</summary>
public class ReadmeTests
{
    /// <summary>
    /// Climbs from the test binaries to the nearest folder with a README.md, so a copy placed lower
    /// down would be read instead.
    /// </summary>
    private static string Readme()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "README.md"))) d = d.Parent;
        Assert.NotNull(d);
        return File.ReadAllText(Path.Combine(d!.FullName, "README.md"));
    }

    private static List<string> Commands(params string[] path)
    {
        var o = new StringWriter();
        global::Velto.Tool.Program.Run([.. path, "--help"], o, new StringWriter());
        var text = o.ToString();
        int at = text.IndexOf("Commands:", StringComparison.Ordinal);
        // Help without a command list gives an empty list, so such a group adds nothing to check.
        if (at < 0) return new();
        return Regex.Matches(text[at..], @"^  (\w[\w-]*)", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToList();
    }

    [Fact]
    public void Every_velto_command_is_in_the_readme()
    {
        var readme = Readme();
        var groups = Commands();
        // Guards against an empty parse, with which the loops below would pass without checking
        // anything.
        Assert.Contains("scenario", groups);
        foreach (var g in groups)
            foreach (var c in Commands(g))
            {
                // "velto bundle sign" or, in a row listing a group's commands, "velto bundle pack …, `sign`".
                bool named = readme.Contains("velto " + g + " " + c, StringComparison.Ordinal)
                             || Regex.IsMatch(readme, @"`velto " + g + @" [^\n|]*`, [^\n|]*`" + c + "`");
                Assert.True(named, "velto " + g + " " + c);
            }
    }
}
