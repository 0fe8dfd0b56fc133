using Velto.Engine;
using Velto.Engine.Host;
using Velto.Tests.App.Book;
using Velto.Tests.App.Signs;
using Xunit;

namespace Velto.Tests.App.Shell;

/// <summary>The services of one run are that run's: another platform bound on the thread changes nothing they do.</summary>
public class AppRunTests
{
    [Fact]
    public void Each_run_has_its_own_route_store_vault_and_recognition()
    {
        using var a = new VaultBench();
        var runA = AppRun.For(a.p);
        using var b = new VaultBench(); // bound on the thread from here on
        var runB = AppRun.For(b.p);
        Assert.Same(runA, AppRun.For(a.p));
        Assert.NotSame(runA.Store, runB.Store);
        Assert.NotSame(runA.Vault, runB.Vault);
        Assert.NotSame(runA.Recognition, runB.Recognition);

        // Switching A's version leaves B's store, which the thread's forwards reach, where it was.
        a.p.Files.CreateDirectory("route_versions/v-1");
        runA.Store.Activate("v-1");
        Assert.Equal("route_versions/v-1", runA.Store.Root);
        Assert.Equal("", runB.Store.Root);
        Assert.Equal("", RouteStore.Root);
        Assert.False(b.p.Files.Exists("active-version"));

        // A's vault writes through A's store into A's files.
        Assert.True(runA.Vault.Save("route_versions/v-1/routes.json", "a"));
        Assert.True(a.p.Files.Exists("route_versions/v-1/routes.json"));
        Assert.False(b.p.Files.Exists("route_versions/v-1/routes.json"));
    }

    [Fact]
    public void Recognition_asks_its_own_platforms_bridge()
    {
        using var hostA = new HeadlessHost(_ => { });
        using var hostB = new HeadlessHost(_ => { });
        var ocrA = new FakeOcr { answer = (_, _) => "E301" };
        var ocrB = new FakeOcr { answer = (_, _) => "B12" };
        hostA.Platform.Bridges.Register(ocrA.Bridge());
        hostB.Platform.Bridges.Register(ocrB.Bridge());
        hostB.Platform.BindToThread();
        try
        {
            Assert.Equal(["E301"], AppRun.For(hostA.Platform).Recognition.Recognize([0xFF, 0xD8, 0xFF, 0xD9], 3));
            Assert.Equal(["B12"], OCR.Recognize([0xFF, 0xD8, 0xFF, 0xD9], 3));
            Assert.Single(ocrA.calls);
            Assert.Single(ocrB.calls);
        }
        finally
        {
            Platform.UnbindThread();
        }
    }
}
