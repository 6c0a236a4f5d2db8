/*
 * Pins down when a component hears that its object has touched something: once per stay, on both
 * sides, for solid contacts and for triggers. The tests build a small scene through PhysicsHost,
 * add an EntryWatcher to the objects of interest, move or drop bodies, step frames, and then count
 * the recorded entries. Knife, Barrier and Thrower replace the watcher where the handler itself
 * has to act on the scene or fail. Transforms are changed between frames, so a new pose takes part
 * in the next step.
 */
using System.Numerics;
using Zest.Platform;

namespace Zest.Tests.Physics;

public sealed class ContactTests : IDisposable
{
    readonly PhysicsHost _p = new();

    public void Dispose() => _p.Dispose();

    [Fact]
    public void A_box_landing_on_the_ground_enters_once_on_both_objects_with_opposite_normals()
    {
        var ground = _p.Ground();
        var gw = ground.AddComponent<EntryWatcher>();
        var box = _p.Box("box", new Vector3(0, 2, 0), Vector3.One);
        var bw = box.AddComponent<EntryWatcher>();
        _p.Host.RunSeconds(3f); // lands, rests, sleeps

        var onBox = Assert.Single(bw.Contacts);
        var onGround = Assert.Single(gw.Contacts);
        Assert.Same(ground, onBox.Other);
        Assert.Same(box, onGround.Other);
        // The ground has no Rigidbody, so the box's contact carries null there, while the ground's
        // contact names the box's body. The normals below point towards the object that receives
        // the contact, which is the way it is pushed.
        Assert.Null(onBox.OtherRigidbody);
        Assert.Same(box.GetComponent<Rigidbody>(), onGround.OtherRigidbody);
        Assert.Same(box.GetComponent<BoxCollider>(), onBox.ThisCollider);
        Assert.True(onBox.Normal.Y > 0.99f, $"the box is pushed up: {onBox.Normal}");
        Assert.True(onGround.Normal.Y < -0.99f, $"the ground is pushed down: {onGround.Normal}");
        Assert.InRange(onBox.Point.Y, -0.1f, 0.1f);
        Assert.Empty(bw.Triggers);
    }

    [Fact]
    public void Leaving_and_landing_again_is_a_second_entry()
    {
        _p.Ground();
        var box = _p.Box("box", new Vector3(0, 1, 0), Vector3.One);
        var bw = box.AddComponent<EntryWatcher>();
        _p.Host.RunSeconds(1.5f);
        Assert.Single(bw.Contacts);

        // Lifting the box clear of the ground ends the first contact. Without that gap the touch
        // would be one long stay and the count would remain 1.
        box.Transform.Position = new Vector3(0, 3, 0);
        _p.Host.RunSeconds(2f);
        Assert.Equal(2, bw.Contacts.Count);
    }

    [Fact]
    public void A_body_of_several_colliders_lying_flat_enters_once()
    {
        _p.Ground();
        var root = _p.Scene.CreateObject("raft");
        root.Transform.Position = new Vector3(0, 1, 0);
        for (int i = 0; i < 3; i++)
        {
            var plank = _p.Scene.CreateObject("plank" + i, root.Transform);
            plank.Transform.LocalPosition = new Vector3(i - 1, 0, 0);
            plank.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.9f, 0.2f, 3));
        }
        // The body sits on the root and the colliders on its children, so the three planks move as
        // one. All three reach the ground together, yet the root hears one entry, whose
        // ThisCollider is one of the planks. Which plank it is stays open, hence the check on the
        // name's start only.
        root.AddComponent<Rigidbody>();
        var w = root.AddComponent<EntryWatcher>();
        _p.Host.RunSeconds(2f);
        Assert.Single(w.Contacts);
        Assert.StartsWith("plank", w.Contacts[0].ThisCollider!.Name);
        // The planks moved as one body and rest on the ground.
        Assert.Equal(0.1, root.Transform.Position.Y, 0.05);
        Assert.Equal(0.0, root.Transform.Find("plank0")!.Position.X + 1, 0.05);
    }

    [Fact]
    public void A_ball_falling_through_a_trigger_enters_once_on_both_and_is_not_stopped()
    {
        var gate = _p.Box("gate", new Vector3(0, 0, 0), new Vector3(2, 0.5f, 2), body: false);
        gate.GetComponent<BoxCollider>()!.IsTrigger = true;
        var gw = gate.AddComponent<EntryWatcher>();
        var ball = _p.Scene.CreateObject("ball");
        ball.Transform.Position = new Vector3(0, 2, 0);
        ball.AddComponent<SphereCollider>(s => s.Radius = 0.2f);
        ball.AddComponent<Rigidbody>();
        var bw = ball.AddComponent<EntryWatcher>();

        _p.Host.RunSeconds(2f);
        Assert.True(ball.Transform.Position.Y < -3, "a trigger pushes nothing");
        Assert.Same(ball.GetComponent<SphereCollider>(), Assert.Single(gw.Triggers));
        Assert.Same(gate.GetComponent<BoxCollider>(), Assert.Single(bw.Triggers));
        Assert.Empty(gw.Contacts);

        ball.Transform.Position = new Vector3(0, 2, 0);
        // The second drop starts from rest, like the first, instead of keeping the speed of the
        // earlier fall.
        ball.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        _p.Host.RunSeconds(2f);
        Assert.Equal(2, gw.Triggers.Count);
    }

    [Fact]
    public void A_body_asleep_inside_a_trigger_is_not_entered_again()
    {
        _p.Ground();
        var zone = _p.Box("zone", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3), body: false);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zw = zone.AddComponent<EntryWatcher>();
        var box = _p.Box("box", new Vector3(0, 0.6f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        _p.Host.RunSeconds(6f);
        var rb = box.GetComponent<Rigidbody>()!;
        // Proves the box really slept before it is woken; otherwise the test would say nothing
        // about sleep. The impulse is small so that the box stays in the zone, which leaves 1.25
        // free on either side of it.
        Assert.True(rb.IsSleeping);
        // Woken inside the zone, it is still the same stay.
        rb.AddImpulse(new Vector3(0.05f, 0, 0));
        _p.Host.RunSeconds(1f);
        Assert.Single(zw.Triggers);
    }

    /// <summary>
    /// The pairs in which neither side is a dynamic body. The flags say whether the sword and the
    /// block carry a kinematic Rigidbody; false means a collider with no body at all. At least one
    /// side has a body in each case.
    /// </summary>
    public static TheoryData<string, bool, bool> SwordCases => new()
    {
        { "kinematic sword, kinematic block", true, true },
        { "kinematic sword, static block", true, false },
        { "static sword, kinematic block", false, true },
    };

    [Theory]
    [MemberData(nameof(SwordCases))]
    public void A_swinging_sword_trigger_meets_a_block_the_engine_does_not_test(string _, bool swordBody, bool blockBody)
    {
        var sword = _p.Scene.CreateObject("sword");
        sword.Tag = "Sword";
        var blade = _p.Scene.CreateObject("blade", sword.Transform);
        blade.Transform.LocalPosition = new Vector3(0, 0, 1.5f);
        blade.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.1f, 0.3f, 3); c.IsTrigger = true; });
        if (swordBody) sword.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        var swordWatch = sword.AddComponent<EntryWatcher>();
        var bladeWatch = blade.AddComponent<EntryWatcher>();

        var block = _p.Box("block", new Vector3(0, -1.5f, 2), new Vector3(1, 1, 1), body: blockBody, kinematic: true);
        block.Tag = "WoodBlock";
        var blockWatch = block.AddComponent<EntryWatcher>();

        // Raised, then chopped down over a few frames, held down, raised again.
        for (int i = 0; i <= 10; i++)
        {
            // Turns from -40 to 60 degrees in steps of 10. The blade is in the block for several
            // frames in a row, from about 20 to 50 degrees, and this has to count as one entry.
            // The later jump back to -40 in a single step must not add another.
            sword.Transform.EulerAngles = new Vector3(-40 + 10 * i, 0, 0);
            _p.Host.RunFrames(1);
        }
        _p.Host.RunFrames(20);
        sword.Transform.EulerAngles = new Vector3(-40, 0, 0);
        _p.Host.RunFrames(5);

        Assert.Same(block.GetComponent<BoxCollider>(), Assert.Single(bladeWatch.Triggers));
        // The trigger collider is on the child. With a Rigidbody on the parent the entry is
        // delivered there as well; without one, only the blade's own object is checked.
        if (swordBody) Assert.Single(swordWatch.Triggers); // the body's object hears it too
        var other = Assert.Single(blockWatch.Triggers);
        Assert.Same(blade.GetComponent<BoxCollider>(), other);
        // The block is handed the blade's collider, so a handler looking for the "Sword" tag has
        // to go up to the parent, where the tag was set.
        Assert.Equal("Sword", other.Object.Transform.Parent!.Object.Tag);

        // A second chop (straight into the block) is a second entry.
        sword.Transform.EulerAngles = new Vector3(35, 0, 0);
        _p.Host.RunFrames(3);
        Assert.Equal(2, blockWatch.Triggers.Count);
    }

    [Fact]
    public void A_turned_kinematic_trigger_whose_box_only_reaches_a_block_does_not_meet_it_until_it_turns_into_it()
    {
        // A long blade raised at 50 degrees: its world box covers the block, the blade itself passes above it.
        var sword = _p.Scene.CreateObject("sword");
        sword.Transform.Position = new Vector3(0, 0.4f, 3.5f);
        sword.Transform.Rotation = MathX.Euler(50, 0, 0);
        sword.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        var blade = _p.Scene.CreateObject("blade", sword.Transform);
        blade.Transform.LocalPosition = new Vector3(0, 0, -3);
        blade.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.3f, 0.8f, 5.6f); c.IsTrigger = true; });
        var watch = sword.AddComponent<EntryWatcher>();
        var block = _p.Box("block", new Vector3(0, 0.6f, 0), new Vector3(1.4f, 1.2f, 1.5f), kinematic: true);
        _p.Host.RunFrames(5);
        // Guards the setup: the world bounds must overlap while the turned blade stays clear, or
        // the empty list below would prove nothing about testing the true shape.
        Assert.True(blade.GetComponent<BoxCollider>()!.WorldBounds.Intersects(block.GetComponent<BoxCollider>()!.WorldBounds));
        Assert.Empty(watch.Triggers);

        sword.Transform.Rotation = MathX.Euler(-5, 0, 0);
        _p.Host.RunFrames(3);
        Assert.Same(block.GetComponent<BoxCollider>(), Assert.Single(watch.Triggers));
    }

    [Fact]
    public void Two_kinematic_bodies_that_touch_report_a_contact_once()
    {
        var knife = _p.Box("knife", new Vector3(-3, 0, 0), new Vector3(1, 1, 1), kinematic: true);
        var kw = knife.AddComponent<EntryWatcher>();
        var block = _p.Box("block", new Vector3(0, 0, 0), new Vector3(1, 1, 1), kinematic: true);
        var bw = block.AddComponent<EntryWatcher>();
        for (int i = 0; i < 60; i++)
        {
            // 60 steps of 0.05 carry the knife from -3 to 0. The unit boxes first touch at x = -1,
            // after about 40 steps, and the remaining 20 only push deeper, which must not raise
            // further entries.
            knife.Transform.Position += new Vector3(0.05f, 0, 0);
            _p.Host.RunFrames(1);
        }
        Assert.Same(block, Assert.Single(kw.Contacts).Other);
        var c = Assert.Single(bw.Contacts);
        Assert.True(c.Normal.X > 0.9f, $"the block is pushed away from the knife: {c.Normal}");
        Assert.Equal(0f, block.Transform.Position.X, 5);
    }

    /// <summary>The soap game's knife: knocks frozen pieces loose on contact, once each.</summary>
    sealed class Knife : Component
    {
        public int Pushes;

        protected override void OnContactEntered(Contact contact)
        {
            // A loosened piece may touch the knife again. The tag set on the first touch makes
            // later entries return here, so Pushes counts pieces and not contacts.
            if (contact.Other.CompareTag("Popped")) return;
            var rb = contact.Other.GetComponent<Rigidbody>()!;
            contact.Other.Tag = "Popped";
            // Released first, so that the gravity and the impulse that follow act on a loose body
            // and not on a frozen one.
            rb.Release();
            rb.UseGravity = true;
            rb.AddImpulse(new Vector3(0, 0, 1));
            Pushes++;
        }
    }

    /// <summary>Counts what reaches it and removes it.</summary>
    sealed class Barrier : Component
    {
        public int Count;

        protected override void OnContactEntered(Contact contact)
        {
            Count++;
            // Destroying the piece inside the handler removes it from the scene, so it cannot land
            // a second time and Count equals the number of pieces that arrived.
            contact.Other.Destroy();
        }
    }

    [Fact]
    public void A_moving_knife_knocks_sleeping_frozen_pieces_loose_and_the_barrier_counts_them()
    {
        var barrier = _p.Box("barrier", new Vector3(0, -5, 0), new Vector3(30, 1, 30), body: false);
        var counter = barrier.AddComponent<Barrier>();
        for (int i = 0; i < 5; i++)
        {
            var piece = _p.Box("piece" + i, new Vector3(i * 0.6f, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
            piece.GetComponent<Rigidbody>()!.Freeze();
        }
        var knife = _p.Box("knife", new Vector3(-2, 0, 0), new Vector3(0.3f, 0.3f, 0.3f), kinematic: true);
        var k = knife.AddComponent<Knife>();
        _p.Host.RunSeconds(3f);
        Assert.True(_p.Scene.Find("piece0")!.GetComponent<Rigidbody>()!.IsSleeping, "frozen pieces fall asleep");

        for (int i = 0; i < 100; i++)
        {
            // Steps of 0.06 are well below the knife's width of 0.3, so it skips no piece. It
            // travels from -2 to 4, past the last piece at 2.4, and meets pieces that have already
            // fallen asleep.
            knife.Transform.Position += new Vector3(0.06f, 0, 0);
            _p.Host.RunFrames(1);
        }
        _p.Host.RunSeconds(3f);
        Assert.Equal(5, k.Pushes);
        Assert.Equal(5, counter.Count);
        Assert.Null(_p.Scene.Find("piece3"));
        // The barrier has no Rigidbody but still counts as a body, and the five destroyed pieces
        // must have left the count.
        Assert.Equal(2, _p.Physics.BodyCount); // the knife and the barrier are left
    }

    [Fact]
    public void Switching_a_collider_off_and_on_while_touching_is_a_new_entry()
    {
        _p.Ground();
        var box = _p.Box("box", new Vector3(0, 0.6f, 0), Vector3.One);
        var w = box.AddComponent<EntryWatcher>();
        _p.Host.RunSeconds(1f);
        Assert.Single(w.Contacts);
        var col = box.GetComponent<BoxCollider>()!;
        col.Enabled = false;
        _p.Host.RunFrames(5);
        // With its collider off the box has nothing to rest on and sinks during the five frames,
        // so it is put back at the starting height before the collider returns. The next landing
        // is then a fresh entry.
        box.Transform.Position = new Vector3(0, 0.6f, 0);
        col.Enabled = true;
        _p.Host.RunSeconds(1f);
        Assert.Equal(2, w.Contacts.Count);
    }

    [Fact]
    public void An_exception_in_a_contact_handler_is_logged_and_the_other_side_still_hears_it()
    {
        var ground = _p.Ground();
        var gw = ground.AddComponent<EntryWatcher>();
        var box = _p.Box("box", new Vector3(0, 1, 0), Vector3.One);
        // Only the ground has a watcher; the box's handler throws on each entry. The ground's
        // single contact shows that the exception stopped neither the step nor the delivery to the
        // other side, and the log line names the handler, the object and the component type.
        box.AddComponent<Thrower>();
        _p.Host.RunSeconds(1.5f);
        Assert.Single(gw.Contacts);
        Assert.True(_p.Host.Log.Contains("OnContactEntered of 'box' (Thrower)"));
    }

    sealed class Thrower : Component
    {
        protected override void OnContactEntered(Contact contact) => throw new InvalidOperationException("boom");
    }
}
