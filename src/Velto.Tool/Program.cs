namespace Velto.Tool;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Console.WriteLine("velto — Velto's command line");
            Console.WriteLine("usage: velto <command> [options]");
            Console.WriteLine("commands are added as the subsystems arrive; see README.md");
            return args.Length == 0 ? 2 : 0;
        }
        Console.Error.WriteLine("velto: unknown command '" + args[0] + "' (try velto --help)");
        return 2;
    }
}
