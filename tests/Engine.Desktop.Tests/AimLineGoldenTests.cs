/*
 * Places a pawn, a wall and a line renderer at fixed coordinates, lets AimLineScript lay the line,
 * and checks where red shows in the picture. Two areas must contain some of the line, before and
 * after the bounce, and a third beyond the wall must stay almost free of it.
 */
using System.Numerics;
using GearHawks.Game;

namespace GearHawks.Engine.Desktop.Tests;

/// <summary>The aim line as the window draws it: a fixed pawn aiming at a fixed wall, seen from above.</summary>
public class AimLineGoldenTests
{
    [DisplayFact]
    public void The_aim_line_bounces_off_a_wall()
    {
        var frame = DesktopScene.Render(300, 300, () =>
        {
            var camGo = new GameObject("Main") { Tag = Camera.MainCameraTag };
            camGo.AddComponent<Camera>().BackgroundColor = new Color(0.2f, 0.22f, 0.25f);
            camGo.Transform.Position = new Vector3(0f, 25f, -8f);
            camGo.Transform.LookAt(new Vector3(0f, 0f, 6f));
            var pawnGo = new GameObject("Tank");
            pawnGo.Transform.Position = new Vector3(0f, 0.5f, 0f);
            // A heading of 40 degrees runs along (sin 40, cos 40), about (0.64, 0.77) in x and z,
            // and so meets the wall's near face at x = 5.5 near z = 6.6.
            pawnGo.Transform.Rotation = Quat.Euler(0f, 40f, 0f);
            var pawn = pawnGo.AddComponent<PawnScript>();
            pawn.Init(0.5f);
            var wall = Primitive.Create(PrimitiveType.Cube);
            wall.Layer = Layer.TileWall;
            // With its scale the wall spans z from -4 to 16, so the line cannot slip past an end.
            wall.Transform.Position = new Vector3(6f, 0.5f, 6f);
            wall.Transform.LocalScale = new Vector3(1f, 1f, 20f);
            wall.AddComponent<BoxCollider>();
            var go = new GameObject("AimLine");
            var line = go.AddComponent<LineRenderer>();
            line.StartWidth = 0.2f;
            line.EndWidth = 0.1f;
            line.StartColor = new Color(1f, 0.25f, 0.2f, 0.9f);
            line.EndColor = new Color(1f, 0.25f, 0.2f, 0.3f);
            go.AddComponent<AimLineScript>().Init(pawn, 0, 2, 0, 0f);
        });
        Golden.Match(frame, "aim_line_bounce");
        // Red on both sides of the bounce: toward the wall (lower middle) and back away from it (upper left).
        Assert.True(Golden.Coverage(frame, new RectInt(150, 100, 50, 50), 230, 70, 60, 80) > 0.01, "no segment toward the wall");
        // A thin line fills little of its box, hence the low limit: 1% of 110 x 100 is 110 pixels.
        Assert.True(Golden.Coverage(frame, new RectInt(40, 200, 110, 100), 230, 70, 60, 80) > 0.01, "no segment after the bounce");
        // Here 0.2% of 75 x 90 allows at most 13 stray pixels.
        Assert.True(Golden.Coverage(frame, new RectInt(225, 180, 75, 90), 230, 70, 60, 80) < 0.002, "the line went through the wall");
    }
}
