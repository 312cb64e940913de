/*
 * Exercises the error report path: Logger formats lines into a pending list, LoggerHelper feeds it
 * from engine errors and worker threads, and uploads post the lines to the configured address.
 * ReportServer receives those posts on loopback, and ContentScene steps the frames that drive the
 * hand-over and the flush timer. Logger, EngineLog, Console and the report address are
 * process-wide, so tests filter for their own marker text or restore what they changed.
 */
using System.Net;
using System.Text;
using GearHawks.Engine;
using GearHawks.Game.Tests.Content;

namespace GearHawks.Game.Tests.Foundation.Logging;

public sealed class LoggerTests
{
    /// <summary>A loopback endpoint that records every POST body.</summary>
    private sealed class ReportServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly List<string> _bodies = [];
        /// <summary>
        /// Set only by Dispose; until then a server with HoldAnswers leaves its request unanswered.
        /// </summary>
        private readonly ManualResetEventSlim _release = new();

        /// <summary>Whether answers wait until the server is disposed, so an upload stays in flight.</summary>
        public bool HoldAnswers { get; init; }

        public List<string> Bodies
        {
            // Returns a copy taken under the lock, so a caller can enumerate it while Serve adds
            // more.
            get { lock (_bodies) return [.. _bodies]; }
        }

        public ReportServer()
        {
            // Looks for a free port from 18500 upwards. The filter stops catching at 18600, so a
            // failure there surfaces instead of looping on.
            for (int port = 18500; ; port++)
            {
                try
                {
                    _listener.Prefixes.Clear();
                    _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
                    _listener.Start();
                    Url = $"http://127.0.0.1:{port}/report";
                    break;
                }
                catch (HttpListenerException) when (port < 18600) { }
            }
            _ = Task.Run(Serve);
        }

        public string Url { get; } = string.Empty;

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                // Closing the listener makes the pending wait throw; that is how the loop ends,
                // not an error.
                try { ctx = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
                var body = await reader.ReadToEndAsync();
                // Stored before the answer is sent, so a test can see that an upload has arrived
                // while the client is still waiting.
                lock (_bodies) _bodies.Add(body);
                if (HoldAnswers) await Task.Run(() => _release.Wait());
                ctx.Response.StatusCode = 200;
                ctx.Response.Close();
            }
        }

        public void Dispose()
        {
            // Frees a held request first; otherwise its pool thread would go on waiting for the
            // event.
            _release.Set();
            _listener.Close();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_report_line_reaches_the_console_only_as_labelled_debug_output(bool debugToConsole)
    {
        using var scene = new ContentScene();
        var echoes = new List<(string Text, LogType Type)>();
        // Only this line's echoes are kept: an upload an earlier test started may still finish and warn meanwhile.
        LogMessageHandler listen = (c, _, t) =>
        {
            // Locked because a message may be raised on another thread than the test's.
            if (c.Contains("luaUpdate err", StringComparison.Ordinal)) lock (echoes) echoes.Add((c, t));
        };
        var (stdout, stderr) = (Console.Out, Console.Error);
        using var console = new StringWriter();
        bool wasConsole = EngineLog.ConsoleOutput, wasDebug = EngineLog.DebugToConsole;
        EngineLog.MessageReceived += listen;
        try
        {
            EngineLog.ConsoleOutput = true;
            EngineLog.DebugToConsole = debugToConsole;
            Console.SetOut(console);
            Console.SetError(console);
            Logger.LogError("luaUpdate err : {0}", "attempt to index a nil value");
        }
        finally
        {
            // Console streams and log switches affect the whole process, so they are put back
            // before the assertions and even if logging throws.
            Console.SetOut(stdout);
            Console.SetError(stderr);
            EngineLog.ConsoleOutput = wasConsole;
            EngineLog.DebugToConsole = wasDebug;
            EngineLog.MessageReceived -= listen;
        }
        Assert.Single(LinesWith("luaUpdate err"));
        // The echo has type Debug although the line was logged as an error; only the "[error]"
        // label in its text says so.
        Assert.Equal(("[error] luaUpdate err : attempt to index a nil value", LogType.Debug), Assert.Single(echoes));
        // Only this line is judged: an upload that an earlier test started may still finish and warn meanwhile.
        var ours = console.ToString().Split('\n').Where(l => l.Contains("luaUpdate err", StringComparison.Ordinal)).Select(l => l.Trim());
        // With the switch on, the console adds its own "[Debug]" label in front of the "[error]"
        // one; with it off, nothing is printed.
        if (debugToConsole) Assert.Equal("[Debug] [error] luaUpdate err : attempt to index a nil value", Assert.Single(ours));
        else Assert.Empty(ours);
    }

    [Fact]
    public void A_report_line_carries_the_context_and_the_pending_list_drops_its_oldest_lines()
    {
        using var scene = new ContentScene();
        Logger.clientVerstion = "1.0.0";
        Logger.sceneName = "Launch";
        Logger.LogError("boom {0}", 7);
        var line = Assert.Single(LinesWith("boom 7"));
        Assert.StartsWith("clientversion:1.0.0 uid: ", line, StringComparison.Ordinal);
        // The context and the message are joined by a space, a newline and a space, and one more
        // space closes the line. The marker checks in the other tests rely on that closing space.
        Assert.EndsWith("scenename:Launch debug_build_ver:RUX_ALPHA_1 \n boom 7 ", line, StringComparison.Ordinal);

        for (int i = 0; i < Logger.MaxPendingErrors + 5; i++) Logger.LogError("line " + i);
        var pending = Logger.PendingErrors;
        Assert.Equal(Logger.MaxPendingErrors, pending.Count);
        Assert.EndsWith("line 5 ", pending[0], StringComparison.Ordinal);
        Assert.EndsWith("line " + (Logger.MaxPendingErrors + 4) + " ", pending[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Errors_from_many_threads_are_all_kept()
    {
        using var scene = new ContentScene();
        // An unguarded list would lose entries or throw here, so the exact count of 400 checks the
        // locking around the pending list.
        Parallel.For(0, 400, i => Logger.LogError("t" + i));
        Assert.Equal(400, Logger.PendingErrors.Count);
    }

    [Fact]
    public void Under_threads_logging_directly_and_through_the_hand_over_while_uploads_run_no_line_is_lost_and_nothing_escapes()
    {
        using var scene = new ContentScene();
        using var server = new ReportServer();
        var escaped = new List<object>();
        // Two routes by which a background failure could go unnoticed are watched: an exception
        // that leaves a thread, and a faulted task that nobody awaited.
        void OnUnhandled(object? _, UnhandledExceptionEventArgs e) { lock (escaped) escaped.Add(e.ExceptionObject); }
        void OnUnobserved(object? _, UnobservedTaskExceptionEventArgs e) { lock (escaped) escaped.Add(e.Exception); }
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        TaskScheduler.UnobservedTaskException += OnUnobserved;
        try
        {
            LoggerHelper.Instance.Startup();
            URLSetting.REPORT_ERROR_URL = server.Url;
            // 4 x 150 = 600 lines in total; even numbers are logged directly and odd ones handed
            // over, 75 of each per thread.
            const int threads = 4, lines = 150;
            var producers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
            {
                for (int i = 0; i < lines; i++)
                {
                    if (i % 2 == 0) Logger.LogError($"direct {t}-{i}");
                    else Logger.LogErrorToMainThread($"handed {t}-{i}");
                }
            })).ToList();
            producers.ForEach(p => p.Start());
            // The main thread keeps stepping frames (hand-over pump, flush timer, uploads) while the threads log.
            while (producers.Exists(p => p.IsAlive)) scene.Frames(5);
            // The limit is real time because the server answers on real threads. When it runs out
            // the loop just ends, and the count below reports the shortfall.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (Sent(server) < threads * lines && DateTime.UtcNow < until) scene.Frames(25);

            Assert.Equal(threads * lines, Sent(server));
            Assert.Empty(Logger.PendingErrors);
            // An unobserved task exception is raised only when the faulted task is finalised, so a
            // collection is forced before the list is judged.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            lock (escaped) Assert.Empty(escaped);
        }
        finally
        {
            // Both events are static and would keep these handlers alive beyond the test.
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
            TaskScheduler.UnobservedTaskException -= OnUnobserved;
        }
    }

    /// <summary>
    /// Each uploaded line ends with the separator " | \n", so the non-empty pieces across the
    /// bodies give the number of lines received.
    /// </summary>
    private static int Sent(ReportServer server)
    {
        lock (server.Bodies) return server.Bodies.Sum(b => b.Split(" | \n", StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void Lines_logged_before_an_address_exists_are_sent_once_one_is_set_and_one_post_carries_them_all()
    {
        using var scene = new ContentScene();
        using var server = new ReportServer();
        LoggerHelper.Instance.Startup();   // no address yet: the hook and the timer are installed anyway
        for (int i = 0; i < 12; i++) Logger.LogError("e" + i);
        scene.Frames(300);                 // 6 s of game time: flushes with no address send nothing
        // Flushing without an address must leave the lines pending, or they would be lost before
        // they could be sent.
        Assert.Equal(12, Logger.PendingErrors.Count);

        URLSetting.REPORT_ERROR_URL = server.Url;
        var until = DateTime.UtcNow.AddSeconds(5);
        while (server.Bodies.Count == 0 && DateTime.UtcNow < until) scene.Frames(50);
        // All twelve lines arrive in one post, and the separator also follows the last of them.
        var body = Assert.Single(server.Bodies);
        Assert.Equal(12, body.Split(" | \n", StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.EndsWith(" | \n", body, StringComparison.Ordinal);
        Assert.Empty(Logger.PendingErrors);
    }

    [Fact]
    public void A_flush_while_an_upload_is_in_flight_sends_nothing_and_keeps_the_lines()
    {
        using var scene = new ContentScene();
        using var server = new ReportServer { HoldAnswers = true };
        URLSetting.REPORT_ERROR_URL = server.Url;
        Logger.LogError("first");
        // The first call starts the upload; the other four find it in flight and must not send
        // again.
        for (int i = 0; i < 5; i++) Logger.CheckReportError();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (server.Bodies.Count == 0 && DateTime.UtcNow < until) Thread.Sleep(10);
        Assert.Single(server.Bodies);
        Assert.False(Logger.CanTakeError, "the first upload is still waiting for its answer");

        Logger.LogError("second");
        for (int i = 0; i < 5; i++) Logger.CheckReportError();
        Assert.Single(server.Bodies);
        // "first" left the pending list with its upload, so "second" is alone there, kept for a
        // later flush.
        Assert.EndsWith("second ", Assert.Single(Logger.PendingErrors), StringComparison.Ordinal);
    }

    [Fact]
    public void Engine_errors_and_exceptions_become_report_lines_but_warnings_do_not()
    {
        using var scene = new ContentScene();
        LoggerHelper.Instance.Startup();
        EngineLog.LogWarning("just a warning");
        Assert.Empty(LinesWith("just a warning"));
        // The same hook that ignored the warning turns an exception into a line with its type name
        // and message.
        EngineLog.LogException(new InvalidOperationException("bad state"));
        var line = Assert.Single(LinesWith("bad state"));
        Assert.Contains("InvalidOperationException: bad state \n", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_helper_left_over_beside_a_new_one_does_not_double_an_engine_error()
    {
        using var scene = new ContentScene();
        // Both helpers are alive, but only the newest may report, so the error gives one line and
        // not two.
        new GameObject("old helper").AddComponent<LoggerHelper>();
        var newest = new GameObject("new helper").AddComponent<LoggerHelper>();
        EngineLog.LogException(new InvalidOperationException("twice?"));
        Assert.Single(LinesWith("twice?"));
        // Takes effect at once, without a frame. The older helper does not take over, so the next
        // exception leaves no report line.
        EngineObject.DestroyImmediate(newest.GameObject);
        EngineLog.LogException(new InvalidOperationException("after"));
        Assert.Empty(LinesWith("after"));
    }

    [Fact]
    public void Worker_thread_lines_reach_the_report_on_the_next_frame_and_plain_logs_are_dropped()
    {
        using var scene = new ContentScene();
        LoggerHelper.Instance.Startup();
        var t = new Thread(() =>
        {
            Logger.LogToMainThread("plain");
            Logger.LogErrorToMainThread("worker {0}", 1);
        });
        t.Start();
        // Joining first means the line has been handed over, so its absence below shows that it
        // waits for a frame, not for a slow thread.
        t.Join();
        Assert.Empty(LinesWith("worker"));
        scene.Frames(1);
        Assert.EndsWith("worker 1 ", Assert.Single(LinesWith("worker")), StringComparison.Ordinal);
        // Checked after the frame that delivered the error, so the plain line was dropped and is
        // not just late.
        Assert.Empty(LinesWith("plain"));
    }

    // A test judges its own lines only: a network or SDK thread that an earlier test started may still hand a line
    // over while this one runs, and the pending list is the process's one.
    private static List<string> LinesWith(string marker)
        => Logger.PendingErrors.Where(l => l.Contains(marker, StringComparison.Ordinal)).ToList();
}
