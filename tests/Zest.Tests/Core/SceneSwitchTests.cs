/*
 * Covers moving from one scene to another: when a plain or an asynchronous load takes effect,
 * which frames are drawn meanwhile, which objects survive, and how the host's end unloads what is
 * left. The constructor starts scene A, with one local and one surviving object, and runs a frame
 * so that tests begin after the start hooks with an empty journal. A load only records a request;
 * the switch itself happens as a frame ends. Probe entries in the shared journal show which
 * objects were destroyed, kept or created.
 */
using Zest.Platform;

namespace Zest.Tests.Core;

[Collection(TestCollections.LifecycleJournal)]
public sealed class SceneSwitchTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public SceneSwitchTests()
    {
        Probe.Journal.Clear();
        _host.Scenes.Register("A", s =>
        {
            s.CreateObject("local").AddComponent<Probe>(p => p.Label = "local");
            var keep = s.CreateObject("keeper");
            keep.Tag = "keeper";
            keep.AddComponent<Probe>(p => p.Label = "keep");
            // Marks the whole object, so its probe and its tag move along with it into the next
            // scene.
            keep.SurviveSceneSwitch();
        });
        _host.Scenes.Register("B", s => s.CreateObject("b").AddComponent<Probe>(p => p.Label = "b"));
        _host.Start("A");
        _host.RunFrames(1);
        Probe.Journal.Clear();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_switch_requested_during_a_frame_happens_at_its_end_and_survivors_move_without_rerunning_hooks()
    {
        var keeper = _host.ActiveScene.FindWithTag("keeper")!;
        // True means that the request was accepted, not that the scene has changed; the next line
        // still finds A active.
        Assert.True(_host.Scenes.Load("B"));
        Assert.Equal("A", _host.ActiveScene.Name);
        _host.RunFrames(1);
        Assert.Equal("B", _host.ActiveScene.Name);
        Assert.Same(keeper, _host.ActiveScene.FindWithTag("keeper"));
        Assert.Contains("local:destroyed", Probe.Journal);
        Assert.DoesNotContain("keep:destroyed", Probe.Journal);
        // A survivor is moved, not rebuilt, so neither its destroyed nor its created hook may
        // appear.
        Assert.DoesNotContain("keep:created", Probe.Journal);
        Probe.Journal.Clear();
        _host.RunFrames(1);
        Assert.Contains("keep:update", Probe.Journal);
        Assert.Contains("b:update", Probe.Journal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_frame_that_ends_in_a_switch_is_not_drawn_and_the_next_scene_draws_on_the_frame_after(bool async)
    {
        var backend = _host.HeadlessBackend;
        // The constructor has already run a frame, so drawn frames are counted from this baseline.
        // The skipped count below is compared as it stands, which also requires that the
        // constructor's frame skipped none.
        long drawn = backend.DrawnFrames;
        if (async) _host.Scenes.LoadAsync("B");
        else _host.Scenes.Load("B");

        _host.RunFrames(1);

        // A plain load switches at this frame's end: its picture of the going scene would show for one frame only.
        // An async load keeps the old scene up (and drawn) while it may still wait.
        Assert.Equal(async ? 1 : 0, backend.DrawnFrames - drawn);
        Assert.Equal(async ? 0 : 1, backend.SkippedFrames);
        _host.RunFrames(2);
        Assert.Equal("B", _host.ActiveScene.Name);
        // The plain load draws 0 + 2 frames and the asynchronous one 1 + 2. The second frame of
        // the asynchronous case ends in the switch and is still drawn.
        Assert.Equal(async ? 3 : 2, backend.DrawnFrames - drawn);
    }

    [Fact]
    public void An_unregistered_scene_is_refused_with_one_log_line_and_the_game_goes_on()
    {
        Assert.False(_host.Scenes.Load("Nowhere"));
        var op = _host.Scenes.LoadAsync("Nowhere");
        Assert.True(op.Failed);
        _host.RunFrames(2);
        Assert.Equal("A", _host.ActiveScene.Name);
        // Both the plain and the asynchronous attempt were refused, but the repeated message is
        // written once.
        Assert.Equal(1, _host.Log.Count("scene 'Nowhere' is not registered; staying"));
    }

    [Fact]
    public void An_asynchronous_load_keeps_the_old_scene_for_a_frame_then_replaces_it()
    {
        var op = _host.Scenes.LoadAsync("B");
        bool completed = false;
        // Subscribing after the call is in time, because the load completes at the end of the
        // second frame at the earliest.
        op.Completed += _ => completed = true;
        _host.RunFrames(1);
        Assert.Equal("A", _host.ActiveScene.Name);
        Assert.False(op.IsDone);
        _host.RunFrames(1);
        Assert.Equal("B", _host.ActiveScene.Name);
        Assert.True(op.IsDone && completed);
    }

    /// <summary>Saves a number as it is destroyed, as a component that keeps progress would.</summary>
    sealed class SavesOnDestroy : Component
    {
        /// <summary>
        /// Writes during teardown, so the host's preferences must stay usable until the last
        /// component has been destroyed.
        /// </summary>
        protected override void OnDestroyed() => Host.Prefs.SetInt("savedAtEnd", 7);
    }

    [Fact]
    public void The_end_of_the_host_unloads_its_scene_with_the_survivors_and_what_they_save_reaches_the_file()
    {
        // A random suffix gives each run its own folder, so a preferences file from another run
        // can't supply the expected value.
        var dir = Path.Combine(Path.GetTempPath(), "zest-end-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            // A host of its own, because the test has to dispose it midway and then look at the
            // files in its folder.
            var host = new HeadlessHost(dir);
            host.Scenes.Register("A", s =>
            {
                s.CreateObject("local").AddComponent<Probe>(p => p.Label = "local");
                var keep = s.CreateObject("keeper");
                keep.AddComponent<Probe>(p => p.Label = "keep");
                keep.AddComponent<SavesOnDestroy>();
                keep.SurviveSceneSwitch();
            });
            host.Scenes.Register("B", s => s.CreateObject("b").AddComponent<Probe>(p => p.Label = "b"));
            host.Start("A");
            host.RunFrames(1);
            var scene = host.ActiveScene;
            host.Scenes.Load("B"); // asked for after the last frame: it never happens
            Probe.Journal.Clear();

            host.Dispose();
            host.Dispose(); // twice is once

            Assert.True(scene.IsUnloaded);
            // The exact list shows that the survivor is destroyed too, that the second Dispose
            // repeats no hook, and that scene B was never built, as there is no "b" entry.
            Assert.Equal(new[] { "local:disabled", "local:destroyed", "keep:disabled", "keep:destroyed" }, Probe.Journal);
            using var log = new DebugLog { ToConsole = false };
            // A new store reads the file after the host is gone, so the 7 can only have come from
            // disk.
            using var store = new PreferencesStore(Path.Combine(dir, "preferences.json"), log);
            Assert.Equal(7, store.GetInt("savedAtEnd"));
        }
        finally
        {
            // A folder that can't be deleted is left behind, so that an IOException here doesn't
            // hide the result of the test.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
