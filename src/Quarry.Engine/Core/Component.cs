using System.Collections;
using Quarry.Engine.Diagnostics;
using Quarry.Engine.Input;
using Quarry.Engine.Physics;
using Quarry.Engine.Storage;
using Quarry.Engine.Timing;

namespace Quarry.Engine;

/// <summary>
/// Base of every behaviour attached to a scene object. Designer values are public fields.
/// The runtime calls the protected hooks; the order of hooks is described in docs/engine.md.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    // Runtime bookkeeping, reset when a template is copied.
    internal long Id;
    internal int Order;
    internal Hooks HookMask;
    internal bool Created;
    internal bool Live;
    internal bool Started;
    internal bool Registered;
    internal Hooks Unlisted; // hook lists that still hold this component but have dropped it
    internal bool StartQueued;
    internal bool DestroyQueued;
    internal bool TearingDown;

    public SceneObject Owner { get; internal set; } = null!;
    public Transform Transform => Owner.Transform;
    public Runtime Runtime => Owner.Runtime;
    public Clock Time => Owner.Runtime.Time;
    public Controls Input => Owner.Runtime.Input;
    public KeyValueStore Store => Owner.Runtime.Store;
    public DebugLog Log => Owner.Runtime.Log;

    /// <summary>True once the component has been torn down; use <see cref="Liveness.Alive(Component?)"/>.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>A disabled component keeps its state but gets no enable-gated hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsDestroyed) Owner.Runtime.Refresh(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    public string Name => Owner.Name;

    // ---- hooks -------------------------------------------------------------------------
    /// <summary>Once, when the object is first active in the hierarchy (immediately for run-time additions).</summary>
    protected virtual void OnCreate() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    /// <summary>Once, before the first frame hook, at the start of the frame after the component went live.</summary>
    protected virtual void OnFirstFrame() { }
    protected virtual void OnFrame() { }
    protected virtual void OnAfterFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnContactEnter(Contact contact) { }
    protected virtual void OnContactStay(Contact contact) { }
    protected virtual void OnContactExit(Contact contact) { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnDestroyed() { }

    internal void CallCreate() => OnCreate();
    internal void CallEnabled() => OnEnabled();
    internal void CallDisabled() => OnDisabled();
    internal void CallFirstFrame() => OnFirstFrame();
    internal void CallFrame() => OnFrame();
    internal void CallAfterFrame() => OnAfterFrame();
    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallDestroyed() => OnDestroyed();

    internal void CallContact(ContactPhase phase, Contact c)
    {
        switch (phase)
        {
            case ContactPhase.Enter: OnContactEnter(c); break;
            case ContactPhase.Stay: OnContactStay(c); break;
            default: OnContactExit(c); break;
        }
    }

    internal void CallTrigger(ContactPhase phase, Collider other)
    {
        switch (phase)
        {
            case ContactPhase.Enter: OnTriggerEnter(other); break;
            case ContactPhase.Stay: OnTriggerStay(other); break;
            default: OnTriggerExit(other); break;
        }
    }

    // ---- lookups -----------------------------------------------------------------------
    public T? Get<T>() where T : class => Owner.Get<T>();
    public T? GetInChildren<T>(bool includeInactive = false) where T : class => Owner.GetInChildren<T>(includeInactive);
    public T? GetInParent<T>() where T : class => Owner.GetInParent<T>();

    // ---- delayed calls -----------------------------------------------------------------
    /// <summary>Runs this component's parameterless operation <paramref name="operation"/> after scaled seconds.</summary>
    public void CallLater(string operation, float seconds) => Runtime.Calls.Schedule(this, operation, seconds, 0, repeating: false);

    /// <summary>
    /// Runs the operation after <paramref name="first"/> scaled seconds, then every <paramref name="interval"/>
    /// (0: every frame). An interval that is NaN, negative or infinite runs it once, with a log line.
    /// </summary>
    public void CallRepeating(string operation, float first, float interval) => Runtime.Calls.Schedule(this, operation, first, interval, repeating: true);

    public void CancelCall(string operation) => Runtime.Calls.Cancel(this, operation);
    public void CancelAllCalls() => Runtime.Calls.Cancel(this, null);
    public bool IsCallPending(string operation) => Runtime.Calls.IsPending(this, operation);

    // ---- timed sequences ---------------------------------------------------------------
    /// <summary>Starts a sequence and runs it at once up to its first wait. Named after the iterator method.</summary>
    public Sequence StartSequence(IEnumerator routine) => Runtime.Sequences.Start(this, routine, null);

    /// <summary>Starts the sequence produced by this component's iterator operation of that name.</summary>
    public Sequence? StartSequence(string operation) => Runtime.Sequences.StartByName(this, operation);

    /// <summary>
    /// Starts a sequence named <paramref name="name"/> that the caller keeps no handle to, so the engine
    /// reuses its bookkeeping once it has ended: for sequences started again and again (with a routine
    /// object the caller reuses too, nothing is allocated). Stop it by name.
    /// </summary>
    public void StartRecycledSequence(IEnumerator routine, string name) => Runtime.Sequences.StartRecycled(this, routine, name);

    public void StopSequence(string name) => Runtime.Sequences.Stop(this, name);
    public void StopSequence(Sequence? sequence) => sequence?.Stop();
    public void StopAllSequences() => Runtime.Sequences.StopAll(this);
    /// <summary>How many of this component's sequences named <paramref name="name"/> are running.</summary>
    public int CountSequences(string name) => Runtime.Sequences.CountOf(this, name);

    public void Destroy() => Runtime.Destroy(this);

    public override string ToString() => $"{GetType().Name} on '{(Owner is null ? "?" : Owner.Name)}'";

    internal Component CloneShallow() => (Component)MemberwiseClone();
}
