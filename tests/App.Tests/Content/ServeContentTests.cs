/*
 * Covers the command that serves a content folder over HTTP, and the parsing of the game's
 * --setting options. The parser cases call the TryParse methods directly. The serving test builds
 * the web application, starts it and requests files from it, while the busy port test calls
 * ContentServer.Run inside the test process and captures its console output. Tests that need a
 * folder create a temporary one of their own.
 */
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace GearHawks.App.Tests.Content;

public sealed class ServeContentTests
{
    /// <summary>
    /// The folder alone gives port 8470, the default, and 70000 is refused because TCP ports end at
    /// 65535. The port is compared only for accepted input and the error text only for refused
    /// input.
    /// </summary>
    [Theory]
    [InlineData(new[] { "DIR" }, true, 8470, "")]
    [InlineData(new[] { "DIR", "--port", "9000" }, true, 9000, "")]
    [InlineData(new[] { "--port", "9000" }, false, 0, "needs the folder")]
    [InlineData(new[] { "DIR", "--port", "x" }, false, 0, "--port needs")]
    [InlineData(new[] { "DIR", "--port", "70000" }, false, 0, "--port needs")]
    [InlineData(new[] { "DIR", "--bind", "0.0.0.0" }, false, 0, "unknown option")]
    [InlineData(new[] { "DIR", "other" }, false, 0, "unexpected argument")]
    [InlineData(new[] { "MISSING" }, false, 0, "does not exist")]
    public void The_command_line_names_a_folder_and_a_port(string[] args, bool ok, int port, string error)
    {
        string dir = Directory.CreateTempSubdirectory("gh-serve").FullName;
        // Attribute arguments must be constants, so the real paths are filled in here: DIR becomes
        // the temporary folder and MISSING a path below it that is not created.
        var real = args.Select(a => a == "DIR" ? dir : a == "MISSING" ? Path.Combine(dir, "missing") : a).ToArray();
        Assert.Equal(ok, ContentServer.TryParse(real, out _, out int p, out string message));
        if (ok) Assert.Equal(port, p);
        else Assert.Contains(error, message, StringComparison.Ordinal);
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task The_server_serves_files_without_extensions_on_loopback_only()
    {
        string dir = Directory.CreateTempSubdirectory("gh-serve").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "release", "AssetBundles"));
        await File.WriteAllBytesAsync(Path.Combine(dir, "release", "AssetBundles", "AssetBundles"), [1, 2, 3]);
        // Port 0 lets the system choose a free port, so the real address can be read only after
        // StartAsync.
        await using var app = ContentServer.Build(dir, 0);
        await app.StartAsync();
        var address = ((IServer)app.Services.GetService(typeof(IServer))!).Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        Assert.StartsWith("http://127.0.0.1:", address, StringComparison.Ordinal);

        using var http = new HttpClient();
        // The file is requested with a query, which must not affect the lookup, and has no
        // extension from which a content type could be derived.
        Assert.Equal([1, 2, 3], await http.GetByteArrayAsync(address + "/release/AssetBundles/AssetBundles?t=123"));
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(address + "/release/missing")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(address + "/../secret")).StatusCode);
        await app.StopAsync();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Only the first "=" separates key and value, so "B=x=y" gives key B with value "x=y". An
    /// empty key, a missing "=" and a missing argument are refused.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--setting", "A=1", "--setting", "B=x=y" }, true)]
    [InlineData(new[] { "--setting", "=1" }, false)]
    [InlineData(new[] { "--setting", "novalue" }, false)]
    [InlineData(new[] { "--setting" }, false)]
    public void Settings_on_the_command_line_are_key_value_pairs(string[] args, bool ok)
    {
        Assert.Equal(ok, AppOptions.TryParse(args, out var options, out _));
        if (ok) Assert.Equal([new("A", "1"), new("B", "x=y")], options.Settings);
    }

    [Fact]
    public void A_busy_port_is_one_line_and_exit_1()
    {
        string dir = Directory.CreateTempSubdirectory("gh-serve").FullName;
        // The listener keeps a port chosen by the system, so that port is sure to be taken when
        // the server tries it.
        var holder = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        int port = ((IPEndPoint)holder.LocalEndpoint).Port;
        // The console writers belong to the whole process, so they are saved here and restored in
        // the finally block even if Run throws. Both streams go to one writer, so the single line
        // expected below covers them together.
        var (stdout, stderr) = (Console.Out, Console.Error);
        using var output = new StringWriter();
        int code;
        try
        {
            Console.SetOut(output);
            Console.SetError(output);
            code = ContentServer.Run([dir, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
            holder.Stop();
            Directory.Delete(dir, true);
        }
        Assert.Equal(1, code);
        var line = Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"cannot listen on 127.0.0.1:{port}", line, StringComparison.Ordinal);
    }
}
