using System.Buffers;
using Quarry.Engine.Audio;
using Quarry.Engine.Diagnostics;
using Quarry.Engine.Input;
using Quarry.Engine.Navigation;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Scenes;
using Quarry.Engine.Storage;
using Quarry.Engine.Timing;

namespace Quarry.Engine;

/// <summary>
/// One running game: its objects, clocks, input, store and facilities, and the frame loop that
/// drives them. Hosts own a runtime and call <see cref="Frame"/>; nothing here is static, so tests
/// can run many runtimes side by side.
/// </summary>
public sealed partial class Runtime
{
    private readonly List<SceneObject> _objects = new();
    private readonly List<SceneObject> _templates = new();
    private readonly HookList _frameHooks = new(Hooks.Frame);
    private readonly HookList _afterFrameHooks = new(Hooks.AfterFrame);
    private readonly HookList _physicsHooks = new(Hooks.PhysicsStep);
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private long _nextId;
    private int _building;

    public Runtime(RuntimeOptions options)
    {
        Options = options;
        Log = options.Log ?? DebugLog.ForTests();
        Store = options.Store ?? KeyValueStore.InMemory();
        Time = new Clock();
        Input = new Controls(options.InputDevice ?? new ScriptedInput());
        Random = new RandomSource(options.Seed ?? Environment.TickCount);
        Calls = new DelayedCalls(this);
        Sequences = new SequenceRunner(this);
        Scenes = new SceneDirector(this);
        Physics = new PhysicsWorld { Runtime = this };
        Navigation = new NavigationWorld();
        Audio = new AudioSystem(Log) { PacedByFrames = options.Reproducible };
        Time.AudioClock = () => Audio.Now;
    }

    /// <summary>A runtime with an in-memory store and an in-memory log, driven by scripted input.</summary>
    public static Runtime CreateForTests(int seed = 1) => new(new RuntimeOptions { Seed = seed });

    public RuntimeOptions Options { get; }
    public Clock Time { get; }
    public Controls Input { get; }
    public KeyValueStore Store { get; }
    public DebugLog Log { get; }
    public SceneDirector Scenes { get; }
    public RandomSource Random { get; }
    public PhysicsWorld Physics { get; }
    public NavigationWorld Navigation { get; }
    public AudioSystem Audio { get; }
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Sees every frame begin and end: recording a run, or replaying one with its own steps.</summary>
    public IFrameTap? FrameTap { get; set; }

    internal DelayedCalls Calls { get; }
    internal SequenceRunner Sequences { get; }

    /// <summary>Number of frames completed.</summary>
    public long FrameIndex { get; private set; }

    /// <summary>Set when something asked the application to quit; hosts stop after the frame.</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    /// <summary>Every scene object that has not been destroyed, in creation order (templates excluded).</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>How many templates exist (they are never in <see cref="Objects"/>).</summary>
    public int TemplateCount => _templates.Count;

    // ---- objects -----------------------------------------------------------------------
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        if (parent is { IsDestroyed: true }) throw new InvalidOperationException($"cannot create '{name}' under '{parent.Name}': it was destroyed");
        ThrowIfClosed(name);
        var o = new SceneObject(this, name, isTemplate: parent?.IsTemplate ?? false) { Id = ++_nextId };
        (o.IsTemplate ? _templates : _objects).Add(o);
        if (parent is not null) o.SetParent(parent, keepWorldPose: false);
        else RefreshHierarchy(o);
        return o;
    }

    /// <summary>
    /// An inert object to copy from: its components never run. Children made with
    /// <see cref="Create"/> under it are templates too.
    /// </summary>
    public SceneObject CreateTemplate(string name)
    {
        ThrowIfClosed(name);
        var o = new SceneObject(this, name, isTemplate: true) { Id = ++_nextId };
        _templates.Add(o);
        return o;
    }

    /// <summary>Marks a root object to survive scene loads.</summary>
    public void KeepAcrossLoads(SceneObject o) => o.Root.KeepAcrossLoads = true;

    // ---- building ----------------------------------------------------------------------
    /// <summary>
    /// While building, creation hooks wait, so a builder can set fields after adding components
    /// the way scene data would. Hooks then run in creation order when the outermost build ends.
    /// </summary>
    public IDisposable BeginBuild()
    {
        _building++;
        return new BuildScope(this);
    }

    private sealed class BuildScope(Runtime runtime) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--runtime._building == 0) runtime.FlushBuild();
        }
    }

    internal bool Building => _building > 0;

    private void FlushBuild()
    {
        // Objects created by creation hooks append to the list and are visited too.
        for (var i = 0; i < _objects.Count; i++)
        {
            var comps = _objects[i].ComponentList;
            for (var j = 0; j < comps.Count; j++) Refresh(comps[j]);
        }
    }

    internal void Attach(SceneObject owner, Component c, Action<Component>? init)
    {
        if (owner.IsDestroyed || owner.TearingDown) throw new InvalidOperationException($"cannot add {c.GetType().Name} to '{owner.Name}': it is destroyed");
        c.Owner = owner;
        c.Id = ++_nextId;
        (c.HookMask, c.Order) = HookInfo.For(c.GetType());
        owner.ComponentList.Add(c);
        init?.Invoke(c);
        Refresh(c);
    }

    /// <summary>Brings a component's hook state in line with its enabled flag and its object's activity.</summary>
    internal void Refresh(Component c)
    {
        // Once teardown has begun, nothing a hook does can bring the component back to life.
        if (c.IsDestroyed || c.TearingDown || Building) return;
        var o = c.Owner;
        if (!c.Created && o.ActiveInHierarchy)
        {
            c.Created = true;
            Guard(c, "OnCreate", static x => x.CallCreate());
        }
        var shouldLive = c.Enabled && o.ActiveInHierarchy;
        if (shouldLive == c.Live) return;
        c.Live = shouldLive;
        if (shouldLive)
        {
            Guard(c, "OnEnabled", static x => x.CallEnabled());
            if (!c.Live) return;
            if (!c.Started) QueueStart(c);
            else Register(c);
        }
        else
        {
            Unregister(c);
            Guard(c, "OnDisabled", static x => x.CallDisabled());
        }
    }

    internal void RefreshHierarchy(SceneObject root)
    {
        var now = root.ComputeActiveInHierarchy();
        var was = root.ActiveInHierarchy;
        root.SetActiveInHierarchy(now);
        if (was && !now) Sequences.StopAllOn(root);
        var comps = root.ComponentList;
        for (var i = 0; i < comps.Count; i++) Refresh(comps[i]);
        var children = root.ChildList;
        var n = children.Count;
        if (n == 0) return;
        // Enable and disable hooks may move children in or out of this list while it is walked;
        // walk a copy, and leave a child that moved away to the refresh its move already made.
        var snapshot = ArrayPool<SceneObject>.Shared.Rent(n);
        children.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < n; i++)
            {
                var child = snapshot[i];
                if (child.Parent == root && !child.IsDestroyed) RefreshHierarchy(child);
            }
        }
        finally
        {
            ArrayPool<SceneObject>.Shared.Return(snapshot, clearArray: true);
        }
    }

    private void QueueStart(Component c)
    {
        if (c.StartQueued) return;
        c.StartQueued = true;
        _startQueue.Add(c);
    }

    // Registration is tracked on the component, because a first-frame hook that switches its own
    // component off and on again registers it from inside the start pass before the pass does.
    private void Register(Component c)
    {
        if (c.Registered) return;
        c.Registered = true;
        if ((c.HookMask & Hooks.Frame) != 0) _frameHooks.Add(c);
        if ((c.HookMask & Hooks.AfterFrame) != 0) _afterFrameHooks.Add(c);
        if ((c.HookMask & Hooks.PhysicsStep) != 0) _physicsHooks.Add(c);
    }

    private void Unregister(Component c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        if ((c.HookMask & Hooks.Frame) != 0) _frameHooks.Remove(c);
        if ((c.HookMask & Hooks.AfterFrame) != 0) _afterFrameHooks.Remove(c);
        if ((c.HookMask & Hooks.PhysicsStep) != 0) _physicsHooks.Remove(c);
    }

    // ---- the frame ---------------------------------------------------------------------
    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> of wall time. See docs/engine.md for the order.</summary>
    public void Frame(double realDeltaSeconds)
    {
        if (IsShutDown) return;
        if (FrameTap is { } tap)
        {
            try { realDeltaSeconds = tap.BeforeFrame(this, realDeltaSeconds); }
            catch (Exception e) { ReportFacilityFailure("frame tap", e); }
        }
        // Hooks are isolated one by one where they are called; the guards here catch a failing
        // facility (a device, the physics or sound engine) or a fault of the loop itself, so that
        // the frame still ends and the game carries on.
        Time.BeginFrame(realDeltaSeconds);
        try { Input.Poll(); }
        catch (Exception e) { ReportFacilityFailure("input", e); }

        var simulatedShown = false;
        while (Time.EnterPhysicsStep())
        {
            try
            {
                if (!simulatedShown)
                {
                    // Step hooks and the step start from the simulated poses, not from last frame's blend.
                    simulatedShown = true;
                    try { Physics.ShowSimulatedPoses(); }
                    catch (Exception e) { ReportFacilityFailure("physics interpolation", e); }
                }
                RunHook(_physicsHooks, Hooks.PhysicsStep);
                try { Physics.Step(Time.DeltaTime); }
                catch (Exception e) { ReportFacilityFailure("physics step", e); }
                try { Physics.DispatchCallbacks(); }
                catch (Exception e) { ReportFacilityFailure("physics callbacks", e); }
            }
            finally
            {
                Time.ExitPhysicsStep();
            }
        }
        try { Physics.ShowInterpolatedPoses((float)Time.PhysicsStepFraction); }
        catch (Exception e) { ReportFacilityFailure("physics interpolation", e); }

        try { RunStarts(); }
        catch (Exception e) { ReportFacilityFailure("first-frame pass", e); }
        RunHook(_frameHooks, Hooks.Frame);
        try { Calls.RunDue(); }
        catch (Exception e) { ReportFacilityFailure("delayed calls", e); }
        try { Sequences.RunDue(); }
        catch (Exception e) { ReportFacilityFailure("sequences", e); }
        DeliverAdEvents();
        try { _animation?.Update(); }
        catch (Exception e) { ReportFacilityFailure("animation", e); }
        RunHook(_afterFrameHooks, Hooks.AfterFrame);
        try { Navigation.Update(FrameIndex); } catch (Exception e) { ReportFacilityFailure("navigation", e); }
        try { Audio.Update(Time.RealDeltaTime); }
        catch (Exception e) { ReportFacilityFailure("audio", e); }

        try { ProcessDestroys(); }
        catch (Exception e) { ReportFacilityFailure("destroys", e); }
        try { Scenes.ProcessPending(); }
        catch (Exception e) { ReportFacilityFailure("scene load", e); }
        FrameIndex++;
        if (FrameTap is { } after)
        {
            try { after.AfterFrame(this); }
            catch (Exception e) { ReportFacilityFailure("frame tap", e); }
        }
    }

    private readonly HashSet<string> _reportedFailures = new(StringComparer.Ordinal);
    private const int MaxReportedFailures = 64;

    /// <summary>
    /// One log line for a failure of an engine facility outside any component. A facility that fails
    /// every frame would flood the log, so a repeat of the same failure is not written again.
    /// </summary>
    internal void ReportFacilityFailure(string facility, Exception e)
    {
        var key = $"{facility}|{e.GetType().FullName}|{e.Message}";
        if (_reportedFailures.Contains(key)) return;
        if (_reportedFailures.Count == MaxReportedFailures)
        {
            _reportedFailures.Add(key);
            Log.Error("<color=red>Too many engine failures</color>; further ones are not logged");
            return;
        }
        if (_reportedFailures.Count > MaxReportedFailures) return;
        _reportedFailures.Add(key);
        Log.Error($"<color=red>Engine {facility} failed</color>: {e.GetType().Name}: {e.Message}{FirstFrame(e)} (repeats are not logged)");
    }

    private void RunStarts()
    {
        // A first-frame hook can create more components; they start in the same pass.
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            _startBatch.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Id.CompareTo(b.Id));
            foreach (var c in _startBatch)
            {
                c.StartQueued = false;
                if (!c.Live || c.Started) continue;
                c.Started = true;
                Guard(c, "OnFirstFrame", static x => x.CallFirstFrame());
                if (c.Live) Register(c);
            }
        }
        _startBatch.Clear();
    }

    private void RunHook(HookList list, Hooks hook)
    {
        list.BeginPass();
        try
        {
            var n = list.RawCount;
            for (var i = 0; i < n; i++)
            {
                var c = list[i];
                if (!c.Live || list.IsRemoved(c)) continue;
                try
                {
                    if (hook == Hooks.Frame) c.CallFrame();
                    else if (hook == Hooks.AfterFrame) c.CallAfterFrame();
                    else c.CallPhysicsStep();
                }
                catch (Exception e)
                {
                    ReportFailure(c, HookName(hook), e);
                }
            }
        }
        finally
        {
            list.EndPass();
        }
    }

    private static string HookName(Hooks hook) => hook switch
    {
        Hooks.Frame => "OnFrame",
        Hooks.AfterFrame => "OnAfterFrame",
        _ => "OnPhysicsStep",
    };

    internal void Guard(Component c, string hook, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { ReportFailure(c, hook, e); }
    }

    /// <summary>One log line per failure: which component, on which object, in which hook, and why.</summary>
    internal void ReportFailure(Component c, string hook, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        var where = FirstFrame(e);
        Log.Error($"{c.GetType().Name} on '{c.Owner?.Name}' failed in {hook}: {e.GetType().Name}: {e.Message}{where}");
    }

    private static string FirstFrame(Exception e)
    {
        var trace = new System.Diagnostics.StackTrace(e, fNeedFileInfo: true);
        var frame = trace.FrameCount > 0 ? trace.GetFrame(0) : null;
        var method = frame?.GetMethod();
        if (method is null) return "";
        var file = frame!.GetFileName();
        return file is null
            ? $" (at {method.DeclaringType?.Name}.{method.Name})"
            : $" (at {method.DeclaringType?.Name}.{method.Name} in {Path.GetFileName(file)}:{frame.GetFileLineNumber()})";
    }

    // ---- dispatch for facilities -------------------------------------------------------
    internal void DispatchContact(SceneObject target, ContactPhase phase, Contact contact)
    {
        var comps = target.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Live) continue;
            try { c.CallContact(phase, contact); }
            catch (Exception e) { ReportFailure(c, "OnContact" + phase, e); }
        }
    }

    internal void DispatchTrigger(SceneObject target, ContactPhase phase, Collider other)
    {
        var comps = target.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Live) continue;
            try { c.CallTrigger(phase, other); }
            catch (Exception e) { ReportFailure(c, "OnTrigger" + phase, e); }
        }
    }

    internal void InvokeCall(Component target, string name, Operation op)
    {
        try
        {
            var result = op.Invoke(target);
            if (op.ReturnsSequence && result is System.Collections.IEnumerator routine)
                Sequences.Start(target, routine, name);
        }
        catch (Exception e)
        {
            ReportFailure(target, name, e);
        }
    }

    /// <summary>
    /// Calls a component operation by name (UI buttons, messages). Returns false, with a log line,
    /// when the target is gone or has no such operation; a throwing operation is logged and contained.
    /// </summary>
    public bool InvokeOperation(Component target, string operation, int? argument)
    {
        if (!target.Alive())
        {
            Log.Warning($"<color=red>Missing target</color> for operation '{operation}': the component was destroyed");
            return false;
        }
        var op = Operation.Find(target.GetType(), operation, withArgument: argument is not null);
        if (op is null)
        {
            Log.Warning($"<color=red>No operation</color> '{operation}' on {target}");
            return false;
        }
        try
        {
            var result = op.Invoke(target, argument ?? 0);
            if (op.ReturnsSequence && result is System.Collections.IEnumerator routine)
                Sequences.Start(target, routine, operation);
            return true;
        }
        catch (Exception e)
        {
            ReportFailure(target, operation, e);
            return false;
        }
    }
}
