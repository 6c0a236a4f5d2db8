/*
 * Pins down when component hooks run and in what order, by having Probe components write
 * "label:hook" lines into one static list that the tests compare with expected sequences. Load
 * registers a builder and starts the host, which builds the scene and runs the created and enabled
 * hooks before any frame; RunFrames then drives start, physics, update and late update. As the
 * list is shared by all probes, a test must clear it before the stretch it wants to look at.
 */
using System.Collections;
using Zest.Platform;

namespace Zest.Tests.Core;

/// <summary>Records every hook call into a shared journal.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Static, so probes of different objects, scenes and hosts append to the same list and their
    /// relative order can be read from it.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string Label = "";
    public bool ThrowInUpdate;
    public Probe? Buddy;
    public List<SceneObject> Friends = new();
    public List<int> Numbers = new();

    void Note(string what) => Journal.Add($"{Label}:{what}");
    protected override void OnCreated() => Note("created");
    protected override void OnStart() => Note("start");
    protected override void OnUpdate()
    {
        Note("update");
        // The note is written before the throw, so the journal shows an update even for a probe
        // that fails.
        if (ThrowInUpdate) throw new InvalidOperationException("boom");
    }
    protected override void OnLateUpdate() => Note("late");
    protected override void OnPhysicsStep() => Note("physics");
    protected override void OnEnabled() => Note("enabled");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnDestroyed() => Note("destroyed");
}

/// <summary>
/// xUnit runs the classes of one collection one after another. Without that, two classes could
/// write to the static journal at the same time and spoil each other's sequences.
/// </summary>
[Collection(TestCollections.LifecycleJournal)]
public sealed class LifecycleTests : IDisposable
{
    readonly HeadlessHost _host = new(frameTime: 0.02f);

    public LifecycleTests() => Probe.Journal.Clear();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Returns with the scene already built and live. The single name "T" is enough because each
    /// test has a fresh host and loads once.
    /// </summary>
    Scene Load(Action<Scene> build)
    {
        _host.Scenes.Register("T", build);
        _host.Start("T");
        return _host.ActiveScene;
    }

    [Fact]
    public void Hooks_run_in_the_documented_order_within_a_frame()
    {
        // The label is set in the configuring callback, which runs before the hooks. The first
        // entry would otherwise read ":created".
        Load(s => s.CreateObject("a").AddComponent<Probe>(p => p.Label = "a"));
        Assert.Equal(new[] { "a:created", "a:enabled" }, Probe.Journal);
        Probe.Journal.Clear();
        _host.RunFrames(1);
        // 0.02 s frame on a 50 Hz physics clock: exactly one physics step, after start and before update.
        Assert.Equal(new[] { "a:start", "a:physics", "a:update", "a:late" }, Probe.Journal);
        Probe.Journal.Clear();
        _host.RunFrames(1);
        // Start is missing here because it runs once in a component's life, on its first frame.
        Assert.Equal(new[] { "a:physics", "a:update", "a:late" }, Probe.Journal);
    }

    [Fact]
    public void Built_objects_come_to_life_after_the_whole_build_so_fields_set_by_the_builder_are_seen()
    {
        string? seenInCreated = null;
        Load(s =>
        {
            var p = s.CreateObject("a").AddComponent<FieldReader>();
            // These fields are set after AddComponent has returned, so the test passes only if
            // OnCreated waits until the builder is done. If it ran inside AddComponent, Seen would
            // still be null and nothing would be recorded.
            p.Value = "set by builder";
            p.Seen = v => seenInCreated = v;
        });
        Assert.Equal("set by builder", seenInCreated);
    }

    sealed class FieldReader : Component
    {
        public string Value = "";
        public Action<string>? Seen;
        protected override void OnCreated() => Seen?.Invoke(Value);
    }

    [Fact]
    public void Inactive_objects_wait_to_be_created_until_activated_and_disabling_stops_updates()
    {
        SceneObject obj = null!;
        Load(s =>
        {
            obj = s.CreateObject("a");
            obj.AddComponent<Probe>(p => p.Label = "a");
            // Deactivated while the build is still going on, so no hook has run yet and even
            // OnCreated is held back.
            obj.SetActive(false);
        });
        _host.RunFrames(2);
        Assert.Empty(Probe.Journal);

        obj.SetActive(true);
        // Activation runs created and enabled within the SetActive call; start still waits for the
        // next frame.
        Assert.Equal(new[] { "a:created", "a:enabled" }, Probe.Journal);
        _host.RunFrames(1);
        Assert.Contains("a:start", Probe.Journal);

        Probe.Journal.Clear();
        obj.GetComponent<Probe>()!.Enabled = false;
        _host.RunFrames(3);
        // Three frames pass, yet the one entry is the disabled hook, which ran when the property
        // was set.
        Assert.Equal(new[] { "a:disabled" }, Probe.Journal);
    }

    [Fact]
    public void A_parent_deactivated_disables_its_children_and_reactivation_enables_them_without_recreating()
    {
        SceneObject parent = null!;
        Load(s =>
        {
            parent = s.CreateObject("p");
            s.CreateObject("c", parent.Transform).AddComponent<Probe>(p => p.Label = "c");
        });
        // Drops the created and enabled entries of the build, so the exact comparison below would
        // expose a child that was created a second time.
        Probe.Journal.Clear();
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { "c:disabled", "c:enabled" }, Probe.Journal);
        // The double negative asserts that the child is active in the hierarchy again.
        Assert.False(parent.Transform.GetChild(0).Object.ActiveInHierarchy == false);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_with_children()
    {
        SceneObject parent = null!;
        Load(s =>
        {
            parent = s.CreateObject("p");
            parent.AddComponent<Probe>(p => p.Label = "p");
            s.CreateObject("c", parent.Transform).AddComponent<Probe>(p => p.Label = "c");
            parent.Tag = "thing";
        });
        _host.RunFrames(1);
        Probe.Journal.Clear();
        parent.Destroy();
        // Between the request and the end of the frame the object is in a middle state: no longer
        // alive, but not yet destroyed. Code that must ignore doomed objects has to ask IsAlive,
        // not IsDestroyed.
        Assert.False(parent.IsDestroyed);
        Assert.False(parent.IsAlive);
        _host.RunFrames(1);
        Assert.True(parent.IsDestroyed);
        // The parent goes before its child, and each probe is disabled before it is destroyed.
        Assert.Equal(new[] { "p:disabled", "p:destroyed", "c:disabled", "c:destroyed" },
            Probe.Journal.Where(j => j.EndsWith("disabled") || j.EndsWith("destroyed")));
        // The last ordinary hook of the parent is its late update, which shows that it still ran
        // through the whole frame in which it was doomed.
        Assert.Equal("p:late", Probe.Journal.Last(j => j.StartsWith("p:") && !j.EndsWith("disabled") && !j.EndsWith("destroyed")));
        Assert.Null(_host.ActiveScene.FindWithTag("thing"));
        Assert.Empty(_host.ActiveScene.RootObjects);
    }

    [Fact]
    public void An_exception_in_a_component_is_logged_with_names_and_the_frame_goes_on()
    {
        Load(s =>
        {
            s.CreateObject("bad").AddComponent<Probe>(p => { p.Label = "bad"; p.ThrowInUpdate = true; });
            s.CreateObject("good").AddComponent<Probe>(p => p.Label = "good");
        });
        _host.RunFrames(2);
        // The bad object comes first in the scene, so two updates of the good one show that the
        // loop went on after the throw in both frames.
        Assert.Equal(2, Probe.Journal.Count(j => j == "good:update"));
        Assert.Equal(1, _host.Log.Count("exception in OnUpdate of 'bad' (Probe)")); // the same fault again is counted, not written again
    }

    [Fact]
    public void Find_by_tag_returns_only_live_active_objects()
    {
        SceneObject a = null!, b = null!;
        Load(s =>
        {
            a = s.CreateObject("a"); a.Tag = "blade";
            b = s.CreateObject("b"); b.Tag = "blade";
        });
        // Both objects carry the tag and the earlier one is returned. Deactivating it makes the
        // search fall through to the second, and retagging the second must take effect at once
        // under both the old and the new tag.
        Assert.Same(a, _host.ActiveScene.FindWithTag("blade"));
        a.SetActive(false);
        Assert.Same(b, _host.ActiveScene.FindWithTag("blade"));
        b.Tag = "other";
        Assert.Null(_host.ActiveScene.FindWithTag("blade"));
        Assert.Same(b, _host.ActiveScene.FindWithTag("other"));
    }
}

[Collection(TestCollections.LifecycleJournal)]
public sealed class StartOrderTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    sealed class Spawner : Component
    {
        /// <summary>
        /// Adds a component while start hooks are being run, so the host has to pick up newcomers
        /// before it moves on to updates. Otherwise the spawned probe would update without having
        /// started, or start a frame late.
        /// </summary>
        protected override void OnStart() => Object.AddComponent<Probe>(p => p.Label = "spawned");
    }

    [Fact]
    public void A_component_added_by_a_start_hook_starts_before_the_first_update_of_that_frame()
    {
        // This class has no clearing constructor, so entries left by an earlier test of the
        // collection must go here.
        Probe.Journal.Clear();
        _host.Scenes.Register("T", s => s.CreateObject("a").AddComponent<Spawner>());
        _host.Start("T");
        _host.RunFrames(1);
        Assert.Equal(new[] { "spawned:created", "spawned:enabled", "spawned:start", "spawned:update", "spawned:late" }, Probe.Journal);
    }
}
