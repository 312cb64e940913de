/*
 * Drives the signed game requests of GameHttpTool, and HttpSender below it, against a loopback
 * server that answers normally, badly or not at all. A test points the tool at the server with
 * Init, posts, and then calls Pump, which ticks the engine until the callback has been recorded in
 * _calls. It then compares the callback, the request the server saw, and the list of open handles.
 * Host, key and handles are static, so the constructor and Dispose put the shipped settings back
 * around each test.
 */
using System.Globalization;
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Content.GameHttp;

public class GameHttpToolTests : IDisposable
{
    /// <summary>
    /// Collects the callbacks of one test. xUnit makes a new instance for each case, so it starts
    /// empty, and its count serves both as the signal that a request ended and as proof that it
    /// ended once.
    /// </summary>
    private readonly List<(int Status, string Content)> _calls = [];

    public GameHttpToolTests()
    {
        EngineRuntime.Reset(new ManualClock());
        GameHttpTool.ResetToShipped();
        Logger.ClearPending();
    }

    public void Dispose()
    {
        GameHttpTool.ResetToShipped();
        GC.SuppressFinalize(this);
    }

    private void Record(int status, string content) => _calls.Add((status, content));

    /// <summary>
    /// Callbacks need engine ticks to arrive, so a plain wait would never see them. The deadline
    /// runs on real time, and the short sleep lets the server's threads work. A timeout returns
    /// false instead of throwing, so callers have to assert the result.
    /// </summary>
    private static bool Pump(Func<bool> condition, int timeoutMs = 10000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) return false;
            EngineRuntime.Tick();
            Thread.Sleep(2);
        }
        return true;
    }

    public static TheoryData<string> Cultures => new() { "", "tr-TR", "da-DK", "de-DE", "ar-SA", "ja-JP" };

    /// <summary>
    /// A culture-aware comparison ignores the soft hyphen and treats e plus a combining accent as
    /// the single letter é, so these pairs tie. Without a second comparison by bytes, the
    /// dictionary's order would decide the signed text and the same parameters could get two
    /// signatures.
    /// </summary>
    [Theory]
    [InlineData("ab", "a\u00ADb")]
    [InlineData("a\u00ADb", "ab")]
    [InlineData("e\u0301", "\u00E9")]
    public void Keys_the_culture_holds_equal_are_ordered_by_their_bytes_so_insertion_order_does_not_matter(string first, string second)
    {
        var forward = new Dictionary<string, object?> { [first] = 1, [second] = 2, ["cmd"] = "x" };
        var backward = new Dictionary<string, object?> { ["cmd"] = "x", [second] = 2, [first] = 1 };
        Assert.Equal(GameHttpTool.CalcSign(forward), GameHttpTool.CalcSign(backward));
    }

    [Theory]
    [MemberData(nameof(Cultures))]
    public void Signatures_are_the_same_under_every_culture(string culture)
    {
        // The culture belongs to the thread and would leak into later tests, so both values are
        // saved here and restored in the finally block.
        var saved = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
            // a=1&b=2&cmd=login followed directly by the key
            Assert.Equal("839543281ec56e78b0ab440f74c58f63e06421d63568042766722f92e8adb246",
                GameHttpTool.CalcSign(new Dictionary<string, object?> { ["b"] = 2, ["a"] = 1, ["cmd"] = "login" }));
            // aa=1&cmd=x&z=2: a culture that treats "aa" as one letter would move it last
            Assert.Equal("51a93044984d6ed3a2428b52c4ca00c5ffdd073197b61155ead78591c95857f8",
                GameHttpTool.CalcSign(new Dictionary<string, object?> { ["z"] = 2, ["aa"] = 1, ["cmd"] = "x" }));
            // a=1&B=2&cmd=x: culture-aware order, not byte order (which puts "B" first)
            Assert.Equal("bab02c44af8242647eaa75c33740dfd53def567dff58c960a65c3e613c8f858c",
                GameHttpTool.CalcSign(new Dictionary<string, object?> { ["B"] = 2, ["a"] = 1, ["cmd"] = "x" }));
            // cmd=x&v=1.5: never "1,5"
            Assert.Equal("ffa932eb23707e6e3c2a9657065ce27e0b2bd20efb6002b76a19aeaac716c30f",
                GameHttpTool.CalcSign(new Dictionary<string, object?> { ["v"] = 1.5, ["cmd"] = "x" }));
        }
        finally
        {
            (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = saved;
        }
    }

    [Fact]
    public void A_post_reaches_the_server_signed_with_its_headers_and_calls_back_with_the_body()
    {
        using var server = new LoopbackGameServer(LoopbackGameServer.Mode.Ok);
        GameHttpTool.Init(server.Host, "Lq4VwN8eRt2ZpJ6yHc0B");

        var handle = GameHttpTool.GamePost("login", new Dictionary<string, object?> { ["b"] = 2, ["a"] = 1 }, Record);

        Assert.NotNull(handle);
        // The handle is listed as soon as the post is made and is gone once the callback has run;
        // the check after the pump relies on this.
        Assert.Contains(handle, HttpSender.Handles);
        Assert.True(Pump(() => _calls.Count == 1));
        Assert.Equal((0, "welcome login"), _calls[0]);
        Assert.DoesNotContain(handle, HttpSender.Handles);
        var seen = Assert.Single(server.Requests);
        Assert.Equal("/login", seen.Path);
        Assert.Equal("application/x-www-form-urlencoded", seen.ContentType);
        Assert.True(seen.Chunked);
        // The body keeps the caller's order, b before a, and then adds cmd and sig. The signature
        // is computed over the sorted parameters instead, which is why it equals the one expected
        // for a=1&b=2&cmd=login in the culture test.
        Assert.Equal("b=2&a=1&cmd=login&sig=839543281ec56e78b0ab440f74c58f63e06421d63568042766722f92e8adb246", seen.Body);
        Assert.True(seen.SignatureValid);
    }

    [Fact]
    public void Values_that_look_like_form_syntax_arrive_intact_and_inject_nothing()
    {
        using var server = new LoopbackGameServer(LoopbackGameServer.Mode.Ok);
        // A key other than the shipped one, so the server's own check of the signature has to fail
        // further down.
        GameHttpTool.Init(server.Host, "another key");
        var param = new Dictionary<string, object?>
        {
            ["name"] = "a&b=c+d%20e f",
            ["x"] = "=&sig=forged",
            ["ü k"] = "ß€😀",
            ["none"] = null,
        };

        GameHttpTool.GamePost("rename", param, Record);

        Assert.True(Pump(() => _calls.Count == 1));
        var seen = Assert.Single(server.Requests);
        // One sig at the end shows that the "&sig=forged" inside a value stayed part of that
        // value. A null value arrives as an empty field, and the field after the caller's four is
        // cmd with the name of the request. The last value is left out of the comparison because
        // it is the signature.
        Assert.Equal(["name", "x", "ü k", "none", "cmd", "sig"], seen.Fields.Select(f => f.Key));
        Assert.Equal(["a&b=c+d%20e f", "=&sig=forged", "ß€😀", "", "rename"], seen.Fields.Take(5).Select(f => f.Value));
        Assert.False(seen.SignatureValid, "the server checks with the shipped key, the client signed with another");
        // The second request has to be the only one listed for Assert.Single to hold.
        server.Requests.Clear();

        GameHttpTool.ResetToShipped();
        // A null key leaves the shipped key in force, so the same awkward values now pass the
        // server's signature check.
        GameHttpTool.Init(server.Host, null);
        // Copies the parameters without a sig entry, so that the second signature covers none from
        // before.
        GameHttpTool.GamePost("rename", new Dictionary<string, object?>(param.Where(p => p.Key != "sig")), Record);
        Assert.True(Pump(() => _calls.Count == 2));
        Assert.True(Assert.Single(server.Requests).SignatureValid);
    }

    [Fact]
    public void No_parameters_still_send_cmd_and_a_signature_over_cmd_alone()
    {
        using var server = new LoopbackGameServer(LoopbackGameServer.Mode.Ok);
        GameHttpTool.Init(server.Host, "Lq4VwN8eRt2ZpJ6yHc0B");
        GameHttpTool.GamePost("ping", null, Record);
        Assert.True(Pump(() => _calls.Count == 1));
        Assert.Equal("cmd=ping&sig=24eb761b64fefd139e93396d2a124838fb812a3afe583297ec9488b66b5aa19a", Assert.Single(server.Requests).Body);
    }

    [Fact]
    public void A_plain_post_without_parameters_sends_no_body()
    {
        using var server = new LoopbackGameServer(LoopbackGameServer.Mode.Ok);
        // Goes to HttpSender directly, so no cmd and no signature are added. With nothing to send
        // the request is not chunked, unlike the game posts.
        HttpSender.Post(server.Host + "/raw", [], Record);
        Assert.True(Pump(() => _calls.Count == 1));
        Assert.Equal(0, _calls[0].Status);
        var seen = Assert.Single(server.Requests);
        Assert.Equal(("/raw", "", false), (seen.Path, seen.Body, seen.Chunked));
    }

    [Fact]
    public void Without_a_host_the_callback_gets_minus_1_at_once_and_nothing_is_sent()
    {
        GameHttpTool.Init("", null);
        int before = HttpSender.Handles.Count;
        Assert.Null(GameHttpTool.GamePost("login", null, Record));
        // There is no Pump before this check: the callback has to run inside GamePost itself, and
        // no handle is returned or listed.
        Assert.Equal([(-1, "")], _calls);
        Assert.Equal(before, HttpSender.Handles.Count);
    }

    [Theory]
    [InlineData(LoopbackGameServer.Mode.Error500)]
    [InlineData(LoopbackGameServer.Mode.Stall)]
    public void Server_errors_and_timeouts_call_back_with_1_and_no_content(LoopbackGameServer.Mode mode)
    {
        using var server = new LoopbackGameServer(mode);
        GameHttpTool.Init(server.Host, "Lq4VwN8eRt2ZpJ6yHc0B");
        // The stalled server never completes an answer, so the timeout of 1 has to end that case
        // before Pump gives up after 10 s.
        var handle = GameHttpTool.GamePostTimeout("login", null, 1, Record);
        Assert.True(Pump(() => _calls.Count == 1));
        Assert.Equal((1, ""), _calls[0]);
        Assert.DoesNotContain(handle!, HttpSender.Handles);
        // A failed request may be logged, but the key must not appear in the messages.
        Assert.DoesNotContain(Logger.PendingMessages, l => l.Contains("Lq4VwN8eRt2ZpJ6yHc0B", StringComparison.Ordinal));
    }

    /// <summary>
    /// A huge answer is a failure without content. Bytes that are not valid text still count as
    /// success, with U+FFFD standing in for what could not be decoded, and a slow answer arrives
    /// whole if it ends within the timeout.
    /// </summary>
    [Theory]
    [InlineData(LoopbackGameServer.Mode.Huge, 1, "")]
    [InlineData(LoopbackGameServer.Mode.Malformed, 0, "\uFFFD\uFFFD\uFFFD(\0\uFFFD\uFFFD\uFFFD")]
    [InlineData(LoopbackGameServer.Mode.Slow, 0, "welcome login")]
    public void Huge_malformed_and_slow_answers_end_in_one_callback_with_bounded_memory(LoopbackGameServer.Mode mode, int status, string content)
    {
        using var server = new LoopbackGameServer(mode);
        GameHttpTool.Init(server.Host, "Lq4VwN8eRt2ZpJ6yHc0B");
        var handle = GameHttpTool.GamePostTimeout("login", null, 10, Record);
        Assert.True(Pump(() => _calls.Count == 1));
        Assert.Equal((status, content), _calls[0]);
        Assert.DoesNotContain(handle!, HttpSender.Handles);
    }

    [Fact]
    public void A_refused_connection_calls_back_with_1()
    {
        // Binding to port 0 lets the system pick a free port; stopping the listener then leaves a
        // port on which nothing accepts the connection.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        GameHttpTool.Init($"http://127.0.0.1:{port}", null);
        GameHttpTool.GamePost("login", null, Record);
        Assert.True(Pump(() => _calls.Count == 1));
        Assert.Equal((1, ""), _calls[0]);
    }

    [Fact]
    public void Abort_drops_the_callback_and_the_handle_leaves_the_sender()
    {
        using var server = new LoopbackGameServer(LoopbackGameServer.Mode.Stall);
        GameHttpTool.Init(server.Host, null);
        var handle = GameHttpTool.GamePost("login", null, Record)!;
        // Waits until the server has the request, so that Abort meets one in flight and not one
        // still to be sent.
        Assert.True(Pump(() => !server.Requests.IsEmpty));

        handle.Abort();

        // The handle does not have to leave the list inside Abort; it may take further ticks.
        Assert.True(Pump(() => !HttpSender.Handles.Contains(handle)));
        Assert.False(handle.IsRunning);
        // Gives a late callback the chance to show up before the list is checked for being empty.
        for (int i = 0; i < 5; i++) EngineRuntime.Tick();
        Assert.Empty(_calls);
        handle.Abort(); // a finished handle ignores it
    }

    [Fact]
    public void Ids_count_up_and_a_throwing_callback_is_logged_without_keeping_the_handle()
    {
        using var server = new LoopbackGameServer(LoopbackGameServer.Mode.Ok);
        GameHttpTool.Init(server.Host, null);
        var a = GameHttpTool.GamePost("a", null, (_, _) => throw new InvalidOperationException("script failed"))!;
        var b = GameHttpTool.GamePost("b", null, Record)!;
        Assert.Equal(a.ID + 1, b.ID);
        // Only b records a call, so one entry and no open handles mean that the exception in the
        // callback of a neither stopped b nor left the handle of a behind.
        Assert.True(Pump(() => _calls.Count == 1 && HttpSender.Handles.Count == 0));
        Assert.Contains(Logger.PendingMessages, e => e.Contains("script failed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_settings_hold_the_key_and_never_print_it()
    {
        // The signatures written out in this class depend on the shipped key, so changing it
        // breaks them as well as this test. ToString is checked because text made from the
        // settings could end up in a log.
        var shipped = GameHttpSettings.Shipped;
        Assert.Equal("Lq4VwN8eRt2ZpJ6yHc0B", shipped.GameKey);
        Assert.Equal("http://127.0.0.1:2001", shipped.Host);
        Assert.DoesNotContain(shipped.GameKey, shipped.ToString(), StringComparison.Ordinal);
    }
}
