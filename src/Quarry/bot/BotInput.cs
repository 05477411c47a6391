using Quarry.Engine.Input;

namespace Quarry.Bot;

/// <summary>
/// The bot's hands: an input device like a keyboard and mouse that the runtime's controls read. Its
/// brain decides at the start of every frame, from what the last frame left on screen, which keys and
/// buttons are held and how far the mouse moves; so whatever records a device's input records the
/// bot's play, and replays it without the bot.
/// </summary>
public sealed class BotInput() : ForwardingInput(new ScriptedInput())
{
    /// <summary>Runs first thing every frame, before the controls sample the hands.</summary>
    public Action? Think { get; set; }

    /// <summary>The keys, buttons and pointer the brain works.</summary>
    public ScriptedInput Hands => (ScriptedInput)Inner;

    public override void BeginFrame()
    {
        Think?.Invoke();
        base.BeginFrame();
    }
}
