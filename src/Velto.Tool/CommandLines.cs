using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Velto.Cli;

/// <summary>
/// What both command lines (velto and velto-desktop) share: a bad invocation is one line on
/// standard error and exit 2; --help works on every level; numbers are checked against their range.
/// </summary>
internal static class CommandLines
{
    public const int UsageExit = 2;

    /// <summary>A root command named as the user types it (not after the assembly), with --help on every level.</summary>
    public static Command Root(string name, string description)
    {
        var root = new Command(name, description);
        root.Options.Add(new HelpOption { Recursive = true });
        return root;
    }

    public static int Invoke(Command root, string name, string[] args, TextWriter stdout, TextWriter stderr)
    {
        // "@file" would read arguments from a file: not wanted for a tool that takes paths.
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.Action is not HelpAction && result.Errors.Count > 0)
        {
            // One line, however the parser words it.
            var message = string.Join(' ', result.Errors[0].Message.Split((char[])['\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)).TrimEnd('.');
            stderr.WriteLine($"{name}: {message} (see '{PathOf(result.CommandResult, name)} --help')");
            return UsageExit;
        }
        return result.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
    }

    /// <summary>The words that name a command: "velto scenario run".</summary>
    public static string PathOf(CommandResult c, string rootName)
    {
        var names = new List<string>();
        for (SymbolResult? r = c; r is CommandResult cr; r = r.Parent)
            names.Insert(0, cr.Parent == null ? rootName : cr.Command.Name);
        return string.Join(' ', names);
    }

    /// <summary>A command that only groups others: given alone it names them.</summary>
    public static void NeedsSubcommand(Command group, string path, TextWriter stderr) =>
        group.SetAction(_ =>
        {
            stderr.WriteLine($"{path}: a command is needed: {string.Join(", ", group.Subcommands.Select(c => c.Name))} (see '{path} --help')");
            return UsageExit;
        });

    public static Option<int> IntOption(string name, int fallback, int min, int max, string description)
    {
        bool ranged = min != int.MinValue || max != int.MaxValue;
        var o = new Option<int>(name)
        {
            Description = description + (ranged ? $" ({min}–{max})" : ""),
            HelpName = "N",
            DefaultValueFactory = _ => fallback,
        };
        o.CustomParser = r =>
        {
            string tok = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (!int.TryParse(tok, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            {
                r.AddError($"{name} needs a whole number, not '{tok}'");
                return fallback;
            }
            if (v < min || v > max)
            {
                r.AddError($"{name} must be from {min} to {max}, not {v}");
                return fallback;
            }
            return v;
        };
        return o;
    }

    /// <summary>A whole number that may be left out (null then).</summary>
    public static Option<int?> OptionalInt(string name, string description)
    {
        var o = new Option<int?>(name) { Description = description, HelpName = "N" };
        o.CustomParser = r =>
        {
            string tok = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (int.TryParse(tok, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
            r.AddError($"{name} needs a whole number, not '{tok}'");
            return null;
        };
        return o;
    }

    public static Option<float> FloatOption(string name, float fallback, float min, float max, string unit, string description)
    {
        var inv = CultureInfo.InvariantCulture;
        var o = new Option<float>(name)
        {
            Description = description + string.Format(inv, " ({0}–{1} {2})", min, max, unit),
            HelpName = unit.ToUpperInvariant(),
            DefaultValueFactory = _ => fallback,
        };
        o.CustomParser = r =>
        {
            string tok = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (!float.TryParse(tok, NumberStyles.Float, inv, out float v) || !float.IsFinite(v))
            {
                r.AddError($"{name} needs a number of {unit}, not '{tok}'");
                return fallback;
            }
            if (v < min || v > max)
            {
                r.AddError(string.Format(inv, "{0} must be from {1} to {2} {3}, not {4}", name, min, max, unit, tok));
                return fallback;
            }
            return v;
        };
        return o;
    }
}
