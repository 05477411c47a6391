namespace Quarry.Engine.Timing;

/// <summary>
/// The clocks of one runtime. Game time is scaled by <see cref="Scale"/>; real time and the
/// audio clock are not, so menus and sound keep going while the game is frozen.
/// </summary>
public sealed class Clock
{
    private float _scale = 1f;
    private float _fixedStep = 1f / 50f;
    private double _physicsAccumulator;
    private double _fixedNow;
    private bool _inPhysicsStep;
    private double _levelStart;

    /// <summary>Longest frame the game clock will account for; a stall beyond it is simply lost.</summary>
    public float MaxDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Most physics steps run in one frame, so a slow frame cannot start a spiral of catch-up.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 5;

    /// <summary>Multiplier of game time: 1 normal, 0 frozen.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Scaled seconds since the runtime started (the fixed-step clock inside physics steps).</summary>
    public double Now => _inPhysicsStep ? _fixedNow : FrameNow;

    private double FrameNow { get; set; }

    /// <summary>Scaled seconds of this frame (the physics step length inside physics steps).</summary>
    public float DeltaTime => _inPhysicsStep ? _fixedStep : FrameDelta;

    private float FrameDelta { get; set; }

    public float SmoothDeltaTime { get; private set; } = 1f / 60f;

    /// <summary>Scaled seconds since the current scene was loaded.</summary>
    public double LevelTime => FrameNow - _levelStart;

    public float RealDeltaTime { get; private set; }
    public double RealNow { get; private set; }

    /// <summary>Physics step length in seconds; may be changed while running.</summary>
    public float FixedStep
    {
        get => _fixedStep;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the physics step must be a positive number of seconds");
            _fixedStep = value;
        }
    }

    public bool InPhysicsStep => _inPhysicsStep;

    /// <summary>Frames begun so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The audio mixer's clock in seconds; keeps running while the game is frozen.</summary>
    public double AudioNow => AudioClock();

    internal Func<double> AudioClock { get; set; } = static () => 0;

    internal void BeginFrame(double realDelta)
    {
        if (!(realDelta >= 0) || double.IsInfinity(realDelta)) realDelta = 0;
        FrameCount++;
        RealDeltaTime = (float)realDelta;
        RealNow += realDelta;
        var scaled = Math.Min(realDelta, MaxDeltaTime) * _scale;
        FrameDelta = (float)scaled;
        FrameNow += scaled;
        if (scaled > 0) SmoothDeltaTime += (FrameDelta - SmoothDeltaTime) * 0.2f;
        _physicsAccumulator += scaled;
    }

    internal int TakePhysicsSteps()
    {
        // The slack absorbs float rounding of the step against the frame time, so that equal
        // frame and step lengths give exactly one step a frame rather than an occasional 0 or 2.
        var steps = (int)Math.Floor(_physicsAccumulator / _fixedStep + 1e-3);
        if (steps > MaxPhysicsStepsPerFrame)
        {
            steps = MaxPhysicsStepsPerFrame;
            _physicsAccumulator = 0;
        }
        else
        {
            _physicsAccumulator -= steps * (double)_fixedStep;
            if (_physicsAccumulator < 0) _physicsAccumulator = 0;
        }
        return steps;
    }

    internal void EnterPhysicsStep()
    {
        _fixedNow += _fixedStep;
        _inPhysicsStep = true;
    }

    internal void ExitPhysicsStep() => _inPhysicsStep = false;

    internal void MarkLevelStart() => _levelStart = FrameNow;
}
