namespace Velto.Desktop.Tests;

/// <summary>
/// The test assembly run as a program ("dotnet Velto.Desktop.Tests.dll ..."): hidden subcommands
/// for window tests that need the window in a process of their own. The test runner never calls this.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == LegWindow.Command) return LegWindow.Run(args[1..]);
        Console.Error.WriteLine("this assembly holds tests; run it with dotnet test");
        return 2;
    }
}
