using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace GearHawks.App.Tests.Content;

/// <summary>What the server does to one response.</summary>
public enum Fault
{
    None,
    NotFound,
    ServerError,
    /// <summary>Sends half the body, then goes silent.</summary>
    StallMidBody,
    /// <summary>Declares the full length, sends half, and closes.</summary>
    Truncate,
    /// <summary>Sends the full length with some bytes flipped.</summary>
    Corrupt,
    /// <summary>Drops the connection before any response.</summary>
    Drop,
    /// <summary>Sends the whole body in 16 slices, 50 ms apart: slow, but never silent for long.</summary>
    SlowBody,
}

/// <summary>
/// A Kestrel server on 127.0.0.1 that serves a content tree as static files, except that the paths a test names
/// get a fault, a number of times or for ever.
/// </summary>
public sealed class FaultyContentServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, (Fault Fault, int Times)> _rules = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requests = new();

    public FaultyContentServer(string root)
    {
        Root = root;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Run(HandleAsync);
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetService(typeof(IServer)) is IServer server
            ? server.Features.Get<IServerAddressesFeature>()!.Addresses.First()
            : throw new InvalidOperationException("no server");
        Port = new Uri(address).Port;
    }

    public string Root { get; }
    public int Port { get; }

    /// <summary>Paths requested so far, without query.</summary>
    public IReadOnlyCollection<string> Requests => _requests;

    /// <summary>Applies <paramref name="fault"/> to requests whose path ends with <paramref name="pathEnd"/>; <paramref name="times"/> -1 for ever.</summary>
    public void Inject(string pathEnd, Fault fault, int times = -1) => _rules[pathEnd] = (fault, times);

    public void ClearFaults() => _rules.Clear();

    private async Task HandleAsync(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "/";
        _requests.Enqueue(path);
        var fault = TakeFault(path);
        string file = Path.GetFullPath(Path.Combine(Root, path.TrimStart('/')));
        if (!file.StartsWith(Path.GetFullPath(Root), StringComparison.Ordinal) || !File.Exists(file)) fault = fault == Fault.None ? Fault.NotFound : fault;
        switch (fault)
        {
            case Fault.NotFound:
                context.Response.StatusCode = 404;
                return;
            case Fault.ServerError:
                context.Response.StatusCode = 500;
                return;
            case Fault.Drop:
                context.Abort();
                return;
        }
        var bytes = await File.ReadAllBytesAsync(file);
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = bytes.Length;
        switch (fault)
        {
            case Fault.StallMidBody:
                await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
                await context.Response.Body.FlushAsync();
                try { await Task.Delay(TimeSpan.FromSeconds(60), context.RequestAborted); }
                catch (OperationCanceledException) { }
                return;
            case Fault.Truncate:
                await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
                await context.Response.Body.FlushAsync();
                context.Abort();
                return;
            case Fault.SlowBody:
                int slice = Math.Max(1, (bytes.Length + 15) / 16);
                for (int i = 0; i < bytes.Length; i += slice)
                {
                    await context.Response.Body.WriteAsync(bytes.AsMemory(i, Math.Min(slice, bytes.Length - i)));
                    await context.Response.Body.FlushAsync();
                    await Task.Delay(50);
                }
                return;
            case Fault.Corrupt:
                var copy = (byte[])bytes.Clone();
                for (int i = copy.Length / 3; i < copy.Length; i += 97) copy[i] ^= 0x5A;
                await context.Response.Body.WriteAsync(copy);
                return;
            default:
                await context.Response.Body.WriteAsync(bytes);
                return;
        }
    }

    private Fault TakeFault(string path)
    {
        foreach (var (end, rule) in _rules)
        {
            if (!path.EndsWith(end, StringComparison.Ordinal) || rule.Times == 0) continue;
            if (rule.Times > 0) _rules[end] = (rule.Fault, rule.Times - 1);
            return rule.Fault;
        }
        return Fault.None;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
