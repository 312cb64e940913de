/*
 * Checks the behaviour of WebRequest as game code sees it: results, error texts, timeouts, aborts,
 * posts, local files and waiting inside a routine. Each test gets a fresh LoopbackServer and a
 * reset engine runtime, since the test framework builds a new instance per test. Most tests build
 * a request, send it and pass it to Finish, which steps frames until IsDone; the server's routes
 * supply the faults. Engine time advances by fixed steps, while the limits on waiting use real
 * time.
 */
using System.Collections;
using System.Diagnostics;

namespace GearHawks.Engine.Tests;

public sealed class WebRequestTests : IDisposable
{
    private readonly LoopbackServer _server = new();

    /// <summary>
    /// The runtime is process-wide, so it is reset here to keep objects and routines of an earlier
    /// test out of this one.
    /// </summary>
    public WebRequestTests() => EngineRuntime.Reset(new ManualClock());

    public void Dispose() => _server.Dispose();

    /// <summary>Runs frames until the request is done, as a game would; fails after 10 s.</summary>
    private static WebRequest Finish(WebRequest r)
    {
        // The 10 s limit is real time from the stopwatch. The short sleep leaves the network time
        // to work between frames.
        var watch = Stopwatch.StartNew();
        while (!r.IsDone)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"{r.Url} did not finish");
            EngineRuntime.Step(1f / 60f);
            Thread.Sleep(2);
        }
        return r;
    }

    [Fact]
    public void A_get_returns_text_and_bytes_with_no_error()
    {
        var r = Finish(WebRequest.Get(_server.Url("/ok")).Send());
        Assert.Null(r.Error);
        Assert.Equal((200L, "hello", 1f), (r.ResponseCode, r.Text, r.Progress));
        Assert.Equal("hello"u8.ToArray(), r.Bytes);
        Assert.False(r.IsNetworkError || r.IsHttpError);
        Assert.Equal("text/plain; charset=utf-8", r.ResponseHeaders["Content-Type"]);
    }

    [Fact]
    public void Text_follows_the_charset_the_server_names()
        => Assert.Equal("café", Finish(WebRequest.Get(_server.Url("/latin1")).Send()).Text);

    /// <summary>
    /// A reason phrase from the server is kept, as 418 shows. For /nophrase the server sends none,
    /// so "Service Unavailable" has to be filled in from the code 503. Each case counts as an HTTP
    /// error and not as a network error.
    /// </summary>
    [Theory]
    [InlineData("/404", 404, "HTTP/1.1 404 Not Found")]
    [InlineData("/500", 500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData("/418", 418, "HTTP/1.1 418 I'm a teapot")]
    [InlineData("/nophrase", 503, "HTTP/1.1 503 Service Unavailable")]
    public void An_http_error_status_gives_the_status_line_as_error(string path, long code, string error)
    {
        var r = Finish(WebRequest.Get(_server.Url(path)).Send());
        Assert.Equal((code, error, true, false), (r.ResponseCode, r.Error, r.IsHttpError, r.IsNetworkError));
    }

    [Fact]
    public void The_body_of_an_error_response_is_kept()
        => Assert.Equal("missing", Finish(WebRequest.Get(_server.Url("/404")).Send()).Text);

    [Fact]
    public void Progress_rises_from_0_to_1_and_the_whole_body_arrives()
    {
        var r = WebRequest.Get(_server.Url("/big"));
        Assert.Equal(0f, r.Progress);
        r.Send();
        var seen = new List<float>();
        var watch = Stopwatch.StartNew();
        // No frame is stepped here, so the transfer has to finish without the frame loop.
        while (!r.IsDone && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            seen.Add(r.Progress);
            Thread.Sleep(1);
        }
        Assert.Equal(LoopbackServer.Big, r.Bytes);
        Assert.Equal(1f, r.Progress);
        Assert.All(seen, p => Assert.InRange(p, 0f, 1f));
        // Samples may repeat but not fall. A download that ends before the first sample leaves the
        // list empty, and both checks then pass.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
    }

    [Fact]
    public void A_truncated_body_is_a_transport_error_not_a_success()
    {
        var r = Finish(WebRequest.Get(_server.Url("/truncated")).Send());
        Assert.True(r.IsNetworkError);
        Assert.False(string.IsNullOrEmpty(r.Error));
        // The server did answer 200, so the error must describe the broken transfer and not quote
        // a status line.
        Assert.DoesNotContain("HTTP/1.1", r.Error, StringComparison.Ordinal);
        Assert.Empty(r.Bytes);
    }

    [Fact]
    public void A_stalled_response_ends_by_the_inactivity_timeout()
    {
        var r = WebRequest.Get(_server.Url("/stall"));
        // The route falls silent for 10 s after two bytes, far beyond this limit. The expected
        // message repeats the value set here.
        r.InactivityTimeout = 0.3f;
        Finish(r.Send());
        Assert.Equal("Request timeout: no data for 0.3 s", r.Error);
        Assert.True(r.IsNetworkError);
    }

    [Fact]
    public void A_steady_trickle_keeps_the_inactivity_timeout_away_but_not_the_total_timeout()
    {
        var drip = WebRequest.Get(_server.Url("/drip"));
        drip.InactivityTimeout = 0.8f;   // the server sends a byte every 0.1 s for 4 s
        // Gaps of 0.1 s stay under the 0.8 s inactivity limit, but the full 4 s exceed these 2 s,
        // so only the total timeout can end the request.
        drip.Timeout = 2;
        Finish(drip.Send());
        Assert.Equal(WebRequest.TimeoutError, drip.Error);
    }

    [Fact]
    public void Abort_ends_a_request_that_is_never_answered_and_the_frames_go_on_meanwhile()
    {
        var r = WebRequest.Get(_server.Url("/hang")).Send();
        int before = Time.FrameCount;
        // The server holds the request for 30 s, so five frames pass with it still open; a Send or
        // Step that blocked on the network would show up here.
        for (int i = 0; i < 5; i++) EngineRuntime.Step(1f / 60f);
        Assert.Equal(before + 5, Time.FrameCount);
        Assert.False(r.IsDone);
        r.Abort();
        Finish(r);
        Assert.Equal(WebRequest.AbortedError, r.Error);
    }

    [Fact]
    public void A_request_aborted_before_it_was_sent_never_starts()
    {
        var r = WebRequest.Get(_server.Url("/ok"));
        r.Abort();
        // Send after Abort must neither throw nor revive the request; it is done at once, with no
        // frame stepped.
        r.Send();
        Assert.True(r.IsDone);
        Assert.Equal(WebRequest.AbortedError, r.Error);
    }

    [Fact]
    public void A_refused_connection_gives_the_transport_text()
    {
        int port;
        // Borrows a free port and releases it at the end of the block, so nothing listens there
        // when the request connects.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        var r = Finish(WebRequest.Get($"http://127.0.0.1:{port}/").Send());
        Assert.True(r.IsNetworkError);
        Assert.Contains("refused", r.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_text_post_sends_its_body_headers_and_content_type(bool chunked)
    {
        // The ü takes two bytes in UTF-8, making the body 8 bytes long, so a length counted in
        // characters would cut it.
        var r = WebRequest.Post(_server.Url("/echo"), "a=1&b=ü", "application/x-www-form-urlencoded").SetHeader("X-Token", "t1");
        r.ChunkedTransfer = chunked;
        Finish(r.Send());
        Assert.Null(r.Error);
        Assert.StartsWith("POST\ncontent-type: application/x-www-form-urlencoded\nx-token: t1\n", r.Text, StringComparison.Ordinal);
        Assert.EndsWith("a=1&b=ü", r.Text, StringComparison.Ordinal);
        // The echo lists transfer-encoding only if the client sent it, which shows that the flag
        // changed the wire format while the body stayed the same.
        Assert.Equal(chunked, r.Text.Contains("transfer-encoding: chunked", StringComparison.Ordinal));
    }

    [Fact]
    public void A_form_post_is_url_encoded_in_order()
    {
        var r = Finish(WebRequest.PostForm(_server.Url("/echo"), [new("name", "a b&c"), new("n", "1")]).Send());
        // Form encoding turns the space into + and the & inside the value into %26, so it can't be
        // taken for a field separator.
        Assert.EndsWith("name=a+b%26c&n=1", r.Text, StringComparison.Ordinal);
        Assert.Contains("content-type: application/x-www-form-urlencoded", r.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// A line break in a name or value would start a new header line on the wire, so SetHeader
    /// throws before anything is sent.
    /// </summary>
    [Theory]
    [InlineData("X-Bad\r\nInjected", "v")]
    [InlineData("X-Token", "v\r\nInjected: 1")]
    public void Headers_with_line_breaks_are_refused(string name, string value)
        => Assert.Throws<ArgumentException>(() => WebRequest.Get(_server.Url("/ok")).SetHeader(name, value));

    [Fact]
    public void Local_files_load_by_file_url_and_by_bare_path()
    {
        var path = Path.Combine(Path.GetTempPath(), $"gh-web-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, "local data");
        try
        {
            Assert.Equal("local data", Finish(WebRequest.Get(new Uri(path).AbsoluteUri).Send()).Text);
            var bare = Finish(WebRequest.Get(path).Send());
            // No HTTP exchange takes place for a file, so the response code stays 0.
            Assert.Equal(("local data", 0L), (bare.Text, bare.ResponseCode));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// A missing file, an unsupported scheme and an empty address all end as a finished request
    /// with an error text, not as an exception from Get or Send.
    /// </summary>
    [Theory]
    [InlineData("/no/such/file/anywhere.bytes", "anywhere.bytes")]
    [InlineData("ftp://example/x", "not supported")]
    [InlineData("", "empty")]
    public void A_bad_local_request_fails_with_a_clear_text(string url, string expected)
    {
        var r = Finish(WebRequest.Get(url).Send());
        Assert.True(r.IsNetworkError);
        Assert.Contains(expected, r.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Yields the request itself, so the routine resumes once it is done. Result stays null until
    /// then, which is what the test polls.
    /// </summary>
    private sealed class Downloader : Behaviour
    {
        public string? Result;

        public IEnumerator Fetch(string url)
        {
            using var r = WebRequest.Get(url).Send();
            yield return r;
            // Read before the routine ends, because the using declaration disposes the request
            // there.
            Result = r.Error ?? r.Text;
        }
    }

    [Fact]
    public void A_routine_can_wait_for_a_request()
    {
        var d = new GameObject("d").AddComponent<Downloader>();
        d.StartRoutine(d.Fetch(_server.Url("/ok")));
        var watch = Stopwatch.StartNew();
        while (d.Result is null && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            EngineRuntime.Step(1f / 60f);
            Thread.Sleep(2);
        }
        Assert.Equal("hello", d.Result);
    }
}
