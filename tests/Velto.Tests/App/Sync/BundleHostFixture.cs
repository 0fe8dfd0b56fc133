using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Velto.Tool.Bundles;

namespace Velto.Tests.App.Sync;

/// <summary>
/// One real HTTPS server (Kestrel on loopback) over a temporary folder, with a development
/// authority the tests' applications trust, and three hostile endpoints: a body announced at
/// 30 MB, 21 MiB streamed without a length, and an answer that never comes.
/// </summary>
public sealed class BundleHostFixture : IDisposable
{
    public const string AnnouncedHuge = "announce-huge.zip";
    public const string StreamedHuge = "stream-huge.zip";
    public const string Stall = "stall.zip";
    /// <summary>A bundle whose name holds this has a signature that never comes / is too large.</summary>
    public const string SigStall = "sigwait", SigHuge = "sigbig";
    /// <summary>Prefix of a path that serves a published file with no version headers at all.</summary>
    public const string Bare = "bare/";

    public readonly string Dir = Path.Combine(Path.GetTempPath(), "velto-bundles-" + Guid.NewGuid().ToString("N"));
    public readonly DevCertificates Certs;
    public readonly BundleServer Server;

    public BundleHostFixture()
    {
        Directory.CreateDirectory(Dir);
        Certs = DevCertificates.Create(DateTimeOffset.UtcNow);
        Server = BundleServer.StartAsync(Dir, Certs.Server, extra: app => Hostile(app, Dir)).GetAwaiter().GetResult();
    }

    public string Url(string name) => Server.Url(name);

    /// <summary>Publishes a file (its modification time moved on so the change probe sees a new version).</summary>
    public string Put(string name, byte[] data)
    {
        var path = Path.Combine(Dir, name);
        bool existed = File.Exists(path);
        var before = existed ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue;
        File.WriteAllBytes(path, data);
        // HTTP dates count whole seconds, so two quick writes could carry the same time. Moving
        // one minute on from the previous time makes each replacement look newer.
        if (existed) File.SetLastWriteTimeUtc(path, before.AddMinutes(1));
        return Url(name);
    }

    public void Remove(string name) => File.Delete(Path.Combine(Dir, name));

    private static void Hostile(WebApplication app, string dir)
    {
        app.Use(async (ctx, next) =>
        {
            var path = ctx.Request.Path.Value ?? "";
            var abort = ctx.RequestAborted;
            if (path.EndsWith(".sig", StringComparison.Ordinal) && path.Contains(SigStall, StringComparison.Ordinal))
            {
                try
                {
                    await Task.Delay(TimeSpan.FromMinutes(5), abort);
                }
                catch (OperationCanceledException)
                {
                }
                return;
            }
            if (path.EndsWith(".sig", StringComparison.Ordinal) && path.Contains(SigHuge, StringComparison.Ordinal))
            {
                await ctx.Response.Body.WriteAsync(new byte[RouteSync.MaxSigBytes + 1], abort);
                return;
            }
            if (path.EndsWith(".sig", StringComparison.Ordinal) && (path.Contains("huge", StringComparison.Ordinal) || path.Contains("stall", StringComparison.Ordinal)))
            {
                ctx.Response.StatusCode = 404;
                return;
            }
            if (path == "/" + AnnouncedHuge)
            {
                ctx.Response.ContentLength = 30_000_000;
                var chunk = new byte[16384];
                try
                {
                    for (int i = 0; i < 30_000_000 / chunk.Length && !abort.IsCancellationRequested; i++)
                        await ctx.Response.Body.WriteAsync(chunk, abort);
                }
                catch (Exception ex) when (ex is OperationCanceledException or IOException)
                {
                    // The client hung up, as it should.
                }
                return;
            }
            if (path == "/" + StreamedHuge)
            {
                var chunk = new byte[65536];
                try
                {
                    for (int i = 0; i < 21 * 16 && !abort.IsCancellationRequested; i++)
                        await ctx.Response.Body.WriteAsync(chunk, abort);
                }
                catch (Exception ex) when (ex is OperationCanceledException or IOException)
                {
                }
                return;
            }
            if (path.StartsWith("/" + Bare, StringComparison.Ordinal))
            {
                // A host that says nothing about versions: no ETag, no Last-Modified, no length.
                var file = Path.Combine(dir, path[("/" + Bare).Length..]);
                if (!File.Exists(file))
                {
                    ctx.Response.StatusCode = 404;
                    return;
                }
                if (ctx.Request.Method == "GET") await ctx.Response.Body.WriteAsync(await File.ReadAllBytesAsync(file, abort), abort);
                return;
            }
            if (path == "/" + Stall)
            {
                try
                {
                    await Task.Delay(TimeSpan.FromMinutes(5), abort);
                }
                catch (OperationCanceledException)
                {
                }
                return;
            }
            await next(ctx);
        });
    }

    public void Dispose()
    {
        // The server stops first because it uses the certificates and serves from the folder.
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Certs.Dispose();
        try
        {
            Directory.Delete(Dir, true);
        }
        catch (IOException)
        {
        }
    }
}
