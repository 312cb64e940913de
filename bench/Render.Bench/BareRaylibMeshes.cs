/*
 * Draws one frame of the battle picture from three unit meshes held on the GPU. DrawFrame reads
 * positions and parts from BattleScene and passes each shape to Draw, which sets the colour on the
 * one shared material and issues the draw call. The field initialisers upload to the GPU, so an
 * instance must be created after the raylib window opens and disposed before it closes.
 */
using System.Numerics;
using Raylib_cs;

namespace GearHawks.Render.Bench;

/// <summary>
/// The same picture drawn by a bare raylib program at its fastest without instancing: the unit meshes (cube,
/// cylinder, sphere) are uploaded once and every part is a <c>DrawMesh</c> with its own transform and colour, so no
/// vertex is rebuilt on the CPU per frame. A capsule is a cylinder and two spheres.
/// </summary>
internal sealed unsafe class BareRaylibMeshes : IDisposable
{
    private readonly Mesh _cube = Raylib.GenMeshCube(1, 1, 1);
    private readonly Mesh _cylinder = Raylib.GenMeshCylinder(0.5f, 1, 20);
    private readonly Mesh _sphere = Raylib.GenMeshSphere(0.5f, 16, 16);
    private Material _material = Raylib.LoadMaterialDefault();

    public void DrawFrame(int frame, string? screenshot = null)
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
                // The meshes are 1 across, so scaling by the full size.X sets the diameter: 0.9
                // gives a turret of radius 0.45.
                float r = size.X;
                switch (kind)
                {
                    case 0: Draw(_cube, at, size, color); break;
                    case 1: Draw(_cylinder, at - new Vector3(0, size.Y * 0.5f, 0), new Vector3(r, size.Y, r), color); break;
                    case 2: Draw(_sphere, at, new Vector3(r), color); break;
                    default:
                        // size.Y runs between the centres of the end spheres, so an antenna of 0.8
                        // with diameter 0.15 is 0.95 tall overall. One unit in three has an
                        // antenna; at three draws each, a frame comes to 1,400 unit draws and
                        // 1,000 bullets.
                        Draw(_cylinder, at - new Vector3(0, size.Y * 0.5f, 0), new Vector3(r, size.Y, r), color);
                        Draw(_sphere, at - new Vector3(0, size.Y * 0.5f, 0), new Vector3(r), color);
                        Draw(_sphere, at + new Vector3(0, size.Y * 0.5f, 0), new Vector3(r), color);
                        break;
                }
            }
        }
        var bullet = new Color(255, 217, 51, 255);
        for (int b = 0; b < BattleScene.Bullets; b++) Draw(_sphere, BattleScene.BulletPosition(b, frame), new Vector3(0.4f), bullet);
        Raylib.EndMode3D();
        for (int u = 0; u < BattleScene.Units; u++)
        {
            var s = Raylib.GetWorldToScreen(BattleScene.UnitPosition(u, frame) + new Vector3(0, 2.8f, 0), camera);
            Raylib.DrawRectangle((int)s.X - 20, (int)s.Y - 2, 40, 5, new Color(26, 26, 26, 204));
            Raylib.DrawRectangle((int)s.X - 20, (int)s.Y - 2, 28, 5, new Color(230, 51, 51, 255));
        }
        if (screenshot is not null)
        {
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(img, screenshot);
            Raylib.UnloadImage(img);
        }
        Raylib.EndDrawing();
    }

    private void Draw(Mesh mesh, Vector3 at, Vector3 scale, Color color)
    {
        // Maps points to native memory, so this changes the shared material in place. It has to be
        // set before each DrawMesh, or the mesh takes the previous colour.
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        // Scale applies first, then translation. The other order would scale the position too: a
        // body at x = 3.2 with scale 1.6 would land at 5.12.
        var transform = Raymath.MatrixMultiply(Raymath.MatrixScale(scale.X, scale.Y, scale.Z), Raymath.MatrixTranslate(at.X, at.Y, at.Z));
        Raylib.DrawMesh(mesh, _material, transform);
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_cube);
        Raylib.UnloadMesh(_cylinder);
        Raylib.UnloadMesh(_sphere);
    }
}
