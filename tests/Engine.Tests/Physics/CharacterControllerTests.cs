/*
 * Moves a CharacterController against walls, floors, ceilings and steps and checks the flags that
 * Move returns, the position reached and IsGrounded. Each test calls Fresh, places its boxes, adds
 * the controller and then calls Move, whose argument is the displacement wanted for that one call.
 * Expected positions follow from the controller's size plus its skin: a wall whose near face is at
 * x = 1.5 stops it at 1.5 - 0.5 - 0.08 = 0.92. Some tests depend on the order of their moves,
 * because grounding reflects the latest one.
 */
using System.Numerics;
using static GearHawks.Engine.Tests.Physics.PhysicsScene;
using P = GearHawks.Engine.Physics;

namespace GearHawks.Engine.Tests.Physics;

public class CharacterControllerTests
{
    // Radius 0.5, height 2, skin 0.08: standing on y = 0 puts the object at y = 1.08.
    private static CharacterController Controller(Vector3 pos, int layer = 0)
    {
        var go = new GameObject("tank") { Layer = layer };
        go.Transform.Position = pos;
        return go.AddComponent<CharacterController>();
    }

    /// <summary>
    /// One unit thick and centred at y = -0.5, so its top is at y = 0, the height that the expected
    /// 1.08 counts from.
    /// </summary>
    private static BoxCollider Floor() => Box(V(0, -0.5f, 0), V(100, 1, 100));

    [Fact]
    public void Slides_along_a_wall_keeping_the_skin_gap()
    {
        Fresh();
        Box(V(2, 1, 0), V(1, 4, 40));
        var cc = Controller(V(0, 1, 0));
        var flags = cc.Move(V(3, 0, 3));
        Assert.Equal(CollisionFlags.Sides, flags);
        var p = cc.Transform.Position;
        Assert.InRange(p.X, 0.9f, 0.93f);
        // Only the part of the motion into the wall is lost; nearly all of the 3 units along it
        // must remain.
        Assert.InRange(p.Z, 2.9f, 3.01f);
        // With no floor in the scene the height still stays at 1, so Move adds no fall of its own.
        Assert.Equal(1f, p.Y, 4);
        Assert.False(cc.IsGrounded);
    }

    [Fact]
    public void Stops_in_a_corner_touching_both_walls()
    {
        Fresh();
        Box(V(2, 1, 0), V(1, 4, 40));
        // This wall's near face is at z = 1.5, so the limit of 0.92 holds for z just as for x.
        Box(V(0, 1, 2), V(40, 4, 1));
        var cc = Controller(V(0, 1, 0));
        Assert.Equal(CollisionFlags.Sides, cc.Move(V(3, 0, 2)));
        var p = cc.Transform.Position;
        Assert.InRange(p.X, 0.9f, 0.93f);
        Assert.InRange(p.Z, 0.9f, 0.93f);
    }

    [Fact]
    public void Never_passes_through_a_wall_over_many_grazing_moves()
    {
        Fresh();
        Box(V(2, 1, 0), V(1, 4, 400));
        var cc = Controller(V(0, 1, 0));
        // The moves ask for 90 units into the wall and 6 along it, so even a tiny gain per move
        // would add up. The position is checked after each one.
        for (int i = 0; i < 300; i++)
        {
            cc.Move(V(0.3f, 0, 0.02f));
            // At x = 1.0 the bare capsule of radius 0.5 would touch the face, so the skin may be
            // used up here but not the capsule itself.
            Assert.True(cc.Transform.Position.X < 1.0f, $"through the wall at step {i}: {cc.Transform.Position}");
        }
    }

    [Theory]
    [InlineData(1.2f)]   // 0.3 into the wall
    [InlineData(0.95f)]  // touching within the skin only
    public void A_controller_placed_into_a_wall_is_pushed_out_instead_of_walking_through(float x)
    {
        Fresh();
        Box(V(2, 1, 0), V(1, 4, 40));
        var cc = Controller(V(x, 1, 0));
        // Each move presses a further 0.2 towards the wall, so the controller ends in range only
        // if it is pushed out despite the motion asked for.
        for (int i = 0; i < 20; i++) cc.Move(V(0.2f, 0, 0));
        Assert.InRange(cc.Transform.Position.X, 0.9f, 1.0f);
    }

    [Fact]
    public void Lands_on_the_ground_and_is_grounded_only_after_a_move_that_touched_it()
    {
        Fresh();
        Floor();
        var cc = Controller(V(0, 1.5f, 0));
        // Unhindered, the move would end at y = 0.5; the floor stops it at 1.08.
        Assert.Equal(CollisionFlags.Below, cc.Move(V(0, -1, 0)));
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, 1.07f, 1.09f);

        // A level move reports no contact below even though the floor is just a skin's width away,
        // so a caller must include some downward motion to stay grounded.
        Assert.Equal(CollisionFlags.None, cc.Move(V(1, 0, 0)));
        Assert.False(cc.IsGrounded);
        Assert.Equal(CollisionFlags.Below, cc.Move(V(1, -0.1f, 0)));
        var p = cc.Transform.Position;
        Assert.InRange(p.X, 1.99f, 2.01f);
        Assert.InRange(p.Y, 1.07f, 1.09f);
    }

    [Fact]
    public void Walking_downhill_of_its_own_motion_stays_grounded_at_the_skin_gap()
    {
        Fresh();
        Floor();
        var cc = Controller(V(0, 1.08f, 0));
        // The floor is level, and each move presses 0.05 into it. Any sinking or rising per move
        // would add up over the ten and leave the 0.005 margin.
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(CollisionFlags.Below, cc.Move(V(0.2f, -0.05f, 0)));
            Assert.InRange(cc.Transform.Position.Y, 1.075f, 1.085f);
        }
    }

    [Fact]
    public void Reports_a_ceiling_above()
    {
        Fresh();
        Box(V(0, 3, 0), V(10, 1, 10));
        var cc = Controller(V(0, 1, 0));
        Assert.Equal(CollisionFlags.Above, cc.Move(V(0, 2, 0)));
        // The ceiling's underside is at y = 2.5 and the capsule reaches 1 above its centre, so it
        // stops at 2.5 - 1 - 0.08 = 1.42.
        Assert.InRange(cc.Transform.Position.Y, 1.41f, 1.43f);
    }

    /// <summary>
    /// The two heights lie on either side of the controller's step limit, which is left at its
    /// default.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.5f, false)]
    public void Climbs_obstacles_up_to_the_step_offset(float height, bool climbs)
    {
        Fresh();
        Floor();
        Box(V(2, height / 2, 0), V(2, height, 4));
        var cc = Controller(V(0, 1.08f, 0));
        // Ten moves end above the middle of the 2-wide obstacle, which starts at x = 1.
        for (int i = 0; i < 10; i++) cc.Move(V(0.2f, -0.05f, 0));
        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(p.X > 1.9f, $"stuck at {p}");
            Assert.True(cc.IsGrounded);
            Assert.InRange(p.Y, 1.08f + height - 0.02f, 1.08f + height + 0.02f);
        }
        else
        {
            // The obstacle's face is at x = 1, so a controller that cannot climb stops at 1 - 0.58
            // = 0.42.
            Assert.InRange(p.X, 0.4f, 0.45f);
        }
    }

    [Fact]
    public void Triggers_and_ignored_layers_do_not_block_and_the_capsule_is_hit_by_queries()
    {
        Fresh();
        var trigger = Box(V(2, 1, 0), V(1, 4, 4));
        trigger.IsTrigger = true;
        Box(V(4, 1, 0), V(1, 4, 4), layer: 7);
        var cc = Controller(V(0, 1, 0), layer: 8);
        // The box at x = 4 is solid and stands in the path; only this call, which pairs its layer
        // 7 with the controller's layer 8, lets the move through.
        P.IgnoreLayerCollision(7, 8);
        Assert.Equal(CollisionFlags.None, cc.Move(V(6, 0, 0)));
        Assert.Equal(6f, cc.Transform.Position.X, 4);

        // The mask holds the controller's own layer alone. The ray starts at z = -5 and meets the
        // capsule's side at z = -0.5, hence 4.5.
        Assert.True(P.Raycast(V(6, 1, -5), Vector3.UnitZ, out var hit, 10, 1 << 8));
        Assert.Same(cc, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    [Fact]
    public void The_capsule_stays_upright_when_the_object_tips_over()
    {
        Fresh();
        var cc = Controller(V(0, 1, 0));
        cc.Transform.Rotation = Quat.Euler(90, 0, 0);
        // Upright, the capsule spans y = 0 to 2, so a ray at 1.9 clips its top cap. Had it tipped
        // with the object, it would lie along z between y = 0.5 and 1.5, where this ray would miss
        // and the one at z = 0.7 below would hit.
        Assert.True(P.Raycast(V(-5, 1.9f, 0), Vector3.UnitX, out var hit, 10, -1));
        Assert.Same(cc, hit.Collider);
        Assert.False(P.Raycast(V(-5, 1, 0.7f), Vector3.UnitX, 10, -1));
    }

    [Fact]
    public void Bad_motion_and_a_disabled_controller_do_not_move()
    {
        Fresh();
        var cc = Controller(V(0, 1, 0));
        // A NaN in one component must cancel the whole move, because adding it would make the
        // position NaN for good.
        Assert.Equal(CollisionFlags.None, cc.Move(V(float.NaN, 0, 0)));
        cc.Enabled = false;
        Assert.Equal(CollisionFlags.None, cc.Move(V(1, 0, 0)));
        Assert.Equal(V(0, 1, 0), cc.Transform.Position);
    }
}
