/*
 * Checks what Instantiate copies, what it leaves shared and when the copy comes to life. Probe
 * components hold the references under test and write their lifecycle calls to a static journal.
 * The constructor therefore empties the journal before starting an empty scene, and each test
 * builds its own template.
 */
using System.Numerics;
using Zest.Platform;

namespace Zest.Tests.Core;

/// <summary>
/// xUnit runs classes of one collection one after another, which keeps other users of the static
/// journal from writing to it meanwhile.
/// </summary>
[Collection(TestCollections.LifecycleJournal)]
public sealed class CloningTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public CloningTests()
    {
        Probe.Journal.Clear();
        _host.Scenes.Register("T", _ => { });
        _host.Start("T");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void References_inside_the_cloned_tree_point_to_the_copies_and_outside_ones_stay()
    {
        var s = _host.ActiveScene;
        var outside = s.CreateObject("outside");
        // Built with new rather than through the scene, so the template is a loose tree while
        // outside belongs to the scene.
        var template = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(template.Transform, false);
        var rootProbe = template.AddComponent<Probe>();
        var childProbe = child.AddComponent<Probe>();
        rootProbe.Buddy = childProbe;
        rootProbe.Friends.Add(child);
        rootProbe.Friends.Add(outside);
        rootProbe.Numbers.Add(7);

        var clone = s.Instantiate(template);

        var cp = clone.GetComponent<Probe>()!;
        var cc = clone.Transform.GetChild(0).Object;
        Assert.NotSame(rootProbe, cp);
        Assert.Same(cc.GetComponent<Probe>(), cp.Buddy);
        Assert.Same(cc, cp.Friends[0]);
        Assert.Same(outside, cp.Friends[1]);
        Assert.NotSame(rootProbe.Numbers, cp.Numbers);
        Assert.Equal(new[] { 7 }, cp.Numbers);
        // Changing the clone's list and finding the template's unchanged proves that the list
        // itself was copied, beyond its contents.
        cp.Numbers.Add(8);
        Assert.Single(rootProbe.Numbers);
    }

    [Fact]
    public void A_clone_keeps_local_placement_tag_and_active_flag_and_comes_to_life_in_one_batch()
    {
        var s = _host.ActiveScene;
        var t = s.CreateObject("strip");
        t.Tag = "orange_peel";
        t.Transform.LocalPosition = new Vector3(1, 2, 3);
        t.Transform.LocalScale = new Vector3(2, 2, 2);
        t.AddComponent<Probe>(p => p.Label = "t");
        t.SetActive(false);
        // Drops what creating the original wrote, so later entries can come from the clone alone.
        Probe.Journal.Clear();

        var c = s.Instantiate(t);
        Assert.Equal("orange_peel", c.Tag);
        Assert.False(c.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), c.Transform.LocalPosition);
        Assert.Empty(Probe.Journal); // inactive: not created yet
        c.SetActive(true);
        Assert.Equal(new[] { "t:created", "t:enabled" }, Probe.Journal);
    }

    [Fact]
    public void Cloning_a_destroyed_object_is_refused_with_a_clear_message()
    {
        var s = _host.ActiveScene;
        var o = s.CreateObject("gone");
        o.Destroy();
        // Runs a frame so that the destruction has been carried out before the clone is attempted.
        _host.RunFrames(1);
        var e = Assert.Throws<InvalidOperationException>(() => s.Instantiate(o));
        Assert.Contains("gone", e.Message);
    }
}
