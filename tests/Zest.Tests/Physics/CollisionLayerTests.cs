/*
 * Checks that colliders on two layers set apart pass through each other while other pairs still
 * touch. Crate builds a unit box on a chosen layer, then a test steps the host and judges the
 * outcome by resting heights or by the contacts an EntryWatcher collected. xUnit makes a new
 * instance of the class for each case, so each one works on its own host and its own layer
 * settings.
 */
using System.Numerics;
using Zest.Platform;

namespace Zest.Tests.Physics;

public sealed class CollisionLayerTests : IDisposable
{
    readonly PhysicsHost _p = new();

    public void Dispose() => _p.Dispose();

    SceneObject Crate(string name, Vector3 at, int layer)
    {
        var o = _p.Box(name, at, new Vector3(1f));
        o.GetComponent<BoxCollider>()!.Layer = layer;
        return o;
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_box_dropped_on_another_rests_on_it_unless_their_layers_are_set_apart(bool apart, bool rests)
    {
        if (apart) _p.Physics.SetLayersApart(3, 4);
        _p.Ground();
        var below = Crate("below", new Vector3(0, 0.5f, 0), 3);
        // Falls from 2.5. If the layers touch it stops at 0.5 + 1 = 1.5; if they are apart it
        // sinks to 0.5, into the same space as the lower box.
        var above = Crate("above", new Vector3(0, 2.5f, 0), 4);
        var watch = above.AddComponent<EntryWatcher>();
        _p.Host.RunSeconds(2f);

        Assert.Equal(rests, watch.Contacts.Any(c => c.Other == below));
        // Resting on the lower box, or through it onto the ground (their layers still touch the ground's).
        Assert.Equal(rests ? 1.5f : 0.5f, above.Transform.Position.Y, 1);
        Assert.Equal(0.5f, below.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_kinematic_knife_passes_frozen_pieces_on_a_layer_apart_and_cuts_those_on_its_own()
    {
        _p.Physics.SetLayersApart(0, 5);
        var watchers = new List<(int Layer, EntryWatcher Watch)>();
        for (int i = 0; i < 8; i++)
        {
            int layer = i % 2 == 0 ? 0 : 5;
            var piece = Crate($"piece {i}", new Vector3(-2 + i * 0.6f, 0, 0), layer);
            piece.Transform.LocalScale = new Vector3(0.5f);
            piece.GetComponent<Rigidbody>()!.Freeze();
            watchers.Add((layer, piece.AddComponent<EntryWatcher>()));
        }
        var knife = _p.Box("knife", new Vector3(-4, 0, 0), new Vector3(0.2f, 1f, 1f), kinematic: true);
        knife.GetComponent<Rigidbody>()!.ContinuousCollision = true;
        _p.Host.RunFrames(2);
        // The knife is 0.2 wide and jumps 1.2 a frame, so it never ends a frame inside a piece on
        // layer 0: it goes from -2.8 to -1.6 over the piece at -2, which spans -2.25 to -1.75.
        // Only a sweep between the two poses, asked for by ContinuousCollision, can find those
        // pieces.
        for (float x = -4; x <= 4; x += 1.2f)
        {
            knife.Transform.Position = new Vector3(x, 0, 0);
            _p.Host.RunFrames(1);
        }
        Assert.All(watchers, w => Assert.Equal(w.Layer == 0 ? 1 : 0, w.Watch.Contacts.Count(c => c.Other == knife)));
    }

    [Fact]
    public void Moving_a_resting_box_to_a_layer_set_apart_from_the_ground_lets_it_fall_through()
    {
        _p.Physics.SetLayersApart(0, 6);
        _p.Ground();
        var box = Crate("box", new Vector3(0, 0.5f, 0), 0);
        _p.Host.RunSeconds(2f);
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping, "resting on the ground");

        box.GetComponent<BoxCollider>()!.Layer = 6;
        // The box was asserted asleep, and a sleeping body is not moved by the simulation, so it
        // is woken to let the new layer show as a fall.
        box.GetComponent<Rigidbody>()!.WakeUp();
        _p.Host.RunSeconds(1f);
        Assert.True(box.Transform.Position.Y < -2f, $"still at {box.Transform.Position.Y}");
    }
}
