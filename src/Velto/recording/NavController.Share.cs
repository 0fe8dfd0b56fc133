using System.Security.Cryptography;

namespace Velto;

// "⇪  Share route": the route and its reverse as a bundle in the shared-files folder the host
// gives, signed when the host configured a signing key.
public partial class NavController
{
    /// <summary>The key shared bundles are signed with; null = unsigned. Set by the host, never shown or logged.</summary>
    private RSA? shareSignKey;

    /// <summary>The host's signing key for shared bundles (null: share unsigned).</summary>
    public void SignSharesWith(RSA? key) => shareSignKey = key;

    /// <summary>Writes the route (and its reverse, when stored) as a bundle and says where it is.</summary>
    public void ShareRoute(RouteDef r)
    {
        var dir = Platform.SharedFiles;
        if (dir == null)
        {
            Toast("Sharing is not available on this device");
            return;
        }
        var routes = new List<RouteDef> { r };
        if (ReverseRouteOf(r) is { } rev) routes.Add(rev);
        string name = RouteShare.FileName(r.name);
        try
        {
            var bundle = RouteShare.Bundle(routes);
            dir.WriteAtomic(name, bundle);
            if (shareSignKey != null) dir.WriteAtomic(name + ".sig", RouteShare.Sign(shareSignKey, bundle));
            else if (dir.Exists(name + ".sig")) dir.Delete(name + ".sig");
            string where = dir.FullPath(name);
            ResearchLogger.Event("route_shared", "route", r.name ?? "", "routes", Fmt.I(routes.Count), "signed", shareSignKey != null ? "1" : "0");
            Toast((shareSignKey != null ? "Shared (signed): " : "Shared: ") + where);
        }
        catch (InvalidDataException ex)
        {
            Toast("Not shared — " + ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException)
        {
            Platform.Log.Warning("[share] the bundle could not be written: " + ex.Message);
            Toast("Not shared — the file could not be written");
        }
    }
}
