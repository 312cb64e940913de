/*
 * Draws one frame of the battle picture with raylib's own shape calls, which build their vertices
 * on the CPU each time. DrawFrame takes positions and parts from BattleScene by frame number, so
 * it keeps no state and can draw frames in any order. It needs an open raylib window.
 */
using System.Numerics;
using Raylib_cs;

namespace GearHawks.Render.Bench;

/// <summary>The same picture drawn by a bare raylib program with immediate calls.</summary>
internal static class BareRaylib
{
    public static void DrawFrame(int frame, string? screenshot = null)
    {
        var camera = new Camera3D(BattleScene.CameraPosition, BattleScene.CameraTarget, Vector3.UnitY, BattleScene.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(38, 43, 51, 255));
        Raylib.BeginMode3D(camera);
        for (int u = 0; u < BattleScene.Units; u++)
        {
            var p = BattleScene.UnitPosition(u, frame);
            for (int k = 0; k < BattleScene.PartsOf(u); k++)
            {
                var (offset, size, kind, c) = BattleScene.Part(k);
                var color = new Color((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), (byte)255);
                var at = p + offset;
                switch (kind)
                {
                    case 0: Raylib.DrawCubeV(at, size, color); break;
                    // raylib's cylinder grows upward from its base, so the centre is lowered by
                    // half the height: a turret centred at 1.3 and 0.6 tall starts at 1.0, on top
                    // of the body.
                    case 1: Raylib.DrawCylinder(at - new Vector3(0, size.Y * 0.5f, 0), size.X * 0.5f, size.X * 0.5f, size.Y, 20, color); break;
                    case 2: Raylib.DrawSphere(at, size.X * 0.5f, color); break;
                    default: Raylib.DrawCapsule(at - new Vector3(0, size.Y * 0.5f, 0), at + new Vector3(0, size.Y * 0.5f, 0), size.X * 0.5f, 16, 8, color); break;
                }
            }
        }
        var bullet = new Color(255, 217, 51, 255);
        for (int b = 0; b < BattleScene.Bullets; b++) Raylib.DrawSphere(BattleScene.BulletPosition(b, frame), 0.2f, bullet);
        Raylib.EndMode3D();
        for (int u = 0; u < BattleScene.Units; u++)
        {
            var s = Raylib.GetWorldToScreen(BattleScene.UnitPosition(u, frame) + new Vector3(0, 2.8f, 0), camera);
            Raylib.DrawRectangle((int)s.X - 20, (int)s.Y - 2, 40, 5, new Color(26, 26, 26, 204));
            // Drawn after the back and from the same left edge, so 28 of 40 pixels, 70 %, look
            // filled.
            Raylib.DrawRectangle((int)s.X - 20, (int)s.Y - 2, 28, 5, new Color(230, 51, 51, 255));
        }
        if (screenshot is not null)
        {
            // Shapes wait in raylib's batch; without this flush the bars could be missing from the
            // pixels read back.
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(img, screenshot);
            Raylib.UnloadImage(img);
        }
        Raylib.EndDrawing();
    }
}
