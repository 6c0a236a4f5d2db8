/*
 * Runs iterator-based routines for a scene. Start steps a new one at once to its first wait; from
 * then on Advance picks the routines whose wait is over, sorts them and steps each to its next
 * wait. Step turns the yielded value into a due frame, a due time or a condition stored on the
 * routine. Stopping only clears IsRunning; the list entry is dropped afterwards.
 */
using System.Collections;

namespace Zest.Platform;

/// <summary>Yield this from a routine to wait a number of seconds of game time.</summary>
public sealed class WaitSeconds
{
    public readonly float Seconds;
    public WaitSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Yield this from a routine to wait a number of frames (null waits one).</summary>
public sealed class WaitFrames
{
    public readonly int Frames;
    /// <summary>
    /// Zero or a negative count becomes 1, so the routine resumes in a later frame, not this one.
    /// </summary>
    public WaitFrames(int frames) => Frames = Math.Max(1, frames);
}

/// <summary>Yield this from a routine to wait until a condition holds (checked once a frame).</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) => Condition = condition;
}

/// <summary>A running timed routine: a C# iterator stepped by its scene. Yielding another iterator runs it to its end first.</summary>
public sealed class Routine
{
    internal readonly Component Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal double DueTime;
    internal long DueFrame;
    /// <summary>
    /// Renewed at each yield, so equal due times go to the routine that began waiting first, not
    /// the one started first.
    /// </summary>
    internal long Seq;
    internal Func<bool>? Until;
    internal RoutineScheduler Scheduler;

    internal Routine(Component owner, IEnumerator body, RoutineScheduler scheduler)
    {
        Owner = owner;
        Stack.Push(body);
        Scheduler = scheduler;
    }

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}

/// <summary>
/// Steps the timed routines of one scene once a frame. Routines due in the same frame run in order of
/// their due time, and routines due at the same moment in the order they were scheduled.
/// </summary>
public sealed class RoutineScheduler
{
    readonly Scene _scene;
    readonly List<Routine> _routines = new();
    readonly List<Routine> _due = new();
    long _seq;
    bool _advancing;

    internal RoutineScheduler(Scene scene) => _scene = scene;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        if (owner.IsDestroyed) throw new InvalidOperationException($"{owner}: cannot start a routine on a destroyed component");
        if (!owner.Object.ActiveInHierarchy) throw new InvalidOperationException($"{owner}: cannot start a routine while '{owner.Object.Name}' is inactive");
        var r = new Routine(owner, body, this);
        _routines.Add(r);
        // Runs the body up to its first wait, so the returned routine may already have finished.
        // An exception in the body is logged by Step and does not reach the caller.
        Step(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        // Entries are only flagged, not removed, so a routine can call this while it is itself
        // being stepped.
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsRunning = false;
    }

    internal void MoveOwnedTo(SceneObject o, RoutineScheduler target)
    {
        // Goes backwards so that RemoveAt does not shift entries still to be visited. Due frame
        // and due time move along unchanged.
        for (int i = _routines.Count - 1; i >= 0; i--)
        {
            var r = _routines[i];
            if (r.Owner.Object != o) continue;
            _routines.RemoveAt(i);
            r.Scheduler = target;
            target._routines.Add(r);
        }
    }

    internal void Advance()
    {
        if (_routines.Count == 0) return;
        var clock = _scene.Host.Clock;
        double now = clock.TimeExact;
        long frame = clock.FrameCount;
        _due.Clear();
        foreach (var r in _routines)
        {
            if (!r.IsRunning) continue;
            if (frame < r.DueFrame) continue;
            if (r.Until != null)
            {
                bool ok;
                try { ok = r.Until(); }
                catch (Exception e) { Fail(r, e); continue; }
                if (!ok) continue;
            }
            else if (now < r.DueTime) continue;
            _due.Add(r);
        }
        // List.Sort is not stable, so Seq must settle ties. In a frame at 2.6 s, a routine due at
        // 2.4 runs before one due at 2.5.
        if (_due.Count > 1)
            _due.Sort(static (a, b) => a.DueTime != b.DueTime ? a.DueTime.CompareTo(b.DueTime) : a.Seq.CompareTo(b.Seq));
        _advancing = true;
        foreach (var r in _due)
            if (r.IsRunning) Step(r);
        _advancing = false;
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    void Step(Routine r)
    {
        var clock = _scene.Host.Clock;
        try
        {
            while (r.Stack.Count > 0)
            {
                if (!r.IsRunning || r.Owner.IsDestroyed) { r.IsRunning = false; return; }
                var top = r.Stack.Peek();
                if (!top.MoveNext())
                {
                    r.Stack.Pop();
                    continue;
                }
                r.Until = null;
                r.Seq = ++_seq;
                switch (top.Current)
                {
                    case null:
                        r.DueFrame = clock.FrameCount + 1;
                        r.DueTime = clock.TimeExact;
                        return;
                    case WaitSeconds w:
                        r.DueFrame = clock.FrameCount + 1;
                        // Yielding 0.5 at 2.0 s in frame 100 gives DueTime 2.5 and DueFrame 101;
                        // Advance needs both reached, so even a zero wait lasts until the next
                        // frame.
                        r.DueTime = clock.TimeExact + w.Seconds;
                        return;
                    case WaitFrames f:
                        r.DueFrame = clock.FrameCount + f.Frames;
                        r.DueTime = clock.TimeExact;
                        return;
                    case WaitUntil u:
                        r.DueFrame = clock.FrameCount + 1;
                        r.DueTime = clock.TimeExact;
                        r.Until = u.Condition;
                        return;
                    case IEnumerator nested:
                        // The loop steps the nested iterator in this same call, and its parent
                        // resumes without losing a frame once it ends.
                        r.Stack.Push(nested);
                        continue;
                    default:
                        r.DueFrame = clock.FrameCount + 1;
                        r.DueTime = clock.TimeExact;
                        return;
                }
            }
            r.IsRunning = false;
        }
        catch (Exception e)
        {
            Fail(r, e);
        }
        finally
        {
            // During Advance the removal is left to its closing RemoveAll; outside it, a routine
            // that ends in its first step is removed here.
            if (!r.IsRunning && !_advancing) _routines.Remove(r);
        }
    }

    void Fail(Routine r, Exception e)
    {
        r.IsRunning = false;
        _scene.Host.Log.Error($"exception in a routine of '{r.Owner.Object.Name}' ({r.Owner.GetType().Name}): {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }
}
