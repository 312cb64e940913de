using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace GearHawks.App;

/// <summary>
/// `gearhawks serve-content DIR --port N`: serves a content server tree as static files on 127.0.0.1 only.
/// Any static web host or CDN can serve the same tree; this is the single-machine default.
/// </summary>
internal static class ContentServer
{
    public const string Usage = "usage: gearhawks serve-content DIR [--port N]   (default port 8470; binds 127.0.0.1 only)";

    public static int Run(string[] args)
    {
        if (!TryParse(args, out string dir, out int port, out string error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        using var app = Build(dir, port);
        try
        {
            app.Start();
        }
        catch (IOException e)
        {
            // Most often another server holds the port.
            Console.Error.WriteLine($"serve-content: cannot listen on 127.0.0.1:{port}: {e.InnerException?.Message ?? e.Message}");
            return 1;
        }
        // With port 0 the system picks a free port; the line names the one bound, for scripts to read.
        string address = app.Urls.FirstOrDefault() ?? $"http://127.0.0.1:{port}";
        Console.WriteLine($"serving {dir} at {address.TrimEnd('/')}/ (Ctrl+C stops)");
        app.WaitForShutdown();
        return 0;
    }

    internal static bool TryParse(string[] args, out string dir, out int port, out string error)
    {
        dir = string.Empty;
        port = 8470;
        error = string.Empty;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--port")
            {
                if (i + 1 >= args.Length || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 0 or > 65535)
                {
                    error = "--port needs a port number from 0 to 65535";
                    return false;
                }
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                error = $"unknown option '{args[i]}'";
                return false;
            }
            else if (dir.Length == 0) dir = args[i];
            else
            {
                error = $"unexpected argument '{args[i]}'";
                return false;
            }
        }
        if (dir.Length == 0) { error = "serve-content needs the folder to serve"; return false; }
        if (!Directory.Exists(dir)) { error = $"folder '{dir}' does not exist"; return false; }
        dir = Path.GetFullPath(dir);
        return true;
    }

    /// <summary>The server, bound to 127.0.0.1:<paramref name="port"/> (0 picks a free port), not started.</summary>
    internal static WebApplication Build(string dir, int port)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = dir, WebRootPath = dir });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, port));
        var app = builder.Build();
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(dir),
            // Bundles and the manifest have no extension the server knows.
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        return app;
    }
}
