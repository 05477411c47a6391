using System.Collections;
using Quarry.Engine.Tests.Fixtures;
using Quarry.Engine.Timing;

namespace Quarry.Engine.Tests.Api;

/// <summary>Operations called by name on one object (<c>Send</c>) or on it and its parents (<c>SendUp</c>).</summary>
public class MessageTests
{
    /// <summary>Takes what the message carries, the way a pickup takes the player that picked it up.</summary>
    private sealed class Taker : Component
    {
        public List<string> Calls = new();
        public void PickUpItem(SceneObject by) => Calls.Add($"by {by.Name}");
    }

    /// <summary>Ignores what the message carries.</summary>
    private sealed class Bystander : Component
    {
        public List<string> Calls = new();
        public void PickUpItem() => Calls.Add("plain");
    }

    /// <summary>Wants a component, so a scene object does not fit it and it has nothing else.</summary>
    private sealed class WantsComponent : Component
    {
        public List<string> Calls = new();
        public void PickUpItem(Component by) => Calls.Add($"component {by}");
    }

    private sealed class Deaf : Component;

    [Fact]
    public void An_object_argument_reaches_the_components_whose_operation_can_take_it_on_the_object_and_its_parents()
    {
        var w = new TestWorld();
        SceneObject player = null!, shelf = null!, rifle = null!, sight = null!;
        w.Load(0, rt =>
        {
            player = rt.Create("Player");
            shelf = rt.Create("Shelf");
            shelf.Add<Taker>();
            shelf.Add<WantsComponent>();
            rifle = rt.Create("Rifle", shelf);
            rifle.Add<Taker>();
            rifle.Add<Bystander>();
            rifle.Add<Deaf>();
            sight = rt.Create("Sight", rifle);
            sight.Add<Taker>();
        });

        Assert.True(rifle.SendUp("PickUpItem", player));

        Assert.Equal(new[] { "by Player" }, rifle.Get<Taker>()!.Calls);
        Assert.Equal(new[] { "plain" }, rifle.Get<Bystander>()!.Calls);
        Assert.Equal(new[] { "by Player" }, shelf.Get<Taker>()!.Calls);
        Assert.Empty(shelf.Get<WantsComponent>()!.Calls);
        Assert.Empty(sight.Get<Taker>()!.Calls);
        Assert.False(player.SendUp("PickUpItem", player));
        Assert.DoesNotContain(w.Log, l => l.Contains("failed"));
    }

    private sealed class Creature : Component
    {
        public List<string> Calls = new();
        public void Die() => Calls.Add("die");
    }

    [Fact]
    public void Send_reaches_every_component_of_that_one_object_and_never_its_parents_or_children()
    {
        var w = new TestWorld();
        SceneObject herd = null!, deer = null!, head = null!;
        w.Load(0, rt =>
        {
            herd = rt.Create("Herd");
            herd.Add<Creature>();
            deer = rt.Create("Deer", herd);
            deer.Add<Creature>();
            deer.Add<Creature>();
            head = rt.Create("Head", deer);
            head.Add<Creature>();
        });
        var deerParts = new List<Creature>();
        deer.GetAll(deerParts);
        deerParts[1].Enabled = false; // a disabled component still hears it, as a direct call would

        Assert.True(deer.Send("Die"));

        Assert.All(deerParts, c => Assert.Equal(new[] { "die" }, c.Calls));
        Assert.Empty(herd.Get<Creature>()!.Calls);
        Assert.Empty(head.Get<Creature>()!.Calls);
        Assert.False(deer.Send("Flee"));
    }

    /// <summary>Every form of one operation, declared in an order that must not matter.</summary>
    private sealed class Overloaded : Component
    {
        public List<string> Calls = new();
        public void Use(object? what) => Calls.Add($"object {what ?? "null"}");
        public void Use(int n) => Calls.Add($"int {n}");
        public void Use(SceneObject what) => Calls.Add($"scene object {what.Name}");
        public void Use() => Calls.Add("plain");
        public void Use(string? text) => Calls.Add($"text {text ?? "null"}");
    }

    private sealed class PlainAndObject : Component
    {
        public List<string> Calls = new();
        public void Use(SceneObject? by) => Calls.Add($"object {by?.Name ?? "null"}");
        public void Use() => Calls.Add("plain");
    }

    public static TheoryData<string, string, string> Overloads => new()
    {
        // receiver, what is sent, the overload that runs
        { nameof(Overloaded), "nothing", "plain" },
        { nameof(Overloaded), "int 3", "int 3" },
        { nameof(Overloaded), "scene object", "scene object Player" },
        { nameof(Overloaded), "string", "text hello" },
        { nameof(Overloaded), "other object", "object 1.2" },
        { nameof(Overloaded), "boxed int", "int 7" },
        { nameof(Overloaded), "null", "object null" },
        { nameof(PlainAndObject), "nothing", "plain" },
        { nameof(PlainAndObject), "int 3", "plain" },
        { nameof(PlainAndObject), "scene object", "object Player" },
        { nameof(PlainAndObject), "null", "object null" },
        { nameof(PlainAndObject), "string", "plain" },
    };

    [Theory]
    [MemberData(nameof(Overloads))]
    public void The_overload_that_runs_is_the_one_that_fits_what_the_message_carries(string receiver, string sent, string expected)
    {
        var w = new TestWorld();
        SceneObject target = null!, player = null!;
        w.Load(0, rt =>
        {
            player = rt.Create("Player");
            target = rt.Create("Target");
            target.Add(receiver == nameof(Overloaded) ? typeof(Overloaded) : typeof(PlainAndObject));
        });
        var c = target.Components[0];
        var calls = (List<string>)c.GetType().GetField("Calls")!.GetValue(c)!;
        // Each form twice: the second goes through the cached lookup.
        for (var i = 0; i < 2; i++)
        {
            var took = sent switch
            {
                "nothing" => target.Send("Use"),
                "int 3" => target.Send("Use", 3),
                "scene object" => target.Send("Use", player),
                "string" => target.Send("Use", "hello"),
                "other object" => target.Send("Use", new Version(1, 2)),
                "boxed int" => target.Send("Use", (object)7),
                _ => target.Send("Use", null),
            };
            Assert.True(took);
        }
        // The null case for Overloaded: object, SceneObject and string? can all hold null; the first declared runs.
        Assert.Equal(new[] { expected, expected }, calls);
    }

    private sealed class Mixed : Component
    {
        public List<string> Calls = new();
        public IEnumerator Flee(SceneObject from)
        {
            Calls.Add($"flee {from.Name}");
            yield return Wait.NextFrame;
            Calls.Add($"fled@{Time.FrameCount}");
        }
    }

    private sealed class Throws : Component
    {
        public void Flee(SceneObject from) => throw new InvalidOperationException("no legs");
    }

    [Fact]
    public void A_throwing_receiver_is_logged_the_others_still_run_and_an_iterator_starts_a_sequence()
    {
        var w = new TestWorld();
        SceneObject deer = null!, wolf = null!;
        w.Load(0, rt =>
        {
            wolf = rt.Create("Wolf");
            deer = rt.Create("Deer");
            deer.Add<Throws>();
            deer.Add<Mixed>();
        });
        w.Step();
        deer.Send("Flee", wolf);
        w.Step();

        Assert.Equal(new[] { "flee Wolf", $"fled@{w.Runtime.Time.FrameCount}" }, deer.Get<Mixed>()!.Calls);
        Assert.Contains(w.Log, l => l.Contains("Throws on 'Deer' failed in Flee") && l.Contains("no legs"));
    }
}
