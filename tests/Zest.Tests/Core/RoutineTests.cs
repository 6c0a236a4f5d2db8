/*
 * Tests timed routines that a component starts and the host resumes, using clock frame numbers and
 * a log of strings as evidence. The constructor starts a scene with one empty Runner that owns the
 * routines, and each test starts some on it and runs frames of 0.1 s. Waits are measured on the
 * host's clock, so the frame counts follow from simple division. A routine ends early with its
 * owner's deactivation, its scene or its own exception.
 */
using System.Collections;
using Zest.Platform;

namespace Zest.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    readonly HeadlessHost _host = new(frameTime: 0.1f);
    readonly List<string> _log = new();
    Runner _runner = null!;

    public RoutineTests()
    {
        _host.Scenes.Register("T", s => _runner = s.CreateObject("r").AddComponent<Runner>());
        _host.Scenes.Register("Other", _ => { });
        _host.Start("T");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Needs no members: it serves as the owner whose state decides whether a routine may go on.
    /// </summary>
    sealed class Runner : Component { }

    IEnumerator After(float seconds, string what)
    {
        yield return new WaitSeconds(seconds);
        _log.Add(what);
    }

    [Fact]
    public void Steps_due_at_the_same_moment_run_in_the_order_they_were_scheduled()
    {
        // Started in a different order from the one they fall due in. The 0.2 s wait overtakes the
        // first, while the three of 0.3 s share a frame and must keep the order of their starts.
        _runner.StartRoutine(After(0.3f, "first"));
        _runner.StartRoutine(After(0.2f, "earlier"));
        _runner.StartRoutine(After(0.3f, "second"));
        _runner.StartRoutine(After(0.3f, "third"));
        _host.RunFrames(5);
        Assert.Equal(new[] { "earlier", "first", "second", "third" }, _log);
    }

    [Fact]
    public void A_wait_resumes_on_the_first_frame_at_or_after_its_time_and_frames_count_exactly()
    {
        IEnumerator R()
        {
            // Logged as frame 0 because the code up to the first yield runs inside StartRoutine.
            _log.Add("begin@" + _host.Clock.FrameCount);
            yield return new WaitSeconds(0.25f);
            _log.Add("seconds@" + _host.Clock.FrameCount);
            // Counted from the frame that resumed the routine: 3 + 2 gives 5, and the plain null
            // below adds one more for 6.
            yield return new WaitFrames(2);
            _log.Add("frames@" + _host.Clock.FrameCount);
            yield return null;
            _log.Add("next@" + _host.Clock.FrameCount);
        }
        _runner.StartRoutine(R());
        _host.RunFrames(10);
        // Started before frame 1 (time 0); 0.25 s is reached at frame 3 (0.3 s).
        Assert.Equal(new[] { "begin@0", "seconds@3", "frames@5", "next@6" }, _log);
    }

    [Fact]
    public void Routines_stop_with_their_owner_object_deactivation_and_with_the_scene()
    {
        _runner.StartRoutine(After(0.5f, "never"));
        _runner.Object.SetActive(false);
        _host.RunFrames(10);
        Assert.Empty(_log);

        // Reactivation must not revive the stopped routine. A second passes below, more than its
        // 0.5 s, and the log must still be empty.
        _runner.Object.SetActive(true);
        _runner.StartRoutine(After(0.5f, "never either"));
        // The switch comes at the end of the next frame, 0.1 s on, well before the wait of 0.5 s
        // is over.
        _host.Scenes.Load("Other");
        _host.RunFrames(10);
        Assert.Empty(_log);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_stopped_without_stopping_others()
    {
        IEnumerator Bad()
        {
            yield return new WaitSeconds(0.1f);
            throw new InvalidOperationException("bad routine");
        }
        _runner.StartRoutine(Bad());
        // Falls due one frame after the other routine has thrown, so its entry proves that the
        // scheduler is still working.
        _runner.StartRoutine(After(0.2f, "ok"));
        _host.RunFrames(5);
        Assert.Equal(new[] { "ok" }, _log);
        Assert.True(_host.Log.Contains("exception in a routine of 'r' (Runner)"));
    }
}
