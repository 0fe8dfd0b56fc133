using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using Velto.Engine.Net;

namespace Velto.Tests.Rig;

/// <summary>Small route books and bundles for the sync tests and the bundle tool's tests.</summary>
public static class Bundles
{
    /// <summary>A book of <paramref name="routes"/> routes with <paramref name="points"/> points each along a straight corridor.</summary>
    public static RouteBook Book(int routes = 1, int points = 5, int stops = 1, string name = "Hall A → Hall B")
    {
        var b = new RouteBook();
        for (int r = 0; r < routes; r++)
        {
            var pts = new Vector3[points];
            for (int i = 0; i < points; i++) pts[i] = new Vector3(0, 0, i * 0.5f);
            var st = new StopData[stops];
            for (int s = 0; s < stops; s++) st[s] = new StopData { name = "Stop " + s, idx = s % points };
            b.routes.Add(new RouteDef { name = routes == 1 ? name : name + " " + r, pts = pts, stops = st, originRot = Quaternion.Identity });
        }
        return b;
    }

    public static byte[] Json(RouteBook b) => BookJson.SerializeUtf8(b);

    public static byte[] Zip(params (string name, byte[] data)[] entries)
    {
        var ms = new MemoryStream();
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                var e = z.CreateEntry(name, CompressionLevel.SmallestSize);
                using var s = e.Open();
                s.Write(data);
            }
        }
        return ms.ToArray();
    }

    public static byte[] Sign(RSA key, byte[] data) => key.SignData(data, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);

    public static string PublicKeyB64(RSA key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>SHA-256 over every path and file of the route store (book, pointer, versions, maps); prefs and logs excluded.</summary>
    public static string StoreHash(string dataDir)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var entries = Directory.EnumerateFileSystemEntries(dataDir, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(dataDir, p).Replace('\\', '/'))
            .Where(p => !p.StartsWith("prefs.json", StringComparison.Ordinal) && !p.StartsWith(ResearchLogger.LOG_DIR_NAME, StringComparison.Ordinal))
            .OrderBy(p => p, StringComparer.Ordinal);
        foreach (var rel in entries)
        {
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(rel + "\n"));
            var full = Path.Combine(dataDir, rel);
            if (File.Exists(full)) sha.AppendData(File.ReadAllBytes(full));
        }
        return Convert.ToHexString(sha.GetHashAndReset());
    }

    /// <summary>Starts a task through start and steps the application until its callback came (a generous real-time bound); checks it came once.</summary>
    public static (bool ok, string message) Run(AppRig rig, Action<Action<bool, string>> start, double boundSeconds = 90)
    {
        (bool, string)? result = null;
        int calls = 0;
        start((ok, m) =>
        {
            calls++;
            result = (ok, m);
        });
        var until = DateTime.UtcNow.AddSeconds(boundSeconds);
        while (result == null && DateTime.UtcNow < until)
        {
            rig.Step();
            // The transfer runs on the network's threads; give them the core between frames.
            if (result == null) Thread.Sleep(1);
        }
        Xunit.Assert.True(result != null, "the outcome never came");
        rig.Step(5);
        Xunit.Assert.Equal(1, calls);
        return result!.Value;
    }

    /// <summary>Replaces the platform's HTTP service with one that also trusts the given root.</summary>
    public static void TrustRoot(Velto.Engine.Platform p, System.Security.Cryptography.X509Certificates.X509Certificate2 root)
    {
        p.Http.Dispose();
        p.Http = HttpService.WithTrustedRoots([root]);
    }
}
