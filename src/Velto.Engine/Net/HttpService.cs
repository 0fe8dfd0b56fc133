using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Velto.Engine.Net;

/// <summary>
/// Receives a streamed download on the frame thread (the engine loop delivers what the network
/// thread read, in order, before the frame's tasks). Returning false from <see cref="OnChunk"/>
/// aborts the transfer.
/// </summary>
public interface IDownloadReceiver
{
    /// <summary>Called once when the server announces a length (−1 when it does not).</summary>
    void OnContentLength(long length);

    /// <summary>One received chunk; an empty chunk marks the end.</summary>
    bool OnChunk(ReadOnlySpan<byte> chunk);
}

/// <summary>
/// A web request running in the background; the frame thread polls <see cref="IsDone"/>.
/// Results are written before IsDone turns true, and IsDone turns true on the frame thread,
/// after the receiver has been given every chunk.
/// </summary>
public sealed class HttpTransfer
{
    private volatile bool done;

    // Network thread → frame thread: what was read and how it ended, delivered by HttpService.Deliver.
    private readonly Queue<Item> inbox = new();
    private readonly SemaphoreSlim room = new(MaxQueuedChunks, MaxQueuedChunks);
    private (bool ok, int status, string error, byte[]? bytes)? ending;
    internal IDownloadReceiver? Receiver { get; init; }

    // 64 chunks of 16 KiB: at most 1 MiB waits for a slow frame before the reader pauses.
    private const int MaxQueuedChunks = 64;

    private readonly record struct Item(long? Length, byte[]? Chunk);
    private readonly CancellationTokenSource cts = new();
    private readonly Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);

    internal HttpTransfer(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }
    public string Url { get; }
    public bool IsDone => done;
    public bool Succeeded { get; private set; }

    /// <summary>The platform's error text when the request failed (network, HTTP status, time-out, abort).</summary>
    public string Error { get; private set; } = "";
    public int StatusCode { get; private set; }

    /// <summary>Body bytes when no receiver was given.</summary>
    public byte[] Bytes { get; private set; } = [];
    public bool Aborted { get; private set; }

    public string? GetResponseHeader(string name)
    {
        lock (headers) return headers.TryGetValue(name, out var v) ? v : null;
    }

    public IReadOnlyDictionary<string, string> ResponseHeaders
    {
        get
        {
            lock (headers) return new Dictionary<string, string>(headers, StringComparer.OrdinalIgnoreCase);
        }
    }

    public void Abort()
    {
        Aborted = true;
        cts.Cancel();
    }

    internal CancellationToken Token => cts.Token;

    internal void SetHeaders(HttpResponseMessage r)
    {
        lock (headers)
        {
            foreach (var h in r.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in r.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        }
    }

    // ----- Network thread -----

    internal void PostLength(long length)
    {
        lock (inbox) inbox.Enqueue(new Item(length, null));
    }

    /// <summary>Queues a copy of a chunk for the frame; waits while the queue is full. False once aborted.</summary>
    internal async Task<bool> PostChunkAsync(ReadOnlyMemory<byte> chunk, CancellationToken token)
    {
        await room.WaitAsync(token).ConfigureAwait(false);
        lock (inbox) inbox.Enqueue(new Item(null, chunk.ToArray()));
        return !Aborted;
    }

    /// <summary>The transfer ended on the network side; the frame makes it visible.</summary>
    internal void Finish(bool ok, int status, string error, byte[]? bytes)
    {
        lock (inbox) ending ??= (ok, status, error, bytes);
    }

    // ----- Frame thread -----

    /// <summary>Hands queued data to the receiver and publishes the end; true once the transfer is done.</summary>
    internal bool Deliver()
    {
        if (done) return true;
        while (true)
        {
            Item item;
            lock (inbox)
            {
                if (inbox.Count == 0) break;
                item = inbox.Dequeue();
            }
            if (item.Chunk != null) room.Release();
            if (Aborted) continue; // drain what is left after an abort
            if (item.Length is { } len)
            {
                Receiver?.OnContentLength(len);
            }
            else if (item.Chunk is { } c && Receiver != null && !Receiver.OnChunk(c))
            {
                Abort();
                Publish(false, StatusCode, "Request aborted", null);
                return true;
            }
        }
        (bool ok, int status, string error, byte[]? bytes)? end;
        lock (inbox) end = inbox.Count == 0 ? ending : null;
        if (end is not { } e) return false;
        if (Aborted) Publish(false, e.status, "Request aborted", null);
        else Publish(e.ok, e.status, e.error, e.bytes);
        return true;
    }

    private void Publish(bool ok, int status, string error, byte[]? bytes)
    {
        Succeeded = ok;
        StatusCode = status;
        Error = error;
        if (bytes != null) Bytes = bytes;
        done = true;
    }
}

/// <summary>HTTP GET and HEAD with time-outs, response headers and streaming receive.</summary>
public sealed class HttpService : IDisposable
{
    private readonly HttpClient client;
    private readonly List<HttpTransfer> running = new();

    public HttpService(HttpMessageHandler? handler = null)
    {
        client = handler == null ? new HttpClient(Checked(null), disposeHandler: true) : new HttpClient(handler, disposeHandler: false);
        client.Timeout = Timeout.InfiniteTimeSpan;
    }

    /// <summary>Which certificate check failed for a request, kept on the request for its error text.</summary>
    private static readonly HttpRequestOptionsKey<string> CertificateProblem = new("velto.certificate");

    private const string ServerAuthOid = "1.3.6.1.5.5.7.3.1";

    /// <summary>A handler whose certificate check is the system's (widened to the extra roots when given) and that
    /// notes on the request which check failed.</summary>
    private static HttpClientHandler Checked(X509Certificate2Collection? extraRoots)
    {
        var handler = new HttpClientHandler();
        handler.ServerCertificateCustomValidationCallback = (req, cert, chain, errors) =>
        {
            var why = Problem(cert, chain, errors, extraRoots ?? []);
            if (why == null) return true;
            req.Options.Set(CertificateProblem, why);
            return false;
        };
        return handler;
    }

    private HttpService(HttpMessageHandler owned, bool dispose)
    {
        client = new HttpClient(owned, disposeHandler: dispose);
        client.Timeout = Timeout.InfiniteTimeSpan;
    }

    /// <summary>
    /// An HTTP service that also trusts the given root certificates (a development host's own
    /// authority), in addition to the system's. Only the chain check is widened: a certificate
    /// whose name does not match the host, or one that chains to neither the system's roots nor
    /// these, is refused as before.
    /// </summary>
    public static HttpService WithTrustedRoots(IEnumerable<X509Certificate2> roots)
    {
        var extra = new X509Certificate2Collection();
        foreach (var r in roots) extra.Add(r);
        return new HttpService(Checked(extra), dispose: true);
    }

    /// <summary>The system's verdict, or, when only the chain failed, a chain built to the extra roots alone.</summary>
    internal static bool Validate(X509Certificate? cert, X509Chain? chain, SslPolicyErrors errors, X509Certificate2Collection extraRoots) =>
        Problem(cert, chain, errors, extraRoots) == null;

    /// <summary>
    /// Null when the certificate is accepted, else which check failed: "expired", "not yet valid",
    /// "not for server authentication" (purpose), "not trusted", "name does not match the host",
    /// "missing". A chain to an extra root must also be valid for server authentication.
    /// </summary>
    public static string? Problem(X509Certificate? cert, X509Chain? chain, SslPolicyErrors errors, X509Certificate2Collection extraRoots)
    {
        if (errors == SslPolicyErrors.None) return null;
        if (cert == null || (errors & SslPolicyErrors.RemoteCertificateNotAvailable) != 0) return "missing";
        using var leaf = X509CertificateLoader.LoadCertificate(cert.GetRawCertData());
        if ((errors & SslPolicyErrors.RemoteCertificateChainErrors) != 0)
        {
            if (extraRoots.Count == 0) return ChainProblem(chain, leaf);
            using var custom = new X509Chain();
            custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            custom.ChainPolicy.CustomTrustStore.AddRange(extraRoots);
            custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            custom.ChainPolicy.ApplicationPolicy.Add(new System.Security.Cryptography.Oid(ServerAuthOid));
            if (chain != null)
                foreach (var el in chain.ChainElements)
                    custom.ChainPolicy.ExtraStore.Add(el.Certificate);
            if (!custom.Build(leaf)) return ChainProblem(custom, leaf);
        }
        if ((errors & SslPolicyErrors.RemoteCertificateNameMismatch) != 0) return "name does not match the host";
        return null;
    }

    private static string ChainProblem(X509Chain? chain, X509Certificate2 leaf)
    {
        var flags = X509ChainStatusFlags.NoError;
        if (chain != null)
            foreach (var st in chain.ChainStatus)
                flags |= st.Status;
        if ((flags & X509ChainStatusFlags.NotTimeValid) != 0)
        {
            var at = chain?.ChainPolicy.VerificationTime ?? leaf.NotBefore;
            return leaf.NotBefore > at ? "not yet valid" : "expired";
        }
        if ((flags & (X509ChainStatusFlags.NotValidForUsage | X509ChainStatusFlags.InvalidExtension)) != 0) return "not for server authentication";
        return "not trusted";
    }

    public HttpTransfer Get(string url, float timeoutSeconds, IDownloadReceiver? receiver = null) =>
        Send(HttpMethod.Get, url, timeoutSeconds, receiver);

    public HttpTransfer Head(string url, float timeoutSeconds) => Send(HttpMethod.Head, url, timeoutSeconds, null);

    private HttpTransfer Send(HttpMethod method, string url, float timeoutSeconds, IDownloadReceiver? receiver)
    {
        var req = new HttpTransfer(method.Method, url) { Receiver = receiver };
        lock (running) running.Add(req);
        _ = Task.Run(() => RunAsync(req, method, timeoutSeconds, receiver));
        return req;
    }

    /// <summary>
    /// Frame thread: gives each running transfer's receiver what has arrived and publishes the
    /// transfers that ended. The engine loop calls it once per frame, before the tasks.
    /// </summary>
    public void Deliver()
    {
        HttpTransfer[] now;
        lock (running)
        {
            if (running.Count == 0) return;
            now = running.ToArray();
        }
        foreach (var t in now)
        {
            if (!t.Deliver()) continue;
            lock (running) running.Remove(t);
        }
    }

    private async Task RunAsync(HttpTransfer req, HttpMethod method, float timeoutSeconds, IDownloadReceiver? receiver)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(0.001, timeoutSeconds)));
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, req.Token);
        int status = 0;
        HttpRequestMessage? msg = null;
        try
        {
            if (!Uri.TryCreate(req.Url, UriKind.Absolute, out var uri) || (uri.Scheme != "https" && uri.Scheme != "http"))
            {
                req.Finish(false, 0, "Invalid URL", null);
                return;
            }
            msg = new HttpRequestMessage(method, uri);
            using var resp = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            status = (int)resp.StatusCode;
            req.SetHeaders(resp);
            if (!resp.IsSuccessStatusCode)
            {
                req.Finish(false, status, "HTTP/1.1 " + status + " " + Printable(resp.ReasonPhrase), null);
                return;
            }
            if (method == HttpMethod.Head)
            {
                req.Finish(true, status, "", null);
                return;
            }
            long len = resp.Content.Headers.ContentLength ?? -1;
            if (receiver != null) req.PostLength(len);
            using var stream = await resp.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            var buf = new byte[16384];
            using var ms = receiver == null ? new MemoryStream() : null;
            while (true)
            {
                int n = await stream.ReadAsync(buf, linked.Token).ConfigureAwait(false);
                if (receiver != null)
                {
                    // The receiver sees the chunk on the frame thread; an abort there stops reading here.
                    if (!await req.PostChunkAsync(buf.AsMemory(0, n), linked.Token).ConfigureAwait(false))
                    {
                        req.Finish(false, status, "Request aborted", null);
                        return;
                    }
                }
                else if (n > 0)
                {
                    ms!.Write(buf, 0, n);
                }
                if (n == 0) break;
            }
            req.Finish(true, status, "", ms?.ToArray());
        }
        catch (OperationCanceledException)
        {
            req.Finish(false, status, req.Aborted ? "Request aborted" : "Request timeout", null);
        }
        catch (HttpRequestException ex)
        {
            string? problem = msg != null && msg.Options.TryGetValue(CertificateProblem, out var why) ? why : null;
            req.Finish(false, status, Describe(ex, problem), null);
        }
        catch (Exception)
        {
            // A transfer always ends, and never with the library's own words.
            req.Finish(false, status, "Download failed", null);
        }
        finally
        {
            msg?.Dispose();
        }
    }

    /// <summary>A server's reason phrase as short printable text (it is the server's, shown to the user).</summary>
    private static string Printable(string? phrase)
    {
        var b = new System.Text.StringBuilder();
        foreach (char c in phrase ?? "")
        {
            if (b.Length >= 40) break;
            if (c >= ' ' && c < 0x7F) b.Append(c);
        }
        return b.ToString().Trim();
    }

    /// <summary>The failure in this system's words: which certificate check failed, or what kind of network trouble.</summary>
    private static string Describe(HttpRequestException ex, string? certificateProblem)
    {
        if (certificateProblem != null) return "Certificate refused: " + certificateProblem;
        return ex.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => "Host not found",
            HttpRequestError.ConnectionError => "Could not connect to the host",
            HttpRequestError.SecureConnectionError => "Secure connection failed",
            HttpRequestError.ResponseEnded => "The host ended the answer early",
            HttpRequestError.InvalidResponse or HttpRequestError.HttpProtocolError => "The host gave an invalid answer",
            HttpRequestError.ProxyTunnelError => "Proxy refused the connection",
            _ => "Download failed",
        };
    }

    public void Dispose() => client.Dispose();

    internal static string? HeaderValue(HttpHeaders h, string name) =>
        h.TryGetValues(name, out var v) ? string.Join(", ", v) : null;
}
