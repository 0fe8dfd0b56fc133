namespace Velto.Sim;

/// <summary>The simulated handset and the campus around it.</summary>
public static class SimInfo
{
    public const string Name = "Velto simulated handset";
}
