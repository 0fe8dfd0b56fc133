/*
 * Covers BeginIfChanged against a host path that sends neither ETag nor Last-Modified. With
 * nothing to compare, each call has to download and install, and repeating that must leave the
 * routes in memory without duplicates.
 */
using Velto.Tests.Rig;
using Xunit;

namespace Velto.Tests.App.Sync;

/// <summary>The change probe against a host that sends no version headers.</summary>
public class RouteSyncProbeTests(BundleHostFixture host) : IClassFixture<BundleHostFixture>
{
    [Fact]
    public void A_host_without_etag_or_last_modified_is_checked_by_download_every_time()
    {
        using var rig = new AppRig(before: p => Bundles.TrustRoot(p, host.Certs.Ca));
        var sync = rig.Platform.Scene.Create("RouteSync").AddComponent<RouteSync>();
        var name = "bare-" + Guid.NewGuid().ToString("N") + ".zip";
        host.Put(name, Bundles.Zip(("routes.json", Bundles.Json(Bundles.Book(name: "One to Two")))));
        // The bundle is put under its plain name but fetched through the Bare prefix, which
        // selects the answer without version headers.
        var url = host.Url(BundleHostFixture.Bare + name);

        var first = Bundles.Run(rig, d => sync.BeginIfChanged(url, d));
        Assert.True(first.ok, first.message);
        Assert.StartsWith("zip: routes.json + 0 map(s)", first.message);
        // No signature is stored, so a later probe has nothing it could take for "unchanged".
        Assert.Equal("", rig.Platform.Prefs.GetString(RouteSync.SigKey));

        // Not "unchanged": the same bundle is fetched again, and adds nothing twice.
        var second = Bundles.Run(rig, d => sync.BeginIfChanged(url, d));
        Assert.True(second.ok, second.message);
        Assert.StartsWith("zip: routes.json", second.message);
        Assert.Equal(["One to Two"], rig.ctl.book.routes.Select(r => r.name));

        host.Put(name, Bundles.Zip(("routes.json", Bundles.Json(Bundles.Book(name: "One to Three", points: 7)))));
        var third = Bundles.Run(rig, d => sync.BeginIfChanged(url, d));
        Assert.True(third.ok, third.message);
        // The new route joins the earlier one instead of replacing it.
        Assert.Equal(["One to Two", "One to Three"], rig.ctl.book.routes.Select(r => r.name));
    }
}
