using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Velto.Tool.Bundles;

/// <summary>
/// A real HTTPS server (Kestrel) that publishes the files of one folder with ETag, Last-Modified
/// and Content-Length, so the handset's change probe and download work against it as against a
/// production host. It listens on loopback only. Extra endpoints (tests) are mapped before the
/// files; each request can be reported as one line.
/// </summary>
public sealed class BundleServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private BundleServer(WebApplication app, Uri baseUri)
    {
        this.app = app;
        BaseUri = baseUri;
    }

    /// <summary>The server's root, e.g. https://localhost:5443/.</summary>
    public Uri BaseUri { get; }

    /// <summary>The URL of a file or endpoint below the root.</summary>
    public string Url(string path) => new Uri(BaseUri, path.TrimStart('/')).ToString();

    /// <param name="dir">the folder whose files are published</param>
    /// <param name="certificate">the server certificate with its private key</param>
    /// <param name="port">0 picks a free port</param>
    /// <param name="extra">maps further endpoints (tests: stalls, oversized answers)</param>
    /// <param name="onRequest">one line per finished request: method, path, status, bytes</param>
    public static async Task<BundleServer> StartAsync(string dir, X509Certificate2 certificate, int port = 0,
        Action<WebApplication>? extra = null, Action<string>? onRequest = null, CancellationToken token = default)
    {
        var full = Path.GetFullPath(dir);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException("no such folder: " + dir);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = full });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(IPAddress.Loopback, port, lo =>
            {
                lo.Protocols = HttpProtocols.Http1AndHttp2;
                lo.UseHttps(certificate);
            });
        });
        var app = builder.Build();
        if (onRequest != null)
        {
            app.Use(async (ctx, next) =>
            {
                await next(ctx);
                onRequest($"{ctx.Request.Method} {ctx.Request.Path}{ctx.Request.QueryString} {ctx.Response.StatusCode} {ctx.Response.ContentLength?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-"} bytes");
            });
        }
        extra?.Invoke(app);
        string realRoot = Velto.Engine.Storage.AppDirectory.RealPath(full, followLast: true);
        app.Use(async (ctx, next) =>
        {
            var target = Publishable(full, realRoot, ctx.Request.Path.Value ?? "");
            if (target == null)
            {
                ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            // A link inside the folder is served as the file it names (its own size, date and tag).
            ctx.Request.Path = target;
            await next(ctx);
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(full),
            RequestPath = "",
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        await app.StartAsync(token).ConfigureAwait(false);
        var address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var bound = new Uri(address);
        // Clients reach it as localhost, the name the certificate carries.
        var baseUri = new UriBuilder("https", "localhost", bound.Port, "/").Uri;
        return new BundleServer(app, baseUri);
    }

    /// <summary>
    /// The path of the folder's file a request names, with links resolved; null for a
    /// directory-like path ("/base.zip/") and for a file reached through a symbolic link that
    /// leads out of the folder.
    /// </summary>
    public static string? Publishable(string root, string realRoot, string path)
    {
        if (path.Length == 0 || path == "/" || path.EndsWith('/') || path.Contains('\\', StringComparison.Ordinal)) return null;
        try
        {
            string full = Path.GetFullPath(Path.Join(root, path.TrimStart('/')));
            if (!full.StartsWith(root.TrimEnd('/') + "/", StringComparison.Ordinal)) return null;
            string real = Velto.Engine.Storage.AppDirectory.RealPath(full, followLast: true);
            string inside = realRoot.TrimEnd('/') + "/";
            if (!real.StartsWith(inside, StringComparison.Ordinal)) return null;
            return "/" + real[inside.Length..];
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            await app.StopAsync(cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Open connections are dropped.
        }
        await app.DisposeAsync().ConfigureAwait(false);
    }
}
