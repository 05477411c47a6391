using System.Numerics;
using Quarry.Bot;
using Quarry.Engine;
using Quarry.Engine.Hosts;
using Quarry.Engine.UI;
using Quarry.Flow;
using Quarry.Player;
using Quarry.Tests.Fixtures;
using Quarry.Wildlife;

namespace Quarry.Tests.Behavior.Bot;

/// <summary>
/// The bot plays the first level from a fresh store: consent and privacy, the menu's gun and level, the
/// start panel, the stalk and the shot, the level's end; the store then holds the win.
/// </summary>
public class BotPlaythroughTests
{
    /// <summary>Three minutes of game time, menus and panels included.</summary>
    private const int FrameLimit = 3 * 60 * 60;

    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    public void Wins_the_first_level_from_a_fresh_store(int seed)
    {
        var (rt, autoplay) = Autoplay.Headless(seed, levels: 1);
        var host = new HeadlessHost(rt);
        host.Run(FrameLimit);

        Assert.True(rt.QuitRequested, $"the bot had not won by {FrameLimit} frames; it was: {autoplay.Bot.Activity}");
        Assert.Equal(1, autoplay.LevelsWon);
        Assert.Equal(1, rt.Store.GetInt(ProgressKeys.Level, 0));
        Assert.Equal(50, rt.Store.GetInt(ProgressKeys.Coins, 0));
        Assert.Equal(1, rt.Store.GetInt(ProgressKeys.TotalKills, 0));
        Assert.Equal(1, rt.Store.GetInt(ProgressKeys.Privacypolicy, 0));
        Assert.Contains(rt.Log.Lines, l => l.StartsWith("bot: shoots at a ", StringComparison.Ordinal));
        Assert.Null(autoplay.Leak);
        Assert.DoesNotContain(rt.Log.Lines, l => l.StartsWith("bot: stopped", StringComparison.Ordinal));
    }

    [Fact]
    public void At_a_ladders_foot_where_the_gun_stays_lowered_it_steps_off_and_shoots()
    {
        // Standing in the ladder's climbing volume keeps the gun lowered, so the sights never come up;
        // with an animal in plain view the bot once waited there for good, its level never won.
        const double dt = 1.0 / 60;
        var (rt, autoplay) = Autoplay.Headless(3, levels: 1);
        for (var i = 0; i < 60 * 60 && !(autoplay.Bot.HuntsStarted == 1 && rt.Ui.PointerLocked); i++) rt.Frame(dt);
        Assert.True(rt.Ui.PointerLocked, $"the hunt had not started; the bot was: {autoplay.Bot.Activity}");

        var walker = rt.FindComponent<FPSRigidBodyWalker>()!;
        SceneObject? shown = null;
        foreach (var root in GameController._instance!.Environments)
            if (root.ActiveInHierarchy) shown = root;
        var stand = shown!.FindDescendant("Hunting Stand")!;
        var foot = stand.FindChild("Ledge Rearm")!.Transform.Position;
        var away = foot - stand.Transform.Position;
        away.Y = 0f;
        away = Vector3.Normalize(away);
        walker.Owner.Transform.SetPositionAndRotation(foot + new Vector3(0f, 0.2f, 0f), Conventions.Look(Conventions.YawOf(away), 0f));

        // The level's spawner puts its animal out a moment after the start.
        var animals = new List<AI>();
        AI? quarry = null;
        for (var i = 0; i < 60 * 30 && quarry is null; i++)
        {
            rt.Frame(dt);
            animals.Clear();
            rt.FindComponents(animals);
            quarry = animals.FirstOrDefault(BotSenses.IsQuarry);
        }
        Assert.NotNull(quarry);
        walker.Owner.Transform.SetPositionAndRotation(foot + new Vector3(0f, 0.2f, 0f), Conventions.Look(Conventions.YawOf(away), 0f));
        var spot = foot + away * 35f;
        rt.Physics.TryGetGroundHeight(spot.X, spot.Z, out var ground);
        spot.Y = ground;
        var health = quarry.Owner.Get<CharacterDamage>()!;
        var full = health.hitPoints;

        var sawLowered = false;
        for (var i = 0; i < 60 * 40 && health.hitPoints >= full; i++)
        {
            // Held on its spot, grazing in plain view, until it is hit.
            quarry.Owner.Transform.Position = spot;
            rt.Frame(dt);
            sawLowered |= walker.climbing && walker.hideWeapon;
        }

        Assert.True(sawLowered, "the hunter never stood in the ladder's volume with the gun lowered");
        Assert.True(health.hitPoints < full, $"the animal 35 m off was never hit; the bot is {autoplay.Bot.Describe()}");
        rt.Shutdown();
    }

    [Fact]
    public void A_recording_of_its_keys_replays_the_same_game_without_it()
    {
        // The bot draws from its own random stream, never the game's: the game driven by a tape of the
        // bot's keys and mouse, with no bot, makes the same draws and ends in the same place.
        var tape = new InputTape();
        var (live, autoplay) = Autoplay.Headless(5, levels: 1, device: tape.Recorder);
        new HeadlessHost(live).Run(FrameLimit);
        Assert.Equal(1, autoplay.LevelsWon);

        var replayed = new Engine.Runtime(new Engine.RuntimeOptions { Seed = 5, InputDevice = tape.Player() });
        Game.Configure(replayed);
        replayed.Scenes.LoadNow(Game.MenuScene);
        new HeadlessHost(replayed).Run(tape.Count);

        Assert.Equal(live.FrameIndex, replayed.FrameIndex);
        Assert.Equal(live.Store.GetInt(ProgressKeys.Level, 0), replayed.Store.GetInt(ProgressKeys.Level, 0));
        Assert.Equal(live.Store.GetInt(ProgressKeys.Coins, 0), replayed.Store.GetInt(ProgressKeys.Coins, 0));
        Assert.Equal(live.Random.Value(), replayed.Random.Value());
        Assert.Equal(live.Rendering.MainCamera!.Transform.Position, replayed.Rendering.MainCamera!.Transform.Position);
    }
}
