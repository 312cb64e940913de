/*
 * Runs the TCP client, the SDK callbacks and the error report upload together for 600 frames and
 * checks that work gets through and no exception escapes. Six worker threads produce messages, log
 * lines and analytics, while the test thread steps frames, pumps the SDK, polls the network and
 * reconnects. EchoServer returns the TCP traffic and ReportSink counts uploaded lines, both on
 * loopback ports. Shutdown order matters: workers stop first, queues are drained next, and the
 * escaped exceptions are checked last.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace GearHawks.Game.Tests.Services;

/// <summary>
/// The threads at the edges all busy at once while the main thread calls into them: the TCP client's receive and send
/// threads (messages sent from several threads, the link dropped and made again by the main thread), the SDK's
/// callback thread (log lines and analytics reports posted from several threads, pumped by the main thread), and the
/// error report upload (lines logged from several threads, uploaded by the frame loop). Nothing may escape a thread
/// or a task, and every piece of work reaches its end.
/// </summary>
public sealed class ThreadStressTests
{
    [Fact]
    public void The_tcp_sdk_and_upload_threads_under_stress_let_no_exception_escape()
    {
        // Both handlers can run on other threads, so the list is locked whenever it is touched.
        var escaped = new List<object>();
        void OnUnhandled(object? _, UnhandledExceptionEventArgs e) { lock (escaped) escaped.Add(e.ExceptionObject); }
        void OnUnobserved(object? _, UnobservedTaskExceptionEventArgs e) { lock (escaped) escaped.Add(e.Exception); }
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        TaskScheduler.UnobservedTaskException += OnUnobserved;
        using var scene = new ServiceScene();
        using var reports = new ReportSink();
        using var echo = new EchoServer();
        // Disposed by hand in the finally block, so that it is gone before the garbage collection
        // there.
        var net = new TcpNetwork(maxReceiveBuffer: 64 * 1024);
        try
        {
            LoggerHelper.Instance.Startup();
            URLSetting.REPORT_ERROR_URL = reports.Url;
            int sdkLines = 0, analytics = 0, payloads = 0, connects = 0;
            // Plain increments are enough for these four counters only while their callbacks run
            // on the thread that calls Update and UpdateNetwork. The logged counter below is
            // raised on a worker and uses Interlocked.
            libNativeZepSDK.SetLogCallback((_, _) => sdkLines++);
            libNativeAnalytics.SetListener((_, _, _) => analytics++);
            net.ReceivePkgHandle = _ => payloads++;
            net.OnConnect = (_, _, _) => connects++;
            net.SetHostPort("127.0.0.1", echo.Port);
            net.Connect();

            var stop = new CancellationTokenSource();
            var workers = new List<Thread>();
            // Only builds the thread; all are started together later. The body gets its own
            // iteration number and is not wrapped in a catch, so an exception in it reaches
            // OnUnhandled.
            void Worker(Action<int> body) => workers.Add(new Thread(() => { for (int i = 0; !stop.IsCancellationRequested; i++) body(i); }) { IsBackground = true });
            for (int t = 0; t < 3; t++)
            {
                Worker(i =>
                {
                    var message = StreamBufferPool.GetBuffer(4 + 32);
                    // The prefix counts the body alone: 32 in a message of 36 bytes. Echoed back
                    // unchanged, it is a complete package for the receive side.
                    BinaryPrimitives.WriteInt32LittleEndian(message, 32);
                    net.SendMessage(message);
                    if (i % 64 == 0) Thread.Sleep(1);
                });
            }
            Worker(i => { NativeStub.EmitLog(2, "stress " + i); if (i % 16 == 0) Thread.Sleep(1); });
            Worker(i => { NativeStub.EmitAnalytics("firebase", "onTrackEvent", "{\"i\":" + i + "}"); if (i % 16 == 0) Thread.Sleep(1); });
            int logged = 0;
            Worker(i =>
            {
                // Stops at 300 lines so the expected total is known, then idles until cancelled.
                // Even numbers log directly and odd ones go through the main-thread hand-over, 150
                // each.
                if (i >= 300) { Thread.Sleep(1); return; }
                if (i % 2 == 0) Logger.LogError("stress line " + i);
                else Logger.LogErrorToMainThread("stress hand-over " + i);
                Interlocked.Increment(ref logged);
            });
            workers.ForEach(w => w.Start());

            // The main thread: frames (the hand-over, the uploads), the SDK pump, the TCP poll, and now and then a new link.
            for (int frame = 0; frame < 600; frame++)
            {
                scene.Frames(1);
                libNativeZepSDK.Update();
                net.UpdateNetwork();
                // Reconnects at frames 149, 299, 449 and 599, which with the first Connect makes
                // five. The check below asks for four, leaving room for one that has not reported.
                if (frame % 150 == 149) net.Connect();
                if (frame % 10 == 0) libNativeZepSDK.ReportData("stress", "{\"frame\":" + frame + "}");
                Thread.Sleep(1);
            }
            stop.Cancel();
            // Joining before the drain means no worker can add work after the last pump.
            workers.ForEach(w => w.Join());
            NativeStub.WaitIdle();
            libNativeZepSDK.Update();
            net.UpdateNetwork();
            // Uploads advance with the frame loop, so frames keep running until 300 lines have
            // arrived or 15 seconds have passed.
            var until = DateTime.UtcNow.AddSeconds(15);
            while (reports.Lines < 300 && DateTime.UtcNow < until) scene.Frames(25);

            Assert.Equal(300, logged);
            Assert.True(reports.Lines >= 300, $"{reports.Lines} report lines uploaded");
            Assert.True(connects >= 4, $"{connects} connects");
            Assert.True(payloads > 0 && sdkLines > 0 && analytics > 0, $"payloads {payloads}, sdk lines {sdkLines}, analytics {analytics}");
        }
        finally
        {
            net.Dispose();
            // An unobserved task exception is raised only when the faulted task is finalized, so
            // this must happen while the handlers are still attached.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
            TaskScheduler.UnobservedTaskException -= OnUnobserved;
        }
        lock (escaped) Assert.Empty(escaped);
    }

    /// <summary>Takes every connection and sends back whatever arrives on it.</summary>
    private sealed class EchoServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which Port reads back after Start.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

        public EchoServer()
        {
            _listener.Start();
            new Thread(() =>
            {
                while (true)
                {
                    Socket s;
                    // Stopping the listener makes the blocked accept throw, and that is how this
                    // thread ends.
                    try { s = _listener.AcceptSocket(); }
                    catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
                    new Thread(() =>
                    {
                        // Bytes are returned as they come, without regard to message boundaries,
                        // so the client has to reassemble its packages. A receive of 0 means the
                        // peer closed the link.
                        var buffer = new byte[8192];
                        try
                        {
                            int n;
                            while ((n = s.Receive(buffer)) > 0) s.Send(buffer, 0, n, SocketFlags.None);
                        }
                        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
                        finally { s.Dispose(); }
                    })
                    { IsBackground = true }.Start();
                }
            })
            { IsBackground = true }.Start();
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        public void Dispose() => _listener.Stop();
    }

    /// <summary>The error report server: takes the posts and counts their lines.</summary>
    private sealed class ReportSink : IDisposable
    {
        private readonly HttpListener _listener = new();
        private int _lines;

        public ReportSink()
        {
            // An HttpListener prefix needs a definite port, so a temporary listener finds a free
            // one and releases it before the prefix is registered.
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            _listener.Start();
            Url = $"http://127.0.0.1:{port}/report";
            new Thread(() =>
            {
                while (true)
                {
                    HttpListenerContext c;
                    // Closing the listener breaks this wait with one of the caught exceptions and
                    // ends the thread.
                    try { c = _listener.GetContext(); }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                    // Each report line ends with the separator, so "a | \nb | \n" counts as 2 once
                    // the empty tail is dropped. The count is raised before the reply is sent, so
                    // an acknowledged post is already included.
                    using (var reader = new StreamReader(c.Request.InputStream))
                        Interlocked.Add(ref _lines, reader.ReadToEnd().Split(" | \n", StringSplitOptions.RemoveEmptyEntries).Length);
                    c.Response.StatusCode = 200;
                    c.Response.Close();
                }
            })
            { IsBackground = true }.Start();
        }

        public string Url { get; }

        public int Lines => Volatile.Read(ref _lines);

        public void Dispose() => _listener.Close();
    }
}
