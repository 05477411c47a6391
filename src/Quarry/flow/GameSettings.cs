using System.Runtime.CompilerServices;
using Quarry.Engine;
using Quarry.Engine.Input;
using Quarry.Engine.Storage;
using Quarry.Engine.UI;

namespace Quarry.Flow;

/// <summary>
/// The player's settings: look (sensitivity, invert Y, field of view), sound volumes, the window
/// (fullscreen, size, vsync, frame cap), pausing when the window loses focus, control bindings and
/// the store-link addresses. One per runtime (<see cref="For"/>), read from "settings.json" in the
/// data folder at start. Readers take the public values once at start and again on <see cref="Changed"/>;
/// writers change the values and call <see cref="Commit"/>, which clamps them, puts them into effect
/// (audio mixer, window, controls) and saves the file.
/// </summary>
public sealed class GameSettings
{
    public const string DefaultRateUsUrl = "https://store.example/apps/quarry";
    public const string DefaultMoreUrl = "https://store.example/developers/quarry-games";

    public const float MinSensitivity = 0.1f, MaxSensitivity = 5f;
    public const float MinFieldOfView = 50f, MaxFieldOfView = 110f;
    /// <summary>The hunter's view at rest as the guns and scopes were tuned for it; aiming narrows it to each gun's own zoom.</summary>
    public const float DefaultFieldOfView = 75f;

    /// <summary>Window sizes offered on the settings screen.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = { (960, 540), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440) };

    /// <summary>Frame caps offered on the settings screen; 0 is none.</summary>
    public static readonly int[] FrameCaps = { 0, 30, 60, 90, 120, 144, 240 };

    // ---- what the player's camera reads ---------------------------------------------------
    /// <summary>Multiplier on mouse and stick look speed.</summary>
    public float MouseSensitivity = 1f;
    public bool InvertY;
    /// <summary>Vertical field of view of the player's camera at rest, degrees; sprinting widens it by the same margin.</summary>
    public float FieldOfView = DefaultFieldOfView;

    // ---- sound ----------------------------------------------------------------------------
    public float MasterVolume = 1f;
    public float EffectsVolume = 1f;
    public float MusicVolume = 0.8f;

    // ---- the window -----------------------------------------------------------------------
    public bool Fullscreen;
    public int WindowWidth = 1280;
    public int WindowHeight = 720;
    public bool VSync = true;
    /// <summary>Most frames a second; 0 is none.</summary>
    public int FrameCap;
    /// <summary>The hunt pauses when the window loses the focus.</summary>
    public bool PauseOnFocusLoss = true;

    // ---- configuration --------------------------------------------------------------------
    /// <summary>The game's store listing (Rate Us); only an https address is ever opened.</summary>
    public string RateUsUrl = DefaultRateUsUrl;
    /// <summary>The publisher's page (More Games).</summary>
    public string MoreUrl = DefaultMoreUrl;

    /// <summary>Raised after every <see cref="Commit"/>, once the new values are in effect.</summary>
    public event Action<GameSettings>? Changed;

    /// <summary>Bumped by every commit, for readers that poll instead of listening.</summary>
    public int Version { get; private set; }

    private static readonly ConditionalWeakTable<Runtime, GameSettings> All = new();

    private readonly Runtime _runtime;
    private readonly SettingsFile _file;
    private readonly Dictionary<string, Binding[]> _defaultButtons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AxisBinding[]> _defaultAxes = new(StringComparer.Ordinal);

    private GameSettings(Runtime runtime, SettingsFile file)
    {
        _runtime = runtime;
        _file = file;
    }

    /// <summary>The runtime's settings; defaults kept in memory when the game attached no file.</summary>
    public static GameSettings For(Runtime runtime) =>
        All.GetValue(runtime, static r => Create(r, SettingsFile.InMemory(r.Log)));

    /// <summary>The runtime's settings if the game has them yet, without making any.</summary>
    public static GameSettings? Existing(Runtime runtime) => All.TryGetValue(runtime, out var s) ? s : null;

    /// <summary>
    /// Reads the settings from <paramref name="file"/> and puts them into effect. Called once the
    /// game's controls are defined: their bindings at that moment are the defaults that "reset" restores.
    /// </summary>
    public static GameSettings Attach(Runtime runtime, SettingsFile file)
    {
        var settings = Create(runtime, file);
        All.AddOrUpdate(runtime, settings);
        return settings;
    }

    private static GameSettings Create(Runtime runtime, SettingsFile file)
    {
        var s = new GameSettings(runtime, file);
        // The UI defines its navigation controls on first use; they are controls the player may rebind too.
        _ = runtime.Ui;
        s.CaptureDefaults();
        s.Read(file.Document);
        s.Apply();
        return s;
    }

    public SettingsFile File => _file;

    /// <summary>Clamps the values, puts them into effect, saves them and tells the readers.</summary>
    public void Commit()
    {
        Clamp();
        Apply();
        Write(_file.Document);
        _file.Save();
        Version++;
        var changed = Changed;
        if (changed is null) return;
        foreach (var reader in changed.GetInvocationList())
        {
            // A reader that throws must not keep the others from hearing of the change.
            try { ((Action<GameSettings>)reader)(this); }
            catch (Exception e) { _runtime.Log.Error($"A settings reader failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    // ---- bindings -------------------------------------------------------------------------
    public IReadOnlyList<Binding> DefaultButtonBindings(string control) =>
        _defaultButtons.TryGetValue(control, out var b) ? b : Array.Empty<Binding>();

    public IReadOnlyList<AxisBinding> DefaultAxisBindings(string control) =>
        _defaultAxes.TryGetValue(control, out var a) ? a : Array.Empty<AxisBinding>();

    /// <summary>Every control back to the bindings the game defined; saved with the next commit.</summary>
    public void ResetBindings()
    {
        var c = _runtime.Input;
        foreach (var pair in _defaultButtons) c.SetButtonBindings(pair.Key, pair.Value);
        foreach (var pair in _defaultAxes) c.SetAxisBindings(pair.Key, pair.Value);
    }

    private void CaptureDefaults()
    {
        var c = _runtime.Input;
        foreach (var name in c.ButtonNames) _defaultButtons[name] = c.ButtonBindings(name).ToArray();
        foreach (var name in c.AxisNames) _defaultAxes[name] = c.AxisBindings(name).ToArray();
    }

    // ---- the file -------------------------------------------------------------------------
    private const string ButtonPrefix = "controls.";
    private const string AxisPrefix = "axes.";

    private void Read(SettingsDocument d)
    {
        MouseSensitivity = d.GetFloat("look.sensitivity", 1f, MinSensitivity, MaxSensitivity);
        InvertY = d.GetBool("look.invertY", false);
        FieldOfView = d.GetFloat("look.fieldOfView", DefaultFieldOfView, MinFieldOfView, MaxFieldOfView);
        MasterVolume = d.GetFloat("audio.master", 1f, 0f, 1f);
        EffectsVolume = d.GetFloat("audio.effects", 1f, 0f, 1f);
        MusicVolume = d.GetFloat("audio.music", 0.8f, 0f, 1f);
        Fullscreen = d.GetBool("window.fullscreen", false);
        WindowWidth = d.GetInt("window.width", 1280, Engine.Platform.WindowControl.MinWidth, Engine.Platform.WindowControl.MaxSide);
        WindowHeight = d.GetInt("window.height", 720, Engine.Platform.WindowControl.MinHeight, Engine.Platform.WindowControl.MaxSide);
        VSync = d.GetBool("window.vsync", true);
        FrameCap = d.GetInt("window.frameCap", 0, 0, Engine.Platform.WindowControl.MaxFrameCap);
        PauseOnFocusLoss = d.GetBool("window.pauseOnFocusLoss", true);
        RateUsUrl = d.GetText("links.rateUs", DefaultRateUsUrl);
        MoreUrl = d.GetText("links.more", DefaultMoreUrl);

        var c = _runtime.Input;
        foreach (var name in d.Names)
        {
            if (name.StartsWith(ButtonPrefix, StringComparison.Ordinal))
            {
                var control = name[ButtonPrefix.Length..];
                if (!c.HasButton(control)) continue; // a control this version does not have
                if (ParseAll<Binding>(d.GetTextList(name), BindingText.TryParse) is { Length: > 0 } bindings) c.SetButtonBindings(control, bindings);
                else Refuse(name);
            }
            else if (name.StartsWith(AxisPrefix, StringComparison.Ordinal))
            {
                var control = name[AxisPrefix.Length..];
                if (!c.HasAxis(control)) continue;
                if (ParseAll<AxisBinding?>(d.GetTextList(name), BindingText.TryParse) is { Length: > 0 } axes) c.SetAxisBindings(control, axes!);
                else Refuse(name);
            }
        }
    }

    private void Refuse(string name) =>
        _runtime.Log.Warning($"<color=red>Setting ignored</color>: \"{name}\" does not list sources the game knows; the control keeps its default bindings.");

    private delegate bool Parser<T>(string? text, out T value);

    // Null when any entry is unreadable: half a control's bindings would be a surprise.
    private static T[]? ParseAll<T>(IReadOnlyList<string>? texts, Parser<T> parse)
    {
        if (texts is null) return null;
        var result = new T[texts.Count];
        for (var i = 0; i < texts.Count; i++)
            if (!parse(texts[i], out result[i])) return null;
        return result;
    }

    private void Write(SettingsDocument d)
    {
        d.SetNumber("look.sensitivity", Math.Round(MouseSensitivity, 3));
        d.SetBool("look.invertY", InvertY);
        d.SetNumber("look.fieldOfView", Math.Round(FieldOfView, 2));
        d.SetNumber("audio.master", Math.Round(MasterVolume, 3));
        d.SetNumber("audio.effects", Math.Round(EffectsVolume, 3));
        d.SetNumber("audio.music", Math.Round(MusicVolume, 3));
        d.SetBool("window.fullscreen", Fullscreen);
        d.SetNumber("window.width", WindowWidth);
        d.SetNumber("window.height", WindowHeight);
        d.SetBool("window.vsync", VSync);
        d.SetNumber("window.frameCap", FrameCap);
        d.SetBool("window.pauseOnFocusLoss", PauseOnFocusLoss);
        d.SetText("links.rateUs", RateUsUrl.Length <= SettingsDocument.MaxTextLength ? RateUsUrl : DefaultRateUsUrl);
        d.SetText("links.more", MoreUrl.Length <= SettingsDocument.MaxTextLength ? MoreUrl : DefaultMoreUrl);

        // Only controls the player changed are written, so a control the game adds or changes later
        // keeps the game's own default.
        var c = _runtime.Input;
        foreach (var name in c.ButtonNames)
        {
            var now = c.ButtonBindings(name);
            if (now.Count > 0 && now.Count <= SettingsDocument.MaxListItems && !now.SequenceEqual(DefaultButtonBindings(name)))
                d.SetTextList(ButtonPrefix + name, now.Select(BindingText.Format));
            else d.Remove(ButtonPrefix + name);
        }
        foreach (var name in c.AxisNames)
        {
            var now = c.AxisBindings(name);
            if (now.Count > 0 && now.Count <= SettingsDocument.MaxListItems && !now.SequenceEqual(DefaultAxisBindings(name)))
                d.SetTextList(AxisPrefix + name, now.Select(BindingText.Format));
            else d.Remove(AxisPrefix + name);
        }
    }

    private void Clamp()
    {
        MouseSensitivity = Finite(MouseSensitivity, 1f, MinSensitivity, MaxSensitivity);
        FieldOfView = Finite(FieldOfView, DefaultFieldOfView, MinFieldOfView, MaxFieldOfView);
        MasterVolume = Finite(MasterVolume, 1f, 0f, 1f);
        EffectsVolume = Finite(EffectsVolume, 1f, 0f, 1f);
        MusicVolume = Finite(MusicVolume, 0.8f, 0f, 1f);
        WindowWidth = Math.Clamp(WindowWidth, Engine.Platform.WindowControl.MinWidth, Engine.Platform.WindowControl.MaxSide);
        WindowHeight = Math.Clamp(WindowHeight, Engine.Platform.WindowControl.MinHeight, Engine.Platform.WindowControl.MaxSide);
        FrameCap = Math.Clamp(FrameCap, 0, Engine.Platform.WindowControl.MaxFrameCap);
        RateUsUrl ??= DefaultRateUsUrl;
        MoreUrl ??= DefaultMoreUrl;
    }

    private static float Finite(float v, float fallback, float min, float max) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;

    private void Apply()
    {
        var audio = _runtime.Audio;
        audio.MasterVolume = MasterVolume;
        audio.Effects.Volume = EffectsVolume;
        audio.Music.Volume = MusicVolume;
        var window = _runtime.Platform.Window;
        window.Fullscreen = Fullscreen;
        window.SetSize(WindowWidth, WindowHeight);
        window.VSync = VSync;
        window.FrameCap = FrameCap;
    }
}
