using System.Numerics;
using Quarry.Engine.Input;

namespace Quarry.Bot;

/// <summary>
/// The bot's hands: an input device like a keyboard and mouse that the runtime's controls read. Its
/// brain decides at the start of every frame, from what the last frame left on screen, which keys and
/// buttons are held and how far the mouse moves; so whatever records a device's input records the
/// bot's play, and replays it without the bot.
/// </summary>
public sealed class BotInput : InputDevice
{
    private readonly ScriptedInput _hands = new();

    /// <summary>Runs first thing every frame, before the controls sample the hands.</summary>
    public Action? Think { get; set; }

    /// <summary>The keys, buttons and pointer the brain works.</summary>
    public ScriptedInput Hands => _hands;

    public override bool IsKeyDown(Key key) => _hands.IsKeyDown(key);
    public override bool IsMouseDown(MouseButton button) => _hands.IsMouseDown(button);
    public override Vector2 MousePosition => _hands.MousePosition;
    public override Vector2 MouseDelta => _hands.MouseDelta;
    public override float WheelDelta => _hands.WheelDelta;
    public override bool GamepadConnected => false;
    public override bool IsPadDown(PadButton button) => false;
    public override float PadAxisValue(PadAxis axis) => 0f;
    public override int KeyPresses(Key key) => _hands.KeyPresses(key);
    public override int MousePresses(MouseButton button) => _hands.MousePresses(button);

    public override void BeginFrame()
    {
        Think?.Invoke();
        _hands.BeginFrame();
    }

    public override void ApplyCursor(bool locked, bool visible) => _hands.ApplyCursor(locked, visible);
}
