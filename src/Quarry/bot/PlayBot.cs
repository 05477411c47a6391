using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Input;
using Quarry.Engine.Timing;
using Quarry.Engine.UI;

namespace Quarry.Bot;

/// <summary>
/// A bot that plays the game as a person would, through <see cref="BotInput"/>'s keys, mouse and pointer:
/// it reads the buttons on screen and presses its way through panels and ads, and in the hunt it looks
/// around, stalks what it sees or hears, keeps the wind in its face, aims and shoots. It knows only what
/// the screen and the speakers give away (see <see cref="BotSenses"/>) and draws its own random numbers,
/// never the game's, so a run of the game with the bot draws the same stream as one replayed without it.
/// </summary>
public sealed partial class PlayBot
{
    /// <summary>Frames a person takes to read a panel before moving the pointer onto a button and clicking.</summary>
    public const int ReadFrames = 18;

    /// <summary>Frames after a click before the next choice: the panel has to answer first.</summary>
    public const int AfterClickFrames = 30;

    private readonly Runtime _rt;
    private readonly ScriptedInput _hands;
    private readonly RandomSource _random;
    private readonly BotSenses _senses;
    private readonly List<UiButtonView> _buttons = new();
    private readonly List<string> _texts = new();
    private long _frame;
    private int _lastLoad = -1;
    private bool _failed;

    public PlayBot(Runtime runtime, BotInput device, int seed)
    {
        _rt = runtime;
        _hands = device.Hands;
        // Its own stream, apart from the game's: the bot's choices never move the game's draws.
        _random = new RandomSource(unchecked(seed * 16777619) ^ 0x2c1b3c6d);
        _senses = new BotSenses(runtime);
    }

    /// <summary>What the bot is doing, for the log and for tests.</summary>
    public string Activity { get; private set; } = "starting";

    /// <summary>What the bot is doing and what holds it up, for a log line.</summary>
    public string Describe()
    {
        var walker = _senses.Walker;
        var state = walker is null ? "" : (walker.climbing ? ", on a ladder" : "") + (walker.swimming ? ", swimming" : "") + (walker.hideWeapon ? ", gun lowered" : "");
        var at = _senses.Body?.Transform.Position;
        return $"{Activity}{state}{(at is { } p ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $" at ({p.X:0}, {p.Z:0})") : "")}";
    }

    /// <summary>Levels the bot has seen start (start panel pressed).</summary>
    public int HuntsStarted { get; private set; }

    /// <summary>One frame's decision, made before the frame's input is sampled.</summary>
    public void Think()
    {
        if (_failed) return;
        try
        {
            _frame++;
            if (_rt.Scenes.LoadCount != _lastLoad)
            {
                _lastLoad = _rt.Scenes.LoadCount;
                OnSceneLoaded();
            }
            var ui = _rt.Ui;
            if (!ui.PointerLocked)
            {
                ReleaseHunt();
                ui.CollectPressable(_buttons);
                ui.CollectReadable(_texts);
                WorkPanels();
            }
            else
            {
                _target = null;
                Hunt();
            }
        }
        catch (Exception e)
        {
            // The bot stops; the game must not.
            _failed = true;
            _hands.ReleaseAll();
            _rt.Log.Error($"bot: stopped on an unexpected error: {e}");
        }
    }

    private void OnSceneLoaded()
    {
        _senses.Forget();
        ResetHunt();
        _target = null;
        _shopSelected = false;
        _videoTried = false;
        _ammoVideos = 0;
        _leaveLevel = false;
    }

    // ---- panels -------------------------------------------------------------------------------

    private UiButton? _target;
    private long _targetSince, _nextChoice;
    private int _idleFrames;
    private bool _shopSelected, _videoTried, _leaveLevel;
    private int _ammoVideos;

    /// <summary>Rounds the bot counts on for a kill: a tough animal takes a few hits, and a shot or two goes wide.</summary>
    public const int RoundsPerKill = 4;

    /// <summary>Rounds kept over those, for the level after.</summary>
    public const int SpareRounds = 5;

    /// <summary>The kills the last level asked for, as its HUD showed (none before the first); the next asks one more.</summary>
    public int LastKillTarget { get; private set; }

    // What the next level's kills take, and a few to spare. The shop's "magazines" readout is the
    // reserve the gun carries into the hunt, counted in rounds (a reload takes a magazine's worth from it).
    private int MagazinesWanted => (LastKillTarget + 1) * RoundsPerKill + SpareRounds;

    // What the bot answers on each panel, first match wins: consent and privacy yes, an ad closed as soon
    // as it may be, the hunt started, the level over by way of the main menu, a revive watched once.
    private void WorkPanels()
    {
        if (_frame < _nextChoice) return;
        var choice = Choose();
        if (choice is not { } view)
        {
            _target = null;
            // Waiting is normal (a countdown, a load); a long wait says what was on screen.
            if (++_idleFrames % (60 * 20) == 0)
                _rt.Log.Warning($"bot: nothing it knows to press for {_idleFrames / 60} s; on screen: {string.Join(", ", _buttons.Select(b => $"\"{Flat(b.Label)}\""))}");
            return;
        }
        _idleFrames = 0;
        if (!ReferenceEquals(view.Button, _target))
        {
            _target = view.Button;
            _targetSince = _frame;
            Activity = $"reading a panel: '{view.Label}'";
        }
        _hands.Pointer = view.Centre;
        if (_frame - _targetSince < ReadFrames) return;
        _hands.Click();
        Activity = $"pressed '{view.Label}'";
        _rt.Log.Info($"bot: presses \"{Flat(view.Label)}\"");
        Pressed(view.Label);
        _target = null;
        _nextChoice = _frame + AfterClickFrames;
    }

    private void Pressed(string label)
    {
        if (Is(label, "SELECT")) _shopSelected = true;
        else if (Flat(label).EndsWith("VIDEO", StringComparison.OrdinalIgnoreCase) && Flat(label).StartsWith('+')) _ammoVideos++;
        else if (Is(label, "Watch Video")) _videoTried = true;
        else if (Is(label, "START HUNT") && _rt.Scenes.Current == Game.GameplayScene) HuntsStarted++;
    }

    private UiButtonView? Choose()
    {
        UiButtonView? Find(string label, bool prefix = false)
        {
            foreach (var b in _buttons)
                if (prefix ? Flat(b.Label).StartsWith(label, StringComparison.OrdinalIgnoreCase) : Is(b.Label, label)) return b;
            return null;
        }
        return Find("Allow")                      // the ad network's consent question
            ?? Find("AGREE")                      // the privacy policy
            ?? (Reads("Reward in") ? null : Find("\u2715")) // an ad's close, once it may close (a reward's video played out)
            ?? (_leaveLevel ? Find("Main Menu") : null) // out of rounds: home for more
            ?? Find("Resume")
            ?? (_videoTried ? Find("Skip") : Find("Watch Video"))
            ?? Find("Restart")
            ?? Find("Main Menu")                  // the level is over: back to the menu, and on
            ?? (_shopSelected ? null : Find("SELECT"))
            ?? (_ammoVideos < 16 && ShopMagazines() < MagazinesWanted ? Find("+5  VIDEO") : null)
            ?? Find("CHOOSE LEVEL", prefix: true)
            ?? Find("START HUNT")
            ?? Find("PLAY")
            ?? Find("DONE")
            ?? Find("STAY");
    }

    // The magazines the shop shows for the gun on its stand, when the shop is up.
    private int? ShopMagazines()
    {
        var text = _rt.Find("Magazines Text")?.Get<UiText>();
        if (text is null || !text.Owner.ActiveInHierarchy) return null;
        return int.TryParse(text.Text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    private bool Reads(string start)
    {
        foreach (var t in _texts)
            if (t.StartsWith(start, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static bool Is(string label, string wanted) => string.Equals(Flat(label), wanted, StringComparison.OrdinalIgnoreCase);

    private static string Flat(string label) => label.Trim();
}
