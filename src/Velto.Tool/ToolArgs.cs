namespace Velto.Tool;

/// <summary>Positional words of a command line: everything that is neither an option nor the value of one.</summary>
internal static class ToolArgs
{
    public static List<string> Positionals(string[] args, params string[] valueOptions)
    {
        var list = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                if (valueOptions.Contains(args[i])) i++;
                continue;
            }
            list.Add(args[i]);
        }
        return list;
    }

    public static bool Flag(string[] args, string name) => args.Contains(name);
}
