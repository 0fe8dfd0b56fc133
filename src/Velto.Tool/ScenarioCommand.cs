namespace Velto.Tool;

internal static class ScenarioCommand
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        stderr.WriteLine("not yet");
        return 2;
    }
}
