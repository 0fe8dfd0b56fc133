using System.Net.Http.Headers;

namespace Velto.Engine.Net;

/// <summary>Receives a streamed download. Returning false from <see cref="OnChunk"/> aborts the transfer.</summary>
public interface IDownloadReceiver
{
    /// <summary>Called once when the server announces a length (−1 when it does not).</summary>
    void OnContentLength(long length);

    /// <summary>One received chunk; an empty chunk marks the end.</summary>
    bool OnChunk(ReadOnlySpan<byte> chunk);
}

/// <summary>
/// A web request running in the background; the frame thread polls <see cref="IsDone"/>.
/// Results are written before IsDone turns true.
/// </summary>
public sealed class HttpTransfer
{
    private volatile bool done;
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

    internal void Finish(bool ok, int status, string error, byte[]? bytes)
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

    public HttpService(HttpMessageHandler? handler = null)
    {
        client = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        client.Timeout = Timeout.InfiniteTimeSpan;
    }

    public HttpTransfer Get(string url, float timeoutSeconds, IDownloadReceiver? receiver = null) =>
        Send(HttpMethod.Get, url, timeoutSeconds, receiver);

    public HttpTransfer Head(string url, float timeoutSeconds) => Send(HttpMethod.Head, url, timeoutSeconds, null);

    private HttpTransfer Send(HttpMethod method, string url, float timeoutSeconds, IDownloadReceiver? receiver)
    {
        var req = new HttpTransfer(method.Method, url);
        _ = Task.Run(() => RunAsync(req, method, timeoutSeconds, receiver));
        return req;
    }

    private async Task RunAsync(HttpTransfer req, HttpMethod method, float timeoutSeconds, IDownloadReceiver? receiver)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(0.001, timeoutSeconds)));
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, req.Token);
        int status = 0;
        try
        {
            if (!Uri.TryCreate(req.Url, UriKind.Absolute, out var uri) || (uri.Scheme != "https" && uri.Scheme != "http"))
            {
                req.Finish(false, 0, "Invalid URL", null);
                return;
            }
            using var msg = new HttpRequestMessage(method, uri);
            using var resp = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            status = (int)resp.StatusCode;
            req.SetHeaders(resp);
            if (!resp.IsSuccessStatusCode)
            {
                req.Finish(false, status, "HTTP/1.1 " + status + " " + resp.ReasonPhrase, null);
                return;
            }
            if (method == HttpMethod.Head)
            {
                req.Finish(true, status, "", null);
                return;
            }
            long len = resp.Content.Headers.ContentLength ?? -1;
            receiver?.OnContentLength(len);
            using var stream = await resp.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            var buf = new byte[16384];
            using var ms = receiver == null ? new MemoryStream() : null;
            while (true)
            {
                int n = await stream.ReadAsync(buf, linked.Token).ConfigureAwait(false);
                if (receiver != null)
                {
                    if (!receiver.OnChunk(buf.AsSpan(0, n)))
                    {
                        req.Abort();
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
        catch (Exception ex)
        {
            req.Finish(false, status, ex.Message, null);
        }
    }

    public void Dispose() => client.Dispose();

    internal static string? HeaderValue(HttpHeaders h, string name) =>
        h.TryGetValues(name, out var v) ? string.Join(", ", v) : null;
}
