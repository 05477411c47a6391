using System.Collections;

namespace Quarry.Engine.Timing;

/// <summary>A running timed sequence. Yield it from another sequence to wait until it ends.</summary>
public sealed class Sequence
{
    internal enum WaitKind { None, Frame, Seconds, RealSeconds, Until, Other }

    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    internal double ResumeAt;
    internal long WaitFrame;
    internal Func<bool>? Condition;
    internal Sequence? Other;
    internal long Order;
    /// <summary>Nobody outside the runner holds this sequence, so once it ends it serves a later start.</summary>
    internal bool Recycled;
    private readonly SequenceRunner _runner;

    internal Sequence(SequenceRunner runner, Component owner, string name, long order)
    {
        _runner = runner;
        Owner = owner;
        Name = name;
        Order = order;
    }

    /// <summary>
    /// Lets go of the owner of an ended, recycled sequence before it waits for its next start (its routine
    /// and waits were dropped when it ended): a free sequence still holding its owner kept that owner's
    /// whole object, and through it a scene already unloaded, alive for as long as the runner lives.
    /// </summary>
    internal void Park() => _owner = null;

    /// <summary>Makes an ended, recycled sequence a fresh one for a new start.</summary>
    internal void Reuse(Component owner, string name, long order)
    {
        Owner = owner;
        Name = name;
        Order = order;
        Kind = WaitKind.None;
        ResumeAt = 0;
        WaitFrame = 0;
        IsRunning = true;
    }

    private Component? _owner;

    public Component Owner
    {
        get => _owner!;
        private set => _owner = value;
    }

    public string Name { get; private set; }
    public bool IsRunning { get; internal set; } = true;

    public void Stop() => _runner.Finish(this);

    public override string ToString() => $"{Name} on {Owner}";
}
