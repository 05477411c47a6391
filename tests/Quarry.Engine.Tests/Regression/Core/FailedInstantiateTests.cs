using System.Numerics;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Core;

/// <summary>A copy that cannot be made throws and leaves nothing behind: no inactive half-copy in the scene.</summary>
public class FailedInstantiateTests
{
    /// <summary>Breaks once asked to, the way a table keyed by something that can no longer be hashed would.</summary>
    private sealed class Fragile : IEqualityComparer<string>
    {
        public bool Broken;
        public bool Equals(string? a, string? b) => a == b;
        public int GetHashCode(string s) => Broken ? throw new InvalidOperationException("cannot hash") : s.GetHashCode();
    }

    private sealed class Table : Component
    {
        public Dictionary<string, int> Counts = new();
    }

    /// <summary>A plain class, so every copy shares it (a list would be copied per instance).</summary>
    private sealed class Notes
    {
        public readonly List<string> Lines = new();
    }

    private sealed class Noter : Component
    {
        public Notes Notes = null!;
        protected override void OnCreate() => Notes.Lines.Add($"{Owner.Name}.Create");
        protected override void OnDestroyed() => Notes.Lines.Add($"{Owner.Name}.Destroyed");
    }

    [Theory]
    [InlineData("destroyed parent")]
    [InlineData("template parent")]
    [InlineData("field that cannot be copied")]
    public void A_failed_copy_throws_and_leaves_nothing_in_the_scene(string failure)
    {
        var w = new TestWorld();
        var notes = new Notes();
        var fragile = new Fragile();
        SceneObject template = null!, parent = null!, shelf = null!;
        w.Load(0, rt =>
        {
            template = rt.CreateTemplate("Deer");
            template.Add<Noter>(n => n.Notes = notes);
            rt.Create("Head", template).Add<Noter>(n => n.Notes = notes);
            var table = template.Add<Table>();
            table.Counts = new Dictionary<string, int>(fragile) { ["hits"] = 1 };
            shelf = rt.Create("Shelf");
            parent = failure == "template parent" ? rt.CreateTemplate("Pen") : rt.Create("Pen");
        });
        if (failure == "destroyed parent")
        {
            parent.Destroy();
            w.Step();
        }
        fragile.Broken = failure == "field that cannot be copied";
        var before = w.Runtime.Objects.ToList();

        Assert.Throws<InvalidOperationException>(() =>
            failure == "field that cannot be copied"
                ? w.Runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity, shelf)
                : w.Runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity, parent));
        w.Step(3);

        Assert.Equal(before, w.Runtime.Objects);
        Assert.Empty(shelf.Children);
        Assert.Empty(notes.Lines);
        var found = new List<Noter>();
        w.Runtime.FindComponents(found, includeInactive: true);
        Assert.Empty(found);
        // The template is untouched and copies still work once the cause is gone.
        fragile.Broken = false;
        var copy = w.Runtime.Instantiate(template, shelf);
        Assert.Equal((2, 1, 1), (template.Components.Count, template.Children.Count, copy.Children.Count));
        Assert.Equal(new[] { "Deer.Create", "Head.Create" }, notes.Lines);
    }
}
