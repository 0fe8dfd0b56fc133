namespace Velto;

/// <summary>A count with its noun: "1 stop", "2 stops", "0 stops".</summary>
public static class Plural
{
    public static string Of(int n, string one, string many) => Fmt.I(n) + " " + (n == 1 ? one : many);
}
