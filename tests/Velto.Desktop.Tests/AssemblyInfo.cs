[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]

// Window tests that only draw and read their own screenshots run side by side on the one virtual
// display (each child renders with two threads); four at once keeps an 8-core machine busy without
// starving them. Tests that send real input or count this process's children join the serial
// collection below.
[assembly: Xunit.CollectionBehavior(MaxParallelThreads = 4)]

namespace Velto.Desktop.Tests
{
    /// <summary>
    /// Run alone, after the parallel tests: real input goes to whichever window is under the
    /// pointer, and the bridge tests look for ended children of this very process.
    /// </summary>
    [Xunit.CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class SerialWindowCollection
    {
        public const string Name = "serial";
    }
}
