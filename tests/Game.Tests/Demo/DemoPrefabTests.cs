/*
 * Parses every prefab file under the content package as an object template and instantiates it, so
 * a broken file fails as its own test case. Prefabs supplies the relative paths to the theory, and
 * a separate test checks the tank's references and renderers in detail. The constructor runs
 * before each case, so the objects of a case are built after a fresh runtime reset.
 */
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Demo;

public sealed class DemoPrefabTests
{
    public DemoPrefabTests()
    {
        EngineRuntime.Reset(new ManualClock());
        EngineLog.ConsoleOutput = false;
    }

    public static TheoryData<string> Prefabs()
    {
        var data = new TheoryData<string>();
        // GetFiles promises no order, so the ordinal sort keeps the case list the same from run to
        // run.
        foreach (var f in Directory.GetFiles(RepoPaths.AssetsPackage, "*.prefab", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(RepoPaths.AssetsPackage, f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Prefabs))]
    public void Every_prefab_parses_and_instantiates(string path)
    {
        var json = File.ReadAllText(Path.Combine(RepoPaths.AssetsPackage, path));
        // The parse error doubles as the assertion message, so a failing case shows why its file
        // was rejected.
        Assert.True(ObjectTemplate.TryParse(json, out var template, out var error), error);
        var go = template!.Instantiate();
        Assert.True(go.IsAlive);
    }

    [Fact]
    public void The_tank_prefab_wires_its_muzzle_turret_and_renderers()
    {
        var go = ObjectTemplate.Parse(File.ReadAllText(Path.Combine(RepoPaths.AssetsPackage, "Prefabs/Battle/Tank.prefab"))).Instantiate();

        var pawn = go.GetComponent<PawnScript>()!;
        Assert.Equal(PawnType.Player, pawn.PawnType);
        // Compared by reference: the field must hold this instance's own child.
        Assert.Same(go.Transform.Find("Turret/Muzzle")!.GameObject, pawn.Muzzle);
        Assert.Same(go.Transform.Find("TurretAnchor")!.GameObject, go.GetComponent<VehicleScript>()!.TurretAnchor);
        Assert.Equal(Layer.Player, go.Layer);
        // The hull and turret models, each part drawn by its own renderer; the barrel turns with the turret.
        Assert.NotNull(go.Transform.Find("TankHull/Hull")?.GameObject.GetComponent<MeshRenderer>());
        Assert.NotNull(go.Transform.Find("TankHull/TrackL")?.GameObject.GetComponent<MeshRenderer>());
        Assert.NotNull(go.Transform.Find("Turret/TankTurret/Dome/Barrel")?.GameObject.GetComponent<MeshRenderer>());
        Assert.Equal(0.95f, go.GetComponent<CharacterController>()!.Radius);
    }
}
