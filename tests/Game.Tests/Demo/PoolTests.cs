using System.Numerics;
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Demo;

public sealed class PoolTests
{
    public PoolTests()
    {
        EngineRuntime.Reset(new ManualClock());
        EngineLog.ConsoleOutput = false;
    }

    private static GameObject Spawn(string prefab) => ObjectTemplate.Parse(File.ReadAllText(Path.Combine(RepoPaths.AssetsPackage, "Prefabs/Battle", prefab))).Instantiate();

    [Theory]
    [InlineData("Water.prefab", 0.02f, 0.12f)]  // a pool is lower than the tank's step, yet it stops the tank
    [InlineData("Wall.prefab", 0.6f, 1.2f)]
    public void The_tank_cannot_drive_onto_a_pool_or_through_a_wall(string prefab, float y, float height)
    {
        var block = Spawn(prefab);
        block.Transform.Position = new Vector3(0f, y, 0f);
        block.Transform.LocalScale = new Vector3(4f, height, 4f);
        var tank = Spawn("Tank.prefab");
        tank.Transform.Position = new Vector3(0f, 0f, -5f);
        var controller = tank.GetComponent<CharacterController>()!;

        for (int i = 0; i < 120; i++)
        {
            controller.Move(new Vector3(0f, 0f, 0.1f));
            EngineRuntime.Step(1f / 60f);
        }

        // The tank stops at the edge (z = -2 less its radius) and never rises onto the block.
        Assert.InRange(tank.Transform.Position.Z, -3.2f, -2.8f);
        Assert.InRange(tank.Transform.Position.Y, -0.01f, 0.01f);
    }
}
