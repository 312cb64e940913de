using System.Runtime.CompilerServices;

namespace GearHawks.Engine.Desktop.Tests;

/// <summary>
/// Compares a rendered frame with a committed PNG. Pixels may differ by <c>channelTolerance</c> per channel, and up
/// to <c>maxBadFraction</c> of them may differ more (rasterisers differ at edges). With GOLDEN_UPDATE=1 the
/// picture is written into the source tree instead. The actual frame is always left in the output folder for a look.
/// </summary>
internal static class Golden
{
    /// <summary>Leaves the frame in the output folder's "actual" folder, to look at.</summary>
    public static byte[] Save(Texture2D frame, string name)
    {
        var png = frame.EncodeToPNG();
        var outDir = Path.Combine(AppContext.BaseDirectory, "actual");
        Directory.CreateDirectory(outDir);
        File.WriteAllBytes(Path.Combine(outDir, name + ".png"), png);
        return png;
    }

    public static void Match(Texture2D frame, string name, int channelTolerance = 40, double maxBadFraction = 0.02, [CallerFilePath] string source = "")
    {
        var png = Save(frame, name);
        var committed = Path.Combine(Path.GetDirectoryName(source)!, "Golden", name + ".png");
        if (Environment.GetEnvironmentVariable("GOLDEN_UPDATE") == "1")
        {
            File.WriteAllBytes(committed, png);
            return;
        }
        var expectedPath = File.Exists(committed) ? committed : Path.Combine(AppContext.BaseDirectory, "Golden", name + ".png");
        Assert.True(File.Exists(expectedPath), $"no golden picture {name}.png; run with GOLDEN_UPDATE=1 to make it");
        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(expectedPath), out var expected, out var error), error);
        Assert.Equal((expected.Width, expected.Height), (frame.Width, frame.Height));
        var actual = frame.RawData;
        int bad = 0;
        for (int i = 0; i < expected.Rgba.Length; i += 4)
        {
            for (int c = 0; c < 3; c++)
            {
                if (Math.Abs(expected.Rgba[i + c] - actual[i + c]) > channelTolerance) { bad++; break; }
            }
        }
        double fraction = bad / (double)(frame.Width * frame.Height);
        Assert.True(fraction <= maxBadFraction, $"{name}: {fraction:P2} of the pixels differ from the golden picture (allowed {maxBadFraction:P2})");
    }

    /// <summary>The fraction of pixels in a region whose colour is within <paramref name="tolerance"/> of the colour.</summary>
    public static double Coverage(Texture2D frame, RectInt area, byte r, byte g, byte b, int tolerance = 30)
    {
        var px = frame.RawData;
        int hit = 0, total = 0;
        for (int y = area.Y; y < area.Y + area.Height; y++)
            for (int x = area.X; x < area.X + area.Width; x++)
            {
                int i = (y * frame.Width + x) * 4;
                total++;
                if (Math.Abs(px[i] - r) <= tolerance && Math.Abs(px[i + 1] - g) <= tolerance && Math.Abs(px[i + 2] - b) <= tolerance) hit++;
            }
        return total == 0 ? 0 : hit / (double)total;
    }
}
