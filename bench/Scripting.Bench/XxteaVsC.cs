using System.Diagnostics;
using System.Globalization;
using GearHawks.Game;

namespace GearHawks.Scripting.Bench;

/// <summary>
/// Builds the C reference with gcc -O2, then measures it and the C# decryption on the same buffer sizes in the same
/// run, and prints MB/s side by side. Both copy the input into words, decrypt, check the length and copy the
/// plaintext out.
/// </summary>
internal static class XxteaVsC
{
    public static byte[] Plaintext(int size)
    {
        var b = new byte[size];
        for (int i = 0; i < size; i++) b[i] = (byte)(i * 31 + 7);
        return b;
    }

    public static int Run(string[] args)
    {
        string source = Path.Combine(AppContext.BaseDirectory, "native", "xxtea_ref.c");
        string exe = Path.Combine(Path.GetTempPath(), "gearhawks_xxtea_ref");
        var gcc = Process.Start(new ProcessStartInfo("gcc", ["-O2", "-o", exe, source]) { RedirectStandardError = true })!;
        gcc.WaitForExit();
        if (gcc.ExitCode != 0)
        {
            Console.Error.WriteLine("gcc failed: " + gcc.StandardError.ReadToEnd());
            return 1;
        }
        Console.WriteLine("size      C -O2 MB/s   C# MB/s   C/C# time ratio");
        foreach (int size in args.Length > 0 ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)) : [4096, 65536, 262144, 1048576])
        {
            long iterations = Math.Max(20, 100_000_000L / size);
            // Best of five each, interleaved, so a busy machine hurts both alike.
            double c = 0, cs = 0;
            for (int round = 0; round < 5; round++)
            {
                c = Math.Max(c, RunC(exe, size, iterations));
                cs = Math.Max(cs, RunCSharp(size, iterations));
            }
            Console.WriteLine($"{size,-9} {c,10:F1} {cs,10:F1} {c / cs,12:F2}");
        }
        return 0;
    }

    private static double RunC(string exe, int size, long iterations)
    {
        var p = Process.Start(new ProcessStartInfo(exe, ["bench", size.ToString(CultureInfo.InvariantCulture), iterations.ToString(CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return double.Parse(output.Trim(), CultureInfo.InvariantCulture);
    }

    private static double RunCSharp(int size, long iterations)
    {
        var key = Xxtea.KeyBytes("gh4wk5lu4k3y7");
        var cipher = Xxtea.Encrypt(Plaintext(size), key);
        long sink = 0;
        for (int i = 0; i < Math.Min(iterations, 50); i++) sink += Xxtea.Decrypt(cipher, key)!.Length;   // warm-up, tiered JIT
        var sw = Stopwatch.StartNew();
        for (long i = 0; i < iterations; i++)
        {
            var plain = Xxtea.Decrypt(cipher, key)!;
            sink += plain.Length + plain[plain.Length / 2];
        }
        sw.Stop();
        GC.KeepAlive(sink);
        return (double)size * iterations / sw.Elapsed.TotalSeconds / 1e6;
    }
}
