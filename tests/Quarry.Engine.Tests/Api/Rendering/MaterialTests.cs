using System.Numerics;
using Quarry.Engine.Rendering;

namespace Quarry.Engine.Tests.Api.Rendering;

public class MaterialTests
{
    [Fact]
    public void Named_colours_reach_the_colours_the_shader_uses()
    {
        var m = new Material();
        m.SetColor("_TintColor", new Vector4(1, 1, 1, 0.45f));
        m.SetColor("_Color", new Vector4(0.5f, 1, 1, 1));
        Assert.Equal(new Vector4(1, 1, 1, 0.45f), m.Tint);
        Assert.Equal(new Vector4(0.5f, 1, 1, 0.45f), m.FinalColor);
        Assert.Equal(m.Tint, m.GetColor(Material.TintName));
    }

    [Fact]
    public void Other_names_are_kept_and_unknown_ones_read_white()
    {
        var m = new Material();
        Assert.False(m.HasColor("_RimColor"));
        Assert.Equal(Vector4.One, m.GetColor("_RimColor"));
        for (var i = 0; i < 6; i++) m.SetColor("_C" + i, new Vector4(i));
        m.SetColor("_C2", new Vector4(9));
        Assert.Equal(new Vector4(9), m.GetColor("_C2"));
        Assert.Equal(new Vector4(5), m.GetColor("_C5"));
        Assert.True(m.HasColor("_C5"));
    }

    [Fact]
    public void A_clone_changes_alone()
    {
        var shared = new Material("mark");
        shared.SetColor("_Extra", Vector4.One);
        var own = shared.Clone();
        own.Color = new Vector4(1, 1, 1, 0);
        own.SetColor("_Extra", Vector4.Zero);
        Assert.Equal(Vector4.One, shared.Color);
        Assert.Equal(Vector4.One, shared.GetColor("_Extra"));
        Assert.Same(shared.Texture, own.Texture);
    }

    [Theory]
    [InlineData(FogMode.Linear, 0f, 0.01f, 20f, 120f)]
    [InlineData(FogMode.Exponential, 0.02f, 0f, 0f, 0f)]
    [InlineData(FogMode.ExponentialSquared, 0.02f, 0f, 0f, 0f)]
    public void Fog_thickens_with_distance_and_is_opaque_at_its_opaque_distance(FogMode mode, float density, float _, float start, float end)
    {
        var fog = new Fog { Mode = mode, Density = density, Start = start, End = end };
        Assert.True(fog.Visibility(1f) > fog.Visibility(50f));
        Assert.Equal(1f, fog.Visibility(0f), 3);
        Assert.True(fog.Visibility(fog.OpaqueDistance) <= 0.0021f);
        Assert.True(fog.Visibility(fog.OpaqueDistance * 0.9f) > 0.0015f);
    }

    [Fact]
    public void Without_fog_nothing_is_hidden()
    {
        var fog = new Fog { Mode = FogMode.Off };
        Assert.Equal(1f, fog.Visibility(1e6f));
        Assert.True(float.IsPositiveInfinity(fog.OpaqueDistance));
    }
}
