using Xunit;

namespace Velto.Tests.App.Research;

/// <summary>
/// The research logger is static: every test that opens a run joins this collection, which
/// xunit runs on its own after the parallel ones, so no other test writes into its runs.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ResearchLoggerCollection
{
    public const string Name = "ResearchLogger";
}
