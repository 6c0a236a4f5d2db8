using System.Numerics;

namespace Zest.Platform;

/// <summary>
/// The pointer of the headless host: a queue of per-frame states (held or not, position) consumed one
/// per frame through the same input path as the window's mouse. When the queue is empty the last state holds.
/// </summary>
public sealed class ScriptedPointer
{
    readonly Queue<(bool held, Vector2 pos)> _steps = new();

    public bool Held { get; private set; }
    public Vector2 Position { get; private set; }
    public int PendingSteps => _steps.Count;

    /// <summary>Puts the button down at a point on the next frame.</summary>
    public ScriptedPointer Press(Vector2 at)
    {
        _steps.Enqueue((true, at));
        return this;
    }

    /// <summary>Moves with the button held along a straight line over the given number of frames.</summary>
    public ScriptedPointer DragTo(Vector2 to, int frames)
    {
        var from = _steps.Count > 0 ? _steps.Last().pos : Position;
        frames = Math.Max(1, frames);
        for (int i = 1; i <= frames; i++) _steps.Enqueue((true, Vector2.Lerp(from, to, (float)i / frames)));
        return this;
    }

    /// <summary>Drags through each point in turn, framesPerSegment frames per segment.</summary>
    public ScriptedPointer DragAlong(IEnumerable<Vector2> points, int framesPerSegment)
    {
        foreach (var p in points) DragTo(p, framesPerSegment);
        return this;
    }

    /// <summary>Holds still for a number of frames.</summary>
    public ScriptedPointer Hold(int frames)
    {
        var at = _steps.Count > 0 ? _steps.Last() : (Held, Position);
        for (int i = 0; i < frames; i++) _steps.Enqueue(at);
        return this;
    }

    /// <summary>Lifts the button on the next frame (where it is).</summary>
    public ScriptedPointer Release()
    {
        var at = _steps.Count > 0 ? _steps.Last().pos : Position;
        _steps.Enqueue((false, at));
        return this;
    }

    /// <summary>Moves without pressing.</summary>
    public ScriptedPointer MoveTo(Vector2 to)
    {
        _steps.Enqueue((false, to));
        return this;
    }

    /// <summary>A press on one frame and a release on the next.</summary>
    public ScriptedPointer Tap(Vector2 at) => Press(at).Release();

    internal void Fill(InputSample s)
    {
        if (_steps.Count > 0)
        {
            var (held, pos) = _steps.Dequeue();
            Held = held;
            Position = pos;
        }
        s.PointerHeld = Held;
        s.PointerPosition = Position;
    }
}
