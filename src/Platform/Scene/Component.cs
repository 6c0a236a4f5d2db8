using System.Collections;

namespace Zest.Platform;

/// <summary>
/// Base of every behaviour attached to a scene object. The engine calls the hooks below at fixed
/// moments; override only the ones you need (a component that does not override a per-frame hook
/// costs nothing per frame).
///
/// Order within one frame of <see cref="GameHost.RunFrame"/>:
///   0. input is sampled; the UI takes the pointer if a press starts on a widget;
///   1. <see cref="OnStart"/> for every component created since the last frame;
///   2. <see cref="OnPhysicsStep"/> zero or more times on the fixed clock, each followed by the
///      physics world's step and then <see cref="OnContactEntered"/> / <see cref="OnTriggerEntered"/>
///      for the contacts that step found;
///   3. <see cref="OnUpdate"/>;
///   4. timed routines and tweens advance;
///   5. <see cref="OnLateUpdate"/>;
///   6. the frame is drawn;
///   7. objects destroyed during the frame go (<see cref="OnDisabled"/>, then <see cref="OnDestroyed"/>);
///   8. a requested scene switch happens.
/// Within each step components run in the order they were created. <see cref="OnCreated"/>,
/// <see cref="OnEnabled"/> and <see cref="OnDisabled"/> run as things happen. An exception thrown by
/// a hook is logged with the object and component names; the frame goes on.
/// </summary>
public abstract class Component
{
    internal SceneObject? _object;
    internal bool _created, _started, _enabledCalled, _destroyed, _removedFromLists;
    bool _enabled = true;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Object => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Transform Transform => Object.Transform;

    /// <summary>The scene the object lives in; templates outside any scene have none.</summary>
    public Scene Scene => Object.Scene ?? throw new InvalidOperationException($"'{Object.Name}' ({GetType().Name}) is a template outside any scene");

    public GameHost Host => Scene.Host;
    public GameClock Time => Host.Clock;
    public Input Input => Host.Input;
    public SceneManager Scenes => Host.Scenes;
    public string Name => Object.Name;
    public string Tag => Object.Tag;

    /// <summary>True once the object has been destroyed or this component removed.</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>True after <see cref="OnStart"/> has run.</summary>
    public bool HasStarted => _started;

    /// <summary>Whether the component takes part in per-frame steps. Changing it calls OnEnabled/OnDisabled.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _object?.Scene?.Reconcile(this);
        }
    }

    /// <summary>Enabled and on an object that is active in its hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabledCalled;

    /// <summary>Runs once when the component comes to life: added to an active object, or its object first activated.
    /// Objects built by a scene builder or cloned together get this after the whole build or clone.</summary>
    protected virtual void OnCreated() { }

    /// <summary>Runs once, before the component's first <see cref="OnUpdate"/>, at the start of a frame.</summary>
    protected virtual void OnStart() { }

    /// <summary>Runs every frame while the component is enabled and its object active.</summary>
    protected virtual void OnUpdate() { }

    /// <summary>Runs every frame after all <see cref="OnUpdate"/> calls and the routines (cameras follow here).</summary>
    protected virtual void OnLateUpdate() { }

    /// <summary>Runs on the fixed physics clock, before the physics world steps.</summary>
    protected virtual void OnPhysicsStep() { }

    /// <summary>Runs when the component becomes enabled and active (after <see cref="OnCreated"/>).</summary>
    protected virtual void OnEnabled() { }

    /// <summary>Runs when the component stops being enabled and active, and before <see cref="OnDestroyed"/>.</summary>
    protected virtual void OnDisabled() { }

    /// <summary>Runs once when the object or component is destroyed, its scene unloaded or its host ended, if it was created.</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>Runs once when this object's body starts touching another body.</summary>
    protected virtual void OnContactEntered(Contact contact) { }

    /// <summary>Runs once when a trigger volume and another body start to overlap (on both objects).</summary>
    protected virtual void OnTriggerEntered(Collider other) { }

    /// <summary>
    /// Copies this component's state from the source while cloning. The default copies every public
    /// field (and fields marked <see cref="SerializedAttribute"/>), giving lists and arrays their own
    /// copies and re-pointing references into the cloned tree. Engine components add their own state.
    /// </summary>
    protected virtual void CopyFrom(Component source, CloneMap map) => FieldCopier.Copy(source, this, map);

    // The scene calls the hooks through these, so overrides can stay protected in every assembly.
    internal void CallCreated() => OnCreated();
    internal void CallStart() => OnStart();
    internal void CallUpdate() => OnUpdate();
    internal void CallLateUpdate() => OnLateUpdate();
    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallEnabled() => OnEnabled();
    internal void CallDisabled() => OnDisabled();
    internal void CallDestroyed() => OnDestroyed();
    internal void CallContactEntered(Contact c) => OnContactEntered(c);
    internal void CallTriggerEntered(Collider c) => OnTriggerEntered(c);
    internal void CallCopyFrom(Component source, CloneMap map) => CopyFrom(source, map);

    /// <summary>Called when a surviving object moves to the next scene; engine components re-register here.</summary>
    internal virtual void OnSceneChanged(Scene from, Scene to) { }

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => Object.AddComponent<T>();

    /// <summary>Starts a timed routine owned by this component; its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    /// <summary>Destroys this component alone at the end of the frame.</summary>
    public void Destroy() => Object.Scene?.QueueDestroy(this);

    public override string ToString() => $"{_object?.Name ?? "?"}/{GetType().Name}";
}

/// <summary>Marks a non-public field to be copied when its component is cloned.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute { }

/// <summary>Marks a public field that cloning must leave at its initial value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute { }
