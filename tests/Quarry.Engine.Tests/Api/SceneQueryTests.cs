/*
 * Checks how objects and components are found in a scene, and how a message travels up the
 * parents. Most tests start from the small tree that Ui builds, which has an inactive branch and
 * two objects named "Panel", so that ambiguous paths and hidden objects are covered. Lookups skip
 * inactive objects unless asked to include them.
 */
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Api;

public class SceneQueryTests
{
    private sealed class Panel : Component
    {
        public List<string> Calls = new();
        /// <summary>
        /// The two overloads leave different entries, which shows whether a message was matched
        /// with its argument or without.
        /// </summary>
        public void Show() => Calls.Add("show");
        public void Show(int index) => Calls.Add($"show {index}");
    }

    /// <summary>
    /// Builds Canvas/Panel/Button, an inactive Canvas/Hidden and a second root called Panel. Button
    /// and Hidden carry the component that the lookups search for.
    /// </summary>
    private static TestWorld Ui()
    {
        var w = new TestWorld();
        w.Load(0, rt =>
        {
            var canvas = rt.Create("Canvas");
            var panel = rt.Create("Panel", canvas);
            rt.Create("Button", panel).Add<Panel>();
            var hidden = rt.Create("Hidden", canvas);
            hidden.Add<Panel>();
            hidden.SetActive(false);
            rt.Create("Panel"); // a root of the same name
        });
        return w;
    }

    /// <summary>
    /// A leading slash ties the first name to a root. Without it the search goes on past a match
    /// that leads nowhere: "Panel/Button" succeeds although the root Panel has no child.
    /// </summary>
    [Theory]
    [InlineData("Canvas/Panel/Button", "Canvas/Panel/Button")]
    [InlineData("/Canvas/Panel", "Canvas/Panel")]
    [InlineData("Panel/Button", "Canvas/Panel/Button")] // the first name may be any object's
    [InlineData("/Panel", "Panel")]
    [InlineData("/Panel/Button", null)]                  // the root "Panel" has no button
    [InlineData("Canvas/Hidden", null)]                  // inactive objects are not found
    [InlineData("Canvas/Missing", null)]
    [InlineData("Canvas//Panel", null)]
    public void Find_takes_a_path_of_names(string path, string? expected)
    {
        var w = Ui();
        Assert.Equal(expected, PathOf(w.Runtime.Find(path)));
    }

    /// <summary>
    /// Builds the full path by recursion up to the root, so that two objects with the same name can
    /// be told apart.
    /// </summary>
    private static string? PathOf(SceneObject? o) => o is null ? null : o.Parent is null ? o.Name : $"{PathOf(o.Parent)}/{o.Name}";

    [Fact]
    public void Component_lookups_across_the_scene_can_include_inactive_objects_but_never_templates()
    {
        var w = Ui();
        w.Runtime.CreateTemplate("Prefab").Add<Panel>();
        var all = new List<Panel>();
        w.Runtime.FindComponents(all, includeInactive: true);
        Assert.Equal(new[] { "Button", "Hidden" }, all.Select(p => p.Owner.Name));

        var active = new List<Panel>();
        w.Runtime.FindComponents(active);
        Assert.Equal("Button", Assert.Single(active).Owner.Name);

        w.Runtime.Find("Canvas/Panel/Button")!.Destroy();
        w.Step();
        // With Button gone, the one component left sits on an inactive object, so the plain lookup
        // gives null.
        Assert.Null(w.Runtime.FindComponent<Panel>());
        Assert.Equal("Hidden", w.Runtime.FindComponent<Panel>(includeInactive: true)!.Owner.Name);
    }

    [Fact]
    public void Lookups_in_children_agree_on_what_an_inactive_subtree_holds()
    {
        var w = Ui();
        var hidden = w.Runtime.Objects.Single(o => o.Name == "Hidden");
        // Inner is not switched off itself; it is inactive through its parent. Starting the search
        // on it shows that the state of the parents counts too.
        var child = w.Runtime.Create("Inner", hidden);
        child.Add<Panel>();

        var found = new List<Panel>();
        child.GetAllInChildren(found);
        Assert.Null(child.GetInChildren<Panel>());
        Assert.Empty(found);

        child.GetAllInChildren(found, includeInactive: true);
        Assert.NotNull(child.GetInChildren<Panel>(includeInactive: true));
        Assert.Single(found);
    }

    /// <summary>Moves itself under the player when picked up, as a carried item does.</summary>
    private sealed class Item : Component
    {
        public SceneObject Hand = null!;
        public int PickedUp;
        /// <summary>
        /// Changing parent while the message is on its way is the point: a walk that read Parent
        /// afterwards would go on to the player.
        /// </summary>
        public void PickUpItem() { PickedUp++; Owner.SetParent(Hand); }
    }

    private sealed class Holder : Component
    {
        public int PickedUp;
        public void PickUpItem() => PickedUp++;
    }

    [Fact]
    public void SendUp_reaches_the_object_and_its_parents_as_they_were_when_sent()
    {
        var w = Ui();
        var button = w.Runtime.Find("Canvas/Panel/Button")!;
        // Frame is made beside the button, so its parent is the button's own parent, Canvas/Panel.
        var canvasPanel = w.Runtime.Create("Frame", button.Parent).Parent!;
        canvasPanel.Add<Panel>();
        button.SendUp("Show", 4);
        button.SendUp("Show");
        Assert.Equal(new[] { "show 4", "show" }, button.Get<Panel>()!.Calls);
        Assert.Equal(new[] { "show 4", "show" }, canvasPanel.Get<Panel>()!.Calls);

        var player = w.Runtime.Create("Player");
        var holder = player.Add<Holder>();
        var shelf = w.Runtime.Create("Shelf");
        var shelfHolder = shelf.Add<Holder>();
        var item = w.Runtime.Create("Rifle", shelf).Add<Item>(i => i.Hand = player);
        item.Owner.SendUp("PickUpItem");
        // The shelf hears the message though the item has already left it, and the player, now the
        // parent, does not.
        Assert.Equal((1, 1, 0), (item.PickedUp, shelfHolder.PickedUp, holder.PickedUp));
    }
}
