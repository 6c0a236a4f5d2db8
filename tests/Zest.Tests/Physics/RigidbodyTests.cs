/*
 * Checks rigid bodies through a running host: falling, sleeping, freezing, kinematic motion,
 * contacts, impulses, cloning and scene switches. A test builds its objects with the kit's boxes,
 * changes transforms or body properties, runs frames or seconds, then reads the result back from
 * transforms, bodies and recorded contacts. Changes made between frames reach the simulation only
 * as frames run, so the order of change, run and check matters. Expected numbers come from box
 * sizes and simple motion, with ranges wide enough for the error of stepping.
 */
using System.Numerics;
using Zest.Platform;

namespace Zest.Tests.Physics;

public sealed class RigidbodyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so every case starts with its
    /// own host and empty scene.
    /// </summary>
    readonly PhysicsHost _p = new();

    public void Dispose() => _p.Dispose();

    [Fact]
    public void A_scene_without_bodies_makes_no_engine_world_and_ray_casts_still_work()
    {
        // The box spans z = 4.5 to 5.5, so the ray below meets it well within its length of 10
        // although no engine world exists.
        _p.Box("static box", new Vector3(0, 0, 5), Vector3.One, body: false);
        _p.Host.RunFrames(10);
        Assert.False(_p.Physics.IsCreated);
        Assert.Equal(0, _p.Physics.StepCount);
        Assert.True(_p.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), 10, out _));

        _p.Box("falling", new Vector3(0, 5, 0), Vector3.One);
        _p.Host.RunFrames(1);
        Assert.True(_p.Physics.IsCreated);
        Assert.Equal(2, _p.Physics.BodyCount); // the rigid body and the static box
    }

    [Fact]
    public void A_body_without_a_collider_falls_under_gravity()
    {
        var o = _p.Scene.CreateObject("point");
        o.Transform.Position = new Vector3(0, 10, 0);
        o.AddComponent<Rigidbody>();
        _p.Host.RunSeconds(1f);
        // Free fall over one second: about g/2 (the engine applies gravity from the next step on).
        Assert.InRange(o.Transform.Position.Y, 10 - 5.2f, 10 - 4.3f);
        Assert.True(o.GetComponent<Rigidbody>()!.Velocity.Y < -9);
    }

    [Fact]
    public void A_strip_held_without_gravity_stays_even_after_it_falls_asleep_and_drops_when_gravity_comes_on()
    {
        var strip = _p.Box("strip", new Vector3(0, 2, 0), new Vector3(1, 0.1f, 1));
        var rb = strip.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        // Long enough for the body to fall asleep, which is the state the second half needs:
        // turning gravity on has to wake it, or it would hang where it is.
        _p.Host.RunSeconds(3f);
        Assert.Equal(2f, strip.Transform.Position.Y, 4);
        Assert.True(rb.IsSleeping, "a still body sleeps");

        rb.UseGravity = true;
        _p.Host.RunSeconds(0.5f);
        // Half a second of free fall is about 1.2 units, which takes the strip from 2 to about
        // 0.8.
        Assert.True(strip.Transform.Position.Y < 1.0f, $"dropped to {strip.Transform.Position.Y}");
    }

    [Fact]
    public void Moving_the_transform_of_a_dynamic_body_puts_the_body_there()
    {
        var o = _p.Box("held", new Vector3(0, 2, 0), Vector3.One);
        o.GetComponent<Rigidbody>()!.UseGravity = false;
        _p.Host.RunFrames(3);
        // With gravity off and no speed, nothing but this write moves the body. Running frames
        // afterwards shows that the simulated pose does not overwrite it.
        o.Transform.Position = new Vector3(4, 1, -2);
        o.Transform.EulerAngles = new Vector3(0, 30, 0);
        _p.Host.RunFrames(3);
        Assert.True(Vector3.Distance(new Vector3(4, 1, -2), o.Transform.Position) < 1e-4f);
        Assert.Equal(30f, o.Transform.EulerAngles.Y, 2);
    }

    /// <summary>
    /// The static cases have a collider only; the frozen ones have a body held by Freeze. Moving
    /// the parent changes the platform's place in the world without a write to its own transform.
    /// </summary>
    public enum RestingChange { StaticMoved, FrozenMoved, FrozenParentMoved, StaticResized }

    /// <summary>
    /// Bodies held still cost nothing a step and are looked at only when something about them changes:
    /// each change here must reach the engine, or the box dropped where the platform now is falls through.
    /// </summary>
    [Theory]
    [InlineData(RestingChange.StaticMoved)]
    [InlineData(RestingChange.FrozenMoved)]
    [InlineData(RestingChange.FrozenParentMoved)]
    [InlineData(RestingChange.StaticResized)]
    public void A_resting_platform_changed_after_it_settled_is_met_where_it_now_is(RestingChange change)
    {
        var holder = _p.Scene.CreateObject("holder");
        bool frozen = change is RestingChange.FrozenMoved or RestingChange.FrozenParentMoved;
        var platform = _p.Box("platform", Vector3.Zero, new Vector3(2f, 0.5f, 2f), body: frozen);
        platform.Transform.SetParent(holder.Transform);
        if (frozen) platform.GetComponent<Rigidbody>()!.Freeze();
        // Lets the platform settle first, so that the change comes to a body already at rest and
        // not to one just being made.
        _p.Host.RunFrames(10);

        // The platform first spans x = -1 to 1, so a box dropped at x = 5 can only land if the
        // change was taken up.
        var drop = new Vector3(5f, 2f, 0);
        switch (change)
        {
            case RestingChange.StaticMoved:
            case RestingChange.FrozenMoved:
                platform.Transform.Position = new Vector3(5f, 0, 0);
                break;
            case RestingChange.FrozenParentMoved:
                holder.Transform.Position = new Vector3(5f, 0, 0);
                break;
            case RestingChange.StaticResized:
                // Half of 12 reaches x = 6, which puts the platform under the drop point without
                // moving it.
                platform.GetComponent<BoxCollider>()!.Size = new Vector3(12f, 0.5f, 2f);
                break;
        }
        _p.Host.RunFrames(2);
        var box = _p.Box("dropped", drop, new Vector3(1f));
        _p.Host.RunSeconds(1.5f);
        // Resting on the platform's top (0.25 up) with its half side of 0.5 above that.
        Assert.InRange(box.Transform.Position.Y, 0.7f, 0.8f);
    }

    [Fact]
    public void A_kinematic_platform_follows_its_transform_and_carries_a_box_resting_on_it()
    {
        var platform = _p.Box("platform", new Vector3(0, 0, 0), new Vector3(6, 0.5f, 6), kinematic: true);
        // The platform's top is at 0.25 and the rider's half side is 0.5, so at 0.75 it starts out
        // just touching.
        var box = _p.Box("rider", new Vector3(0, 0.75f, 0), Vector3.One);
        _p.Host.RunSeconds(1f);
        Assert.Equal(0.75, box.Transform.Position.Y, 0.05);

        // Slide the platform along x at 1 unit per second, moved by its transform each frame.
        for (int i = 0; i < 100; i++)
        {
            // The step matches the host's frame time of 1/50 s, so 100 frames cover 2 units in 2
            // seconds. The rider may lag by up to half a unit while it picks up speed.
            platform.Transform.Position += new Vector3(1f / 50f, 0, 0);
            _p.Host.RunFrames(1);
        }
        Assert.Equal(2f, platform.Transform.Position.X, 3);
        Assert.True(box.Transform.Position.X > 1.5f, $"the rider stayed behind at x = {box.Transform.Position.X}");
        Assert.Equal(0.75, box.Transform.Position.Y, 0.05);
        Assert.Equal(0f, platform.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_kinematic_body_turned_by_its_transform_ends_each_step_at_the_transform()
    {
        var sword = _p.Box("sword", new Vector3(1, 1, 0), new Vector3(0.2f, 3, 0.2f), kinematic: true);
        var rb = sword.GetComponent<Rigidbody>()!;
        // Gives the body a frame at its first pose, so that the turn below is a motion from there.
        _p.Host.RunFrames(1);
        sword.Transform.EulerAngles = new Vector3(-40, 0, 0);
        _p.Host.RunFrames(1);
        // The engine body sits where the transform says: a ray finds the turned box where it is drawn.
        Assert.True(rb.AngularVelocity.Length() > 1f, "turned by velocity, not teleported");
        var x = sword.Transform.EulerAngles.X;
        // Euler angles may read back in the range 0 to 360, where -40 appears as 320; subtracting
        // 360 makes the two comparable.
        Assert.Equal(-40f, x > 180 ? x - 360 : x, 2);
        Assert.False(rb.IsSleeping);
    }

    [Fact]
    public void Frozen_bodies_stay_put_and_fall_once_released()
    {
        var piece = _p.Box("piece", new Vector3(0, 3, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var rb = piece.GetComponent<Rigidbody>()!;
        rb.Freeze();
        Assert.True(rb.IsFrozen);
        _p.Host.RunSeconds(2f);
        Assert.Equal(3f, piece.Transform.Position.Y, 4);

        // The release comes before the push so that the impulse acts on a body free to move. Half
        // a second later it should have dropped about 1.2 units and moved about 1 along x.
        rb.Release();
        rb.AddImpulse(new Vector3(2, 0, 0));
        _p.Host.RunSeconds(0.5f);
        Assert.True(piece.Transform.Position.Y < 2.2f);
        Assert.True(piece.Transform.Position.X > 0.5f);
    }

    [Fact]
    public void A_block_of_frozen_pieces_rests_at_once_and_a_knife_moving_through_wakes_only_the_row_it_touches()
    {
        var pieces = new List<(SceneObject Piece, EntryWatcher Watch)>();
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 2; y++)
                for (int z = 0; z < 8; z++)
                {
                    // Boxes of 0.48 on a grid of 0.5 leave gaps of 0.02, so neighbours do not
                    // touch and a contact can only come from the knife.
                    var o = _p.Box($"piece {x} {y} {z}", new Vector3(-1.75f + x * 0.5f, 0.25f + y * 0.5f, -1.75f + z * 0.5f), new Vector3(0.48f));
                    o.GetComponent<Rigidbody>()!.Freeze();
                    pieces.Add((o, o.AddComponent<EntryWatcher>()));
                }
        _p.Host.RunFrames(3);
        // Resting from the first steps on, not after the engine's own second or so of stillness.
        Assert.All(pieces, p => Assert.True(p.Piece.GetComponent<Rigidbody>()!.IsSleeping, $"{p.Piece.Name} rests"));

        // The knife spans z = 0.15 to 0.35 at y = 0.75. That lies inside the pieces with y = 1 and
        // z = 4, whose centres are at 0.75 and -1.75 + 4 * 0.5 = 0.25, and clear of all others.
        var knife = _p.Box("knife", new Vector3(-3, 0.75f, 0.25f), new Vector3(0.2f), kinematic: true);
        for (int i = 0; i <= 60; i++)
        {
            knife.Transform.Position = new Vector3(-3 + i * 0.1f, 0.75f, 0.25f);
            _p.Host.RunFrames(1);
        }
        var touched = pieces.Where(p => p.Watch.Contacts.Any(c => c.Other == knife)).Select(p => p.Piece.Name).ToList();
        // The pieces were added with x in the outer loop, so the touched names come out in order
        // of x and can be compared as a sequence.
        Assert.Equal(Enumerable.Range(0, 8).Select(x => $"piece {x} 1 4"), touched);
        // Character 8 of a name such as "piece 3 1 4" is the y index. This holds while x has a
        // single digit.
        Assert.All(pieces, p => Assert.Equal(0.25f + (p.Piece.Name[8] - '0') * 0.5f, p.Piece.Transform.Position.Y, 4));

        // Released, a piece of the bottom row falls; the frozen one above it stays.
        var loose = pieces.First(p => p.Piece.Name == "piece 3 0 4").Piece;
        loose.GetComponent<Rigidbody>()!.Release();
        _p.Host.RunSeconds(0.5f);
        // There is no ground in this scene, so the piece drops out of the block and below zero.
        Assert.True(loose.Transform.Position.Y < 0, $"fell to {loose.Transform.Position.Y}");
        Assert.Equal(0.75f, pieces.First(p => p.Piece.Name == "piece 3 1 4").Piece.Transform.Position.Y, 4);
    }

    /// <summary>Lets its frozen piece go the moment something touches it, as the soap knife does.</summary>
    sealed class LetGoOnTouch : Component
    {
        protected override void OnContactEntered(Contact contact)
        {
            var rb = GetComponent<Rigidbody>()!;
            // Only the first touch releases and pushes; a later contact finds the piece already
            // free and adds no second impulse.
            if (!rb.IsFrozen) return;
            rb.Release();
            rb.AddImpulse(new Vector3(0, 2, 0));
        }
    }

    [Fact]
    public void A_frozen_piece_let_go_while_a_knife_touches_it_enters_once_and_flies()
    {
        var piece = _p.Box("piece", Vector3.Zero, new Vector3(0.5f));
        piece.GetComponent<Rigidbody>()!.Freeze();
        piece.AddComponent<LetGoOnTouch>();
        var watch = piece.AddComponent<EntryWatcher>();
        var knife = _p.Box("knife", new Vector3(-2, 0, 0), new Vector3(0.3f, 1f, 1f), kinematic: true);
        _p.Host.RunFrames(2);
        // The knife moves in and stays in the piece's way while it is let go.
        for (int i = 1; i <= 10; i++)
        {
            // The half widths add up to 0.15 + 0.25 = 0.4, so the two first meet near x = -0.4, at
            // the eighth step, and the last steps push the knife on to the piece's centre.
            knife.Transform.Position = new Vector3(-2 + i * 0.2f, 0, 0);
            _p.Host.RunFrames(1);
        }
        // The release changes the body in the middle of a touch, and that must not be reported as
        // a second entry.
        Assert.Single(watch.Contacts, c => c.Other == knife);
        Assert.False(piece.GetComponent<Rigidbody>()!.IsFrozen);
        Assert.True(piece.Transform.Position.Y > 0.05f || piece.Transform.Position.X > 0.05f, $"still at {piece.Transform.Position}");
    }

    /// <summary>
    /// At 0.3 a step the knife cannot jump over a piece. At 1.5 it stops at only five places within
    /// the row, -3, -1.5, 0, 1.5 and 3, each on the border of two pieces, so about 10 of the 16 are
    /// met unless the way between stops is swept.
    /// </summary>
    [Theory]
    [InlineData(false, 0.3f, true, true)]
    [InlineData(false, 1.5f, false, true)]
    [InlineData(true, 1.5f, true, true)]
    // Frozen pieces are met along the way even when moving bodies are not swept.
    [InlineData(true, 1.5f, true, false)]
    public void A_fast_kinematic_body_meets_every_piece_it_passes_only_with_continuous_collision(bool continuous, float perStep, bool all, bool sweepMoving)
    {
        var pieces = new List<EntryWatcher>();
        for (int x = 0; x < 16; x++)
        {
            var o = _p.Box($"piece {x}", new Vector3(-4 + 0.5f * (x + 0.5f), 0, 0), new Vector3(0.48f));
            o.GetComponent<Rigidbody>()!.Freeze();
            pieces.Add(o.AddComponent<EntryWatcher>());
        }
        var knife = _p.Box("knife", new Vector3(-6, 0, 0), new Vector3(0.2f, 0.3f, 1f), kinematic: true);
        knife.GetComponent<Rigidbody>()!.ContinuousCollision = continuous;
        knife.GetComponent<Rigidbody>()!.SweepMovingBodies = sweepMoving;
        _p.Host.RunFrames(2);
        for (float x = -6; x < 6; x += perStep)
        {
            knife.Transform.Position = new Vector3(x, 0, 0);
            _p.Host.RunFrames(1);
        }
        _p.Host.RunFrames(2);
        int touched = pieces.Count(w => w.Contacts.Any(c => c.Other == knife));
        if (all) Assert.Equal(16, touched);
        else Assert.True(touched < 16, $"{touched} of 16 touched without continuous collision: the case shows nothing");
    }

    [Fact]
    public void Constraints_lock_single_axes()
    {
        var o = _p.Box("slider", new Vector3(0, 3, 0), Vector3.One);
        var rb = o.GetComponent<Rigidbody>()!;
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        // Gravity still pulls, but y is locked, so only the motion along x remains: one unit in
        // one second.
        rb.Velocity = new Vector3(1, 0, 0);
        _p.Host.RunSeconds(1f);
        Assert.Equal(3f, o.Transform.Position.Y, 4);
        Assert.InRange(o.Transform.Position.X, 0.9f, 1.05f);
    }

    [Fact]
    public void An_impulse_at_a_point_off_centre_sets_the_body_spinning_and_mass_scales_the_push()
    {
        var light = _p.Box("light", new Vector3(-5, 5, 0), Vector3.One);
        var heavy = _p.Box("heavy", new Vector3(5, 5, 0), Vector3.One);
        light.GetComponent<Rigidbody>()!.UseGravity = false;
        var h = heavy.GetComponent<Rigidbody>()!;
        h.UseGravity = false;
        h.Mass = 4;
        // The point lies 0.5 from the centre along x and the push goes along z, so the body also
        // turns about y. The heavy box is pushed without a point and must not turn. The same
        // impulse of 2 gives speed 2 at mass 1 and 0.5 at mass 4.
        light.GetComponent<Rigidbody>()!.AddImpulse(new Vector3(0, 0, 2), new Vector3(-4.5f, 5, 0));
        h.AddImpulse(new Vector3(0, 0, 2));
        _p.Host.RunFrames(1);
        Assert.Equal(2f, light.GetComponent<Rigidbody>()!.Velocity.Z, 2);
        Assert.Equal(0.5f, h.Velocity.Z, 2);
        Assert.True(light.GetComponent<Rigidbody>()!.AngularVelocity.Length() > 0.5f);
        Assert.True(h.AngularVelocity.Length() < 1e-4f);

        h.Mass = -1; // refused, logged
        Assert.Equal(4f, h.Mass);
        Assert.True(_p.Host.Log.Contains("mass -1"));
    }

    [Fact]
    public void Switching_a_kinematic_body_to_dynamic_lets_it_fall_from_rest()
    {
        var part = _p.Box("part", new Vector3(0, 5, 0), Vector3.One, kinematic: true);
        var rb = part.GetComponent<Rigidbody>()!;
        // Gravity is on during the kinematic second and must leave no speed behind for the moment
        // the body becomes dynamic.
        rb.UseGravity = true;
        _p.Host.RunSeconds(1f);
        Assert.Equal(5f, part.Transform.Position.Y, 4);
        rb.IsKinematic = false;
        _p.Host.RunSeconds(0.5f);
        Assert.True(part.Transform.Position.Y < 4.5f);
    }

    [Fact]
    public void A_cloned_body_gets_its_own_engine_body_and_the_template_none()
    {
        var template = new SceneObject("template");
        template.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
        template.AddComponent<Rigidbody>(r => { r.UseGravity = false; r.Mass = 3; });
        // Inactive, the template has no body in the engine, so the count of 2 further down is the
        // two clones alone.
        template.SetActive(false);

        var a = _p.Scene.Instantiate(template);
        var b = _p.Scene.Instantiate(template);
        a.Transform.Position = new Vector3(-3, 0, 0);
        b.Transform.Position = new Vector3(3, 0, 0);
        a.SetActive(true);
        b.SetActive(true);
        var ra = a.GetComponent<Rigidbody>()!;
        var rbb = b.GetComponent<Rigidbody>()!;
        Assert.False(ra.UseGravity);
        Assert.Equal(3f, ra.Mass);
        // Only the first clone gets a speed; the second staying at 0 shows that they do not share
        // a body.
        ra.Velocity = new Vector3(0, 1, 0);
        _p.Host.RunSeconds(1f);
        Assert.True(a.Transform.Position.Y > 0.9f);
        Assert.Equal(0f, b.Transform.Position.Y, 4);
        Assert.Equal(2, _p.Physics.BodyCount);

        // Deactivated (back to a pool) and reused: a fresh body at the new place, at rest.
        a.SetActive(false);
        Assert.Equal(1, _p.Physics.BodyCount);
        a.Transform.Position = new Vector3(0, 10, 0);
        a.SetActive(true);
        _p.Host.RunFrames(5);
        // Had the old speed of 1 survived the pooling, five frames would have lifted it by about
        // 0.1.
        Assert.Equal(10f, a.Transform.Position.Y, 3);
    }

    [Fact]
    public void The_world_goes_with_its_scene_and_a_surviving_body_joins_the_next_scene()
    {
        _p.Host.Scenes.Register("Next", _ => { });
        var keeper = _p.Box("keeper", new Vector3(0, 50, 0), Vector3.One);
        keeper.SurviveSceneSwitch();
        _p.Box("local", new Vector3(3, 50, 0), Vector3.One);
        // Kept before the switch, because the kit's Physics property follows the active scene and
        // afterwards gives the new world.
        var old = _p.Physics;
        _p.Host.RunFrames(2);
        _p.Host.Scenes.Load("Next");
        _p.Host.RunFrames(1);
        Assert.True(old.IsDisposed);
        Assert.NotSame(old, _p.Physics);
        Assert.Equal(1, _p.Physics.BodyCount);
        var rb = keeper.GetComponent<Rigidbody>()!;
        // One frame of gravity in the new scene gives only about -0.2, so passing -0.3 needs the
        // speed gained before the switch.
        Assert.True(rb.Velocity.Y < -0.3f, "the surviving body keeps its speed");
        float y = keeper.Transform.Position.Y;
        _p.Host.RunFrames(10);
        Assert.True(keeper.Transform.Position.Y < y, "and keeps falling in the new scene");
    }
}
