using GearHawks.Engine;

namespace GearHawks.App.Tests.Demo;

/// <summary>How many pixels of a rectangle pass a colour test, where they sit, and how many rows they span.</summary>
internal readonly record struct PixelCensus(int Count, int Area, float CentreX, float CentreY, int Rows)
{
    public float Coverage => Area == 0 ? 0f : (float)Count / Area;

    /// <summary>Counts the pixels of <paramref name="area"/> (rows from the bottom) for which <paramref name="test"/> holds.</summary>
    public static PixelCensus Take(Texture2D frame, RectInt area, Func<Color, bool> test)
    {
        int count = 0, rows = 0;
        double sx = 0, sy = 0;
        for (int y = area.Y; y < area.Y + area.Height; y++)
        {
            bool row = false;
            for (int x = area.X; x < area.X + area.Width; x++)
            {
                if (!test(frame.GetPixel(x, y))) continue;
                count++;
                sx += x;
                sy += y;
                row = true;
            }
            if (row) rows++;
        }
        return count == 0
            ? new PixelCensus(0, area.Width * area.Height, -1, -1, 0)
            : new PixelCensus(count, area.Width * area.Height, (float)(sx / count), (float)(sy / count), rows);
    }

    public override string ToString() => $"{Count} px ({Coverage:P2}) around ({CentreX:0},{CentreY:0}) over {Rows} rows";
}
