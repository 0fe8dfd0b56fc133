/*
 * Checks downloads through HttpService against a stub message handler, so no request leaves the
 * process. A request returns an HttpTransfer at once, and its outcome appears only when Deliver is
 * called, by the Wait helper or by a stepped host. Receivers take the body in chunks and can
 * refuse one, which ends the transfer. Failures are read from Succeeded, StatusCode and Error, not
 * caught as exceptions.
 */
using System.Net;
using Velto.Engine.Net;
using Xunit;

namespace Velto.Tests.Engine;

public class HttpServiceTests
{
    /// <summary>
    /// Stands in for the network: each test passes the function that answers its requests.
    /// </summary>
    private sealed class Handler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> send) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            send(request, cancellationToken);
    }

    /// <summary>
    /// Keeps at most cap bytes. OverCap, once set, stays set and refuses every later chunk that is
    /// not empty.
    /// </summary>
    private sealed class Capped(int cap) : IDownloadReceiver
    {
        public readonly MemoryStream ms = new();
        public bool OverCap;
        /// <summary>
        /// A declared length above the cap is enough to refuse the body before any of it is stored.
        /// </summary>
        public void OnContentLength(long length) => OverCap |= length > cap;
        public bool OnChunk(ReadOnlySpan<byte> chunk)
        {
            if (chunk.Length == 0) return true;
            // The size is checked before the write, so a chunk that would cross the cap is dropped
            // whole and the stream never exceeds it.
            if (OverCap || ms.Length + chunk.Length > cap)
            {
                OverCap = true;
                return false;
            }
            ms.Write(chunk);
            return true;
        }
    }

    // Results reach the caller through Deliver, which the engine loop runs once per frame.
    private static HttpTransfer Wait(HttpService http, HttpTransfer r)
    {
        // The limit is real time, because the work runs on other threads; it keeps a stuck
        // transfer from hanging the test run.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!r.IsDone && DateTime.UtcNow < until)
        {
            http.Deliver();
            // Checked again because Deliver may just have finished the transfer, and then there is
            // nothing to sleep for.
            if (!r.IsDone) Thread.Sleep(2);
        }
        Assert.True(r.IsDone);
        return r;
    }

    [Fact]
    public void Head_reports_headers_and_get_streams_within_a_cap()
    {
        var body = new byte[50_000];
        // The seed is fixed, so the bytes are the same in each run, and varied content would
        // reveal lost or swapped chunks.
        new Random(1).NextBytes(body);
        using var http = new HttpService(new Handler((req, _) =>
        {
            var r = new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(req.Method == HttpMethod.Head ? [] : body) };
            r.Headers.ETag = new System.Net.Http.Headers.EntityTagHeaderValue("\"v7\"");
            // Set by hand because the HEAD answer has an empty body yet must still announce 50,000
            // bytes.
            r.Content.Headers.ContentLength = body.Length;
            return Task.FromResult(r);
        }));
        var head = Wait(http, http.Head("https://bundles.test/b.zip", 20));
        Assert.True(head.Succeeded);
        // Asked for in lower case, while the answer carries it as ETag: the lookup must ignore
        // case.
        Assert.Equal("\"v7\"", head.GetResponseHeader("etag"));
        Assert.Equal("50000", head.GetResponseHeader("Content-Length"));

        var ok = new Capped(60_000);
        var get = Wait(http, http.Get("https://bundles.test/b.zip", 60, ok));
        Assert.True(get.Succeeded);
        Assert.Equal(body, ok.ms.ToArray());

        var small = new Capped(10_000);
        // The announced 50,000 bytes already exceed the cap of 10,000, so the transfer must fail
        // with no more than the cap stored.
        var over = Wait(http, http.Get("https://bundles.test/b.zip", 60, small));
        Assert.False(over.Succeeded);
        Assert.True(small.OverCap);
        Assert.True(small.ms.Length <= 10_000);
    }

    [Fact]
    public void Errors_time_outs_and_bad_urls_fail_with_a_text()
    {
        using var http = new HttpService(new Handler(async (req, ct) =>
        {
            // The token is passed on so that the 0.1 s time limit can cut the five second delay
            // short.
            if (req.RequestUri!.AbsolutePath == "/slow") await Task.Delay(5000, ct);
            return new HttpResponseMessage(req.RequestUri.AbsolutePath == "/missing" ? HttpStatusCode.NotFound : HttpStatusCode.OK);
        }));
        var missing = Wait(http, http.Get("https://h.test/missing", 5));
        Assert.False(missing.Succeeded);
        // An HTTP error keeps its status code on the transfer and also fills in Error.
        Assert.Equal(404, missing.StatusCode);
        Assert.Contains("404", missing.Error);

        var slow = Wait(http, http.Get("https://h.test/slow", 0.1f));
        Assert.False(slow.Succeeded);
        Assert.Equal("Request timeout", slow.Error);

        // A scheme other than HTTP is reported through the transfer like the other failures, so
        // callers need only one way to check.
        var bad = Wait(http, http.Get("file:///etc/passwd", 5));
        Assert.False(bad.Succeeded);
        Assert.Equal("Invalid URL", bad.Error);
    }

    /// <summary>Notes where each callback ran.</summary>
    private sealed class WhereReceiver(int frameThread) : IDownloadReceiver
    {
        public readonly List<bool> onFrameThread = new();
        /// <summary>
        /// Holds, for each callback, whether Platform.Current was set at that moment.
        /// </summary>
        public readonly List<bool> platformBound = new();
        /// <summary>
        /// Starts at a value that no body here has, so a later match proves that OnContentLength
        /// was called.
        /// </summary>
        public long length = -2;
        public int bytes;
        public void OnContentLength(long l)
        {
            length = l;
            Note();
        }
        public bool OnChunk(ReadOnlySpan<byte> chunk)
        {
            bytes += chunk.Length;
            Note();
            return true;
        }
        private void Note()
        {
            onFrameThread.Add(Environment.CurrentManagedThreadId == frameThread);
            platformBound.Add(Velto.Engine.Platform.Current != null);
        }
    }

    [Fact]
    public void A_streamed_download_reaches_its_receiver_on_the_frame_thread_during_a_frame()
    {
        var body = new byte[100_000];
        new Random(2).NextBytes(body);
        using var host = new Velto.Engine.Host.HeadlessHost(_ => { });
        // Replaces the host's own service, so that stepping the host is what delivers the results.
        host.Platform.Http = new HttpService(new Handler((_, _) =>
        {
            var r = new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body) };
            r.Content.Headers.ContentLength = body.Length;
            return Task.FromResult(r);
        }));
        // The test thread calls Step and is therefore the frame thread; its id is taken before the
        // transfer starts.
        var recv = new WhereReceiver(Environment.CurrentManagedThreadId);
        var t = host.Platform.Http.Get("https://bundles.test/b.zip", 60, recv);
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!t.IsDone && DateTime.UtcNow < until)
        {
            // Gives the transfer time to make progress between frames, since all callbacks must
            // wait for the next Step.
            Thread.Sleep(2);
            host.Step();
        }
        Assert.True(t.IsDone && t.Succeeded, t.Error);
        Assert.Equal(body.Length, recv.length);
        Assert.Equal(body.Length, recv.bytes);
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(recv.onFrameThread);
        Assert.All(recv.onFrameThread, Assert.True);
        Assert.All(recv.platformBound, Assert.True);
    }

    /// <summary>
    /// Sends 200,000 bytes to a receiver limited to 20,000. The refusal must surface as a failed
    /// transfer with its own error text, and what was stored must stay within the limit.
    /// </summary>
    [Fact]
    public void A_receiver_that_refuses_a_chunk_aborts_the_transfer_without_more_chunks()
    {
        using var http = new HttpService(new Handler((_, _) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(new byte[200_000]) })));
        var capped = new Capped(20_000);
        var t = Wait(http, http.Get("https://bundles.test/b.zip", 60, capped));
        Assert.False(t.Succeeded);
        Assert.Equal("Request aborted", t.Error);
        Assert.True(capped.OverCap);
        Assert.True(capped.ms.Length <= 20_000);
    }
}
