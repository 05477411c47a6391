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
    internal readonly long Order;
    private readonly SequenceRunner _runner;

    internal Sequence(SequenceRunner runner, Component owner, string name, long order)
    {
        _runner = runner;
        Owner = owner;
        Name = name;
        Order = order;
    }

    public Component Owner { get; }
    public string Name { get; }
    public bool IsRunning { get; internal set; } = true;

    public void Stop() => _runner.Finish(this);

    public override string ToString() => $"{Name} on {Owner}";
}
