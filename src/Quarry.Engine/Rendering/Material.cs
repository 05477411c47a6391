using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>How a material's colour meets what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>Writes depth; drawn first, front to back.</summary>
    Opaque,
    /// <summary>Alpha blended, no depth write; drawn after opaque, back to front.</summary>
    Transparent,
    /// <summary>Adds light (flashes, sparks, tracers); no depth write.</summary>
    Additive,
}

/// <summary>
/// Surface look of a drawn mesh. The drawn colour is texture × vertex colour × <see cref="Color"/> ×
/// <see cref="Tint"/>, lit unless <see cref="Lit"/> is off, then fogged. Colours can also be read and
/// written by name ("_Color", "_TintColor", "_EmissionColor" or any other), which is how components fade them.
/// A material can be shared by many renderers; <see cref="Clone"/> gives one its own copy.
/// </summary>
public sealed class Material
{
    public const string ColorName = "_Color";
    public const string TintName = "_TintColor";
    public const string EmissionName = "_EmissionColor";

    private string[] _names = Array.Empty<string>();
    private Vector4[] _values = Array.Empty<Vector4>();
    private int _count;

    /// <summary>
    /// The component this copy was made for (<see cref="MeshRenderer.OwnMaterial"/>, a water surface's
    /// own material). A copied component still points at the same material but is not its holder,
    /// so it makes its own before changing it.
    /// </summary>
    internal object? Holder;

    public Material(string name = "material") => Name = name;

    public string Name { get; set; }

    /// <summary>Main colour ("_Color"), alpha included.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Second multiplier ("_TintColor"), alpha included; flashes and smoke fade it.</summary>
    public Vector4 Tint { get; set; } = Vector4.One;

    /// <summary>Light the surface gives off regardless of lighting ("_EmissionColor"; alpha unused).</summary>
    public Vector4 Emission { get; set; } = new(0, 0, 0, 1);

    public Texture? Texture { get; set; }
    public BlendMode Blend { get; set; } = BlendMode.Opaque;

    /// <summary>Draws both sides (leaves, billboards, water seen from below).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Off for things that give light or show it (sky, flashes, particles): colour is used as is.</summary>
    public bool Lit { get; set; } = true;

    /// <summary>Off for things fog should not hide (the weapon view, flashes).</summary>
    public bool Fogged { get; set; } = true;

    /// <summary>Pixels whose final alpha is below this are not drawn (0: no cut-out). For leaves and billboards.</summary>
    public float AlphaCutoff { get; set; }

    /// <summary>Strength of the sun's highlight (0: matte). Water uses it; instanced copies stay matte.</summary>
    public float Specular { get; set; }

    public float Shininess { get; set; } = 32f;

    /// <summary>Strength of a slow moving ripple in the highlight (0: still). Water uses it.</summary>
    public float Ripple { get; set; }

    /// <summary>Among see-through draws, lower orders draw first; equal orders draw far to near.</summary>
    public int SortOrder { get; set; }

    public bool IsTransparent => Blend != BlendMode.Opaque;

    /// <summary>The colour handed to the GPU: <see cref="Color"/> × <see cref="Tint"/>.</summary>
    public Vector4 FinalColor => Color * Tint;

    public bool HasColor(string name) =>
        name == ColorName || name == TintName || name == EmissionName || IndexOf(name) >= 0;

    /// <summary>The named colour, or white when the material has no colour of that name.</summary>
    public Vector4 GetColor(string name)
    {
        switch (name)
        {
            case ColorName: return Color;
            case TintName: return Tint;
            case EmissionName: return Emission;
        }
        var i = IndexOf(name);
        return i >= 0 ? _values[i] : Vector4.One;
    }

    public void SetColor(string name, Vector4 value)
    {
        switch (name)
        {
            case ColorName: Color = value; return;
            case TintName: Tint = value; return;
            case EmissionName: Emission = value; return;
        }
        var i = IndexOf(name);
        if (i < 0)
        {
            if (_count == _names.Length)
            {
                Array.Resize(ref _names, Math.Max(4, _count * 2));
                Array.Resize(ref _values, _names.Length);
            }
            i = _count++;
            _names[i] = name;
        }
        _values[i] = value;
    }

    /// <summary>A copy that can be changed without touching this one (the texture stays shared).</summary>
    public Material Clone(string? name = null)
    {
        var m = (Material)MemberwiseClone();
        m.Name = name ?? Name;
        m.Holder = null;
        m._names = (string[])_names.Clone();
        m._values = (Vector4[])_values.Clone();
        return m;
    }

    public override string ToString() => $"Material '{Name}' ({Blend})";

    private int IndexOf(string name)
    {
        for (var i = 0; i < _count; i++)
            if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }
}
