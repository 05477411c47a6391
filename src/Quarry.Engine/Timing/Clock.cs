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
    private float _stepLength = 1f / 50f;
    private int _stepsThisFrame;
    private bool _inPhysicsStep;
    private double _levelStart;
    private float _maxDeltaTime = 1f / 3f;
    private int _maxPhysicsSteps = 5;

    /// <summary>Longest frame the game clock will account for; a stall beyond it is simply lost.</summary>
    public float MaxDeltaTime
    {
        get => _maxDeltaTime;
        set
        {
            // Zero or less would stop or reverse the game clock for every frame.
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the longest frame must be a positive number of seconds");
            _maxDeltaTime = value;
        }
    }

    /// <summary>Most physics steps run in one frame, so a slow frame cannot start a spiral of catch-up; 0 pauses physics.</summary>
    public int MaxPhysicsStepsPerFrame
    {
        get => _maxPhysicsSteps;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "the physics step cap cannot be negative");
            _maxPhysicsSteps = value;
        }
    }

    /// <summary>Multiplier of game time: 1 normal, 0 frozen.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Scaled seconds since the runtime started (the fixed-step clock inside physics steps).</summary>
    public double Now => _inPhysicsStep ? _fixedNow : FrameNow;

    private double FrameNow { get; set; }

    /// <summary>Scaled seconds of this frame (the length of the running step inside physics steps).</summary>
    public float DeltaTime => _inPhysicsStep ? _stepLength : FrameDelta;

    private float FrameDelta { get; set; }

    public float SmoothDeltaTime { get; private set; } = 1f / 60f;

    /// <summary>Scaled seconds since the current scene was loaded.</summary>
    public double LevelTime => FrameNow - _levelStart;

    public float RealDeltaTime { get; private set; }
    public double RealNow { get; private set; }

    /// <summary>Physics step length in seconds; may be changed while running, and applies from the next step.</summary>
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
        var scaled = Math.Min(realDelta, _maxDeltaTime) * _scale;
        FrameDelta = (float)scaled;
        FrameNow += scaled;
        if (scaled > 0) SmoothDeltaTime += (FrameDelta - SmoothDeltaTime) * 0.2f;
        _physicsAccumulator += scaled;
        _stepsThisFrame = 0;
    }

    /// <summary>
    /// Starts the next fixed step due on the scaled clock, or returns false when none is due this frame.
    /// The fixed clock and the step length are taken here, so a hook that changes <see cref="FixedStep"/>
    /// changes the steps after the running one.
    /// </summary>
    internal bool EnterPhysicsStep()
    {
        // The slack absorbs float rounding of the step against the frame time, so that equal
        // frame and step lengths give exactly one step a frame rather than an occasional 0 or 2.
        var due = Math.Floor(_physicsAccumulator / _fixedStep + 1e-3);
        if (_stepsThisFrame == 0 && due > _maxPhysicsSteps)
        {
            // Past the cap the oldest backlog is dropped, from the fixed clock too, and the steps that do
            // run are the latest ones. Left in place, the fixed clock would trail the game clock for good,
            // and anything timed from a physics step or a contact (delayed calls, waits, timed destroys)
            // would come due early.
            var kept = _maxPhysicsSteps * (double)_fixedStep;
            _fixedNow += _physicsAccumulator - kept;
            _physicsAccumulator = kept;
        }
        if (due < 1) return false;
        if (_stepsThisFrame >= _maxPhysicsSteps)
        {
            // Only reached when a hook shortened the step in the middle of a frame.
            _fixedNow += _physicsAccumulator;
            _physicsAccumulator = 0;
            return false;
        }
        _stepsThisFrame++;
        _stepLength = _fixedStep;
        _physicsAccumulator = Math.Max(0, _physicsAccumulator - _stepLength);
        _fixedNow += _stepLength;
        _inPhysicsStep = true;
        return true;
    }

    /// <summary>How far the frame clock is past the last fixed step, in steps (0..1): the blend of interpolated bodies.</summary>
    internal double PhysicsStepFraction => Math.Clamp(_physicsAccumulator / _fixedStep, 0, 1);

    internal void ExitPhysicsStep() => _inPhysicsStep = false;

    internal void MarkLevelStart() => _levelStart = FrameNow;
}
