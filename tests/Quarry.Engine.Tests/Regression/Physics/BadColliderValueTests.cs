using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Physics;

/// <summary>
/// One collider given a broken size or centre (or a body a mass beyond reckoning) must not take the world down with it: the solver
/// refused the body's inertia and so refused every step, freezing every other body. A NaN size or
/// scale slipped past the smallest-size guard and made a ghost that rays and bodies passed through.
/// </summary>
public class BadColliderValueTests
{
    private static readonly Dictionary<string, Action<SceneObject>> Breakages = new()
    {
        ["centre NaN"] = o => o.Get<BoxCollider>()!.Center = new Vector3(float.NaN, 0, 0),
        ["centre infinite"] = o => o.Get<SphereCollider>()!.Center = new Vector3(0, float.PositiveInfinity, 0),
        ["size infinite"] = o => o.Get<BoxCollider>()!.Size = new Vector3(float.PositiveInfinity, 0.5f, 0.5f),
        ["size huge"] = o => o.Get<BoxCollider>()!.Size = new Vector3(1e30f, 0.5f, 0.5f),
        ["radius huge"] = o => o.Get<SphereCollider>()!.Radius = 1e30f,
        ["height huge"] = o => o.Get<CapsuleCollider>()!.Height = 1e30f,
        ["mass huge"] = o => o.Get<PhysicsBody>()!.Mass = float.MaxValue,
    };

    [Theory]
    [InlineData("centre NaN")]
    [InlineData("centre infinite")]
    [InlineData("size infinite")]
    [InlineData("size huge")]
    [InlineData("radius huge")]
    [InlineData("height huge")]
    [InlineData("mass huge")]
    public void A_body_given_a_breaking_size_centre_or_mass_says_so_once_and_the_world_keeps_stepping(string breakage)
    {
        var s = new PhysicsScene();
        s.Ground();
        // The culprit's layer does not meet the bystander's, so a clamped giant cannot push it about.
        s.Physics.SetLayersCollide(5, 6, false);
        var culprit = s.Object("Culprit", new Vector3(0, 2, 0), layer: 5);
        culprit.Add<BoxCollider>(b => b.Size = new Vector3(0.5f));
        culprit.Add<SphereCollider>(c => { c.Radius = 0.2f; c.Center = new Vector3(0, 0.4f, 0); });
        culprit.Add<CapsuleCollider>(c => { c.Radius = 0.1f; c.Height = 0.8f; });
        var body = culprit.Add<PhysicsBody>();
        var bystander = s.Ball("Bystander", new Vector3(3, 4, 0), layer: 6);
        s.Step(3);

        Breakages[breakage](culprit);
        Breakages[breakage](culprit);
        s.StepSeconds(2);

        Assert.InRange(bystander.Transform.Position.Y, 0.2f, 0.3f);
        Assert.DoesNotContain(s.World.Log, l => l.Contains("step failed"));
        Assert.Single(s.World.Log, l => l.Contains("'Culprit'"));
        Assert.True(Finite(culprit.Transform.Position) && Finite(body.Velocity), $"culprit at {culprit.Transform.Position}");
        var parts = new List<Collider>();
        culprit.GetAll(parts);
        Assert.All(parts, c => Assert.True(Finite(c.WorldBounds.Min) && Finite(c.WorldBounds.Max), $"{c} spans {c.WorldBounds.Min}..{c.WorldBounds.Max}"));
    }

    [Theory]
    [InlineData("box", false, 1.0f)]
    [InlineData("box", true, 1.0f)]
    [InlineData("sphere", true, 1.0f)]
    [InlineData("capsule", true, 1.5f)]
    public void A_NaN_size_or_scale_makes_a_solid_default_shape_not_a_ghost(string kind, bool nanScale, float top)
    {
        var s = new PhysicsScene();
        s.Ground();
        var post = s.Object("Post", new Vector3(0, 0.5f, 0), layer: 5);
        if (nanScale) post.Transform.LocalScale = new Vector3(float.NaN, 1, 1);
        switch (kind)
        {
            case "box": post.Add<BoxCollider>(b => { if (!nanScale) b.Size = new Vector3(float.NaN, 1, 1); }); break;
            case "sphere": post.Add<SphereCollider>(); break;
            default: post.Add<CapsuleCollider>(); break;
        }
        var ball = s.Ball("Ball", new Vector3(0.1f, 4, 0));
        var contacts = ball.Owner.Add<ContactLog>();
        s.Step();

        Assert.True(s.Physics.CastRay(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f, Layers.Mask(5)), "the ray passed through");
        Assert.Same(post, hit.Object);
        Assert.Equal(top, hit.Point.Y, 2);
        s.StepSeconds(3);
        // The first thing the dropped ball meets is the post, not the ground under it.
        Assert.Equal("ContactEnter:Post", contacts.Lines.FirstOrDefault(l => l.StartsWith("ContactEnter")));
        Assert.Single(s.World.Log, l => l.Contains("'Post'"));
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
