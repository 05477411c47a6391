using Quarry.Bot;
using Quarry.Engine.Hosts;
using Quarry.Flow;
using Quarry.Tests.Fixtures;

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
