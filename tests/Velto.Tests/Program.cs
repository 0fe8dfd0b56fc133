namespace Velto.Tests;

/// <summary>
/// The test assembly run as a program ("dotnet exec Velto.Tests.dll ..."): hidden subcommands
/// for tests that need a process they can kill. The test runner never calls this.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 4 && args[0] == App.Book.SaveLoopChild.Command)
            return App.Book.SaveLoopChild.Run(args[1], args[2], double.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
        Console.Error.WriteLine("this assembly holds tests; run it with dotnet test");
        return 2;
    }
}
