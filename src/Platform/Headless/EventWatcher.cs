using System.Linq.Expressions;
using System.Reflection;
using Zest.Platform.UI;

namespace Zest.Platform;

/// <summary>One thing a watched object raised: the event's name and what it passed.</summary>
public readonly record struct WatchedEvent(string Name, object?[] Args);

/// <summary>
/// Records, in order, what watched objects raised (their C# events and their widget events such as a
/// button's <c>Clicked</c>) and which clips the host played, so a test can say an event fired once with
/// these arguments, or not at all:
/// <code>
/// var watch = new EventWatcher().Watch(ads).WatchAudio(host);
/// ... press, run frames ...
/// Assert.Equal(1, watch.Count("RewardEarned"));
/// Assert.Equal(new[] { "winEffect" }, watch.Played);
/// </code>
/// </summary>
public sealed class EventWatcher
{
    readonly object _gate = new();

    /// <summary>Everything recorded, in order (clips played appear as "played" with the clip's name).</summary>
    public List<WatchedEvent> Events { get; } = new();

    /// <summary>The names of the clips played, in order.</summary>
    public List<string> Played { get; } = new();

    public int Count(string name)
    {
        lock (_gate) return Events.Count(e => e.Name == name);
    }

    /// <summary>The arguments of each time the event fired, in order.</summary>
    public List<object?[]> ArgsOf(string name)
    {
        lock (_gate) return Events.Where(e => e.Name == name).Select(e => e.Args).ToList();
    }

    public IReadOnlyList<string> Names
    {
        get { lock (_gate) return Events.Select(e => e.Name).ToList(); }
    }

    public void Clear()
    {
        lock (_gate)
        {
            Events.Clear();
            Played.Clear();
        }
    }

    /// <summary>
    /// Watches every public event and every widget event (<see cref="UiEvent"/> fields and properties) of an
    /// object. Names are the members' names, with the prefix and a dot in front when one is given.
    /// </summary>
    public EventWatcher Watch(object source, string? prefix = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        string Named(string member) => prefix == null ? member : prefix + "." + member;
        var type = source.GetType();
        foreach (var e in type.GetEvents(BindingFlags.Public | BindingFlags.Instance))
            if (e.EventHandlerType != null) e.AddEventHandler(source, Recorder(e.EventHandlerType, Named(e.Name)));
        const BindingFlags members = BindingFlags.Public | BindingFlags.Instance;
        foreach (var f in type.GetFields(members)) WatchWidgetEvent(f.GetValue(source), Named(f.Name));
        foreach (var p in type.GetProperties(members))
            if (p.GetIndexParameters().Length == 0 && IsWidgetEvent(p.PropertyType)) WatchWidgetEvent(p.GetValue(source), Named(p.Name));
        return this;
    }

    /// <summary>Records every clip the host's audio device is asked to play (nothing is heard).</summary>
    public EventWatcher WatchAudio(HeadlessHost host)
    {
        host.HeadlessBackend.Audio = new RecordingDevice(host.HeadlessBackend.Audio, this);
        return this;
    }

    void Record(string name, object?[] args)
    {
        lock (_gate) Events.Add(new WatchedEvent(name, args));
    }

    void RecordPlayed(AudioClip clip)
    {
        lock (_gate)
        {
            Events.Add(new WatchedEvent("played", [clip.Name]));
            Played.Add(clip.Name);
        }
    }

    static bool IsWidgetEvent(Type t) => t == typeof(UiEvent) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(UiEvent<>));

    void WatchWidgetEvent(object? value, string name)
    {
        switch (value)
        {
            case null: return;
            case UiEvent plain:
                plain.AddListener(() => Record(name, []));
                return;
        }
        var t = value.GetType();
        if (!IsWidgetEvent(t)) return;
        var listenerType = typeof(Action<>).MakeGenericType(t.GetGenericArguments()[0]);
        t.GetMethod(nameof(UiEvent.AddListener))!.Invoke(value, [Recorder(listenerType, name)]);
    }

    /// <summary>A delegate of the event's own type whose call records the name and the arguments.</summary>
    Delegate Recorder(Type handlerType, string name)
    {
        var invoke = handlerType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var args = Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object))));
        var call = Expression.Call(Expression.Constant(this), typeof(EventWatcher).GetMethod(nameof(Record), BindingFlags.NonPublic | BindingFlags.Instance)!,
            Expression.Constant(name), args);
        return Expression.Lambda(handlerType, call, parameters).Compile();
    }

    sealed class RecordingDevice(IAudioDevice inner, EventWatcher watcher) : IAudioDevice
    {
        public bool IsAvailable => inner.IsAvailable;

        public float MasterVolume
        {
            get => inner.MasterVolume;
            set => inner.MasterVolume = value;
        }

        public IAudioVoice? Play(AudioClip clip, float volume, bool loop)
        {
            watcher.RecordPlayed(clip);
            return inner.Play(clip, volume, loop);
        }

        public void Update() => inner.Update();
        public void Dispose() => inner.Dispose();
    }
}
