/*
 * Passes the command line to AppHost.Run, whose result becomes the process exit code.
 */
namespace GearHawks.App;

internal static class Program
{
    private static int Main(string[] args) => AppHost.Run(args);
}
