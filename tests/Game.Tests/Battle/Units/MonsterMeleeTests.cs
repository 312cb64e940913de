/*
 * Tests the melee volume, a trigger sphere around a monster that reports contact with the player's
 * tank through onCollideMaster. MeleeMonster builds the monster and a list of reported points; a
 * test places a tank inside the sphere and steps the engine for 3 s. The pawn type decides whether
 * reports come: the player's tank gives them at intervals, other types or a missing pawn give
 * none.
 */
using System.Numerics;
using GearHawks.Engine;
using static GearHawks.Game.Tests.Battle.Units.BattleFixture;

namespace GearHawks.Game.Tests.Battle.Units;

public class MonsterMeleeTests
{
    private static (MonsterScript Monster, List<Vector3> Points) MeleeMonster()
    {
        var m = Monster(Vector3.Zero);
        var reach = new GameObject("reach") { Layer = Layer.Monster };
        reach.Transform.SetParent(m.Transform, false);
        var sphere = reach.AddComponent<SphereCollider>();
        sphere.Radius = 2f;
        m.MeleeCollider = sphere;
        // Init runs again now that MeleeCollider is set; this is what makes the sphere a trigger
        // and attaches the script that listens to it.
        m.Init(true, null, BlockMask);
        var points = new List<Vector3>();
        m.onCollideMaster.Add((p, _) => points.Add(p));
        return (m, points);
    }

    [Fact]
    public void Melee_volume_reports_the_tank_at_most_once_a_second()
    {
        Reset();
        var (m, points) = MeleeMonster();
        Assert.True(m.MeleeCollider!.IsTrigger);
        Assert.NotNull(m.MeleeCollider.GetComponent<MonsterMeleeColliderScript>());
        // At 1.8 the tank's centre is already inside the sphere of radius 2, so contact lasts for
        // the whole run.
        var tank = Tank(new Vector3(0f, 0f, 1.8f));
        for (int i = 0; i < 150; i++)
        {
            tank.Move(new Vector3(0f, 0f, i % 2 == 0 ? 0.01f : -0.01f)); // keep it moving so contacts stay live
            EngineRuntime.Step(Dt);
        }
        // 3 s inside: reports at about 1 s and 2 s (the first second after the start is quiet)
        Assert.InRange(points.Count, 2, 3);
        Assert.All(points, p => Assert.InRange(p.Z, 1.2f, 1.9f));
    }

    [Fact]
    public void Melee_volume_ignores_pawns_that_are_not_the_player()
    {
        Reset();
        var (m, points) = MeleeMonster();
        var other = Tank(new Vector3(0f, 0f, 1.8f));
        // Same place and motion as in the reporting test; the pawn type alone differs, so it must
        // be the reason for the silence.
        other.GetComponent<PawnScript>()!.PawnType = PawnType.Wingman;
        for (int i = 0; i < 150; i++)
        {
            other.Move(new Vector3(0f, 0f, i % 2 == 0 ? 0.01f : -0.01f));
            EngineRuntime.Step(Dt);
        }
        Assert.Empty(points);
        Assert.NotNull(m);
    }

    [Theory]
    [InlineData(PawnType.Monster)]
    [InlineData(PawnType.Scene)]
    [InlineData(null)] // a collider without a pawn
    public void Melee_volume_reports_nothing_for_other_kinds(string? kind)
    {
        Reset();
        var (_, points) = MeleeMonster();
        var other = Tank(new Vector3(0f, 0f, 1.8f));
        var pawn = other.GetComponent<PawnScript>()!;
        // Removed at once and not at the end of a frame, so the collider has no pawn from the
        // first step on.
        if (kind is null) EngineObject.DestroyImmediate(pawn);
        else pawn.PawnType = kind;
        for (int i = 0; i < 150; i++)
        {
            other.Move(new Vector3(0f, 0f, i % 2 == 0 ? 0.01f : -0.01f));
            EngineRuntime.Step(Dt);
        }
        Assert.Empty(points);
    }
}
