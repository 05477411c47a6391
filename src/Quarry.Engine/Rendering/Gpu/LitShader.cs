using System.Numerics;
using Quarry.Engine.Diagnostics;
using RL = Raylib_cs;

namespace Quarry.Engine.Rendering.Gpu;

/// <summary>One compiled variant of the surface shader, its uniform locations and a scratch material to draw with.</summary>
internal sealed unsafe class LitShader
{
    private readonly int _surface, _surface2, _ripple, _viewPos, _time, _sunDir, _sunColor, _ambientSky, _ambientGround;
    private readonly int _lightCount, _lightPos, _lightColor, _lightDir, _fogMode, _fogColor, _fogParams;
    private readonly int _skyZenith, _skyHorizon, _skyGround, _skySun, _skyParams, _bones;
    private Vector4 _lastSurface = new(float.NaN);
    private Vector4 _lastSurface2 = new(float.NaN);
    private float _lastRipple = float.NaN;
    private int _lastLights = -1;
    private readonly Vector4[] _pos = new Vector4[Light.MaxLocalLights];
    private readonly Vector4[] _color = new Vector4[Light.MaxLocalLights];
    private readonly Vector3[] _dir = new Vector3[Light.MaxLocalLights];

    public RL.Shader Shader;
    public RL.Material Material;

    /// <summary>False when the shader failed to build and the library's plain shader stands in (no light, no fog).</summary>
    public bool IsCustom { get; }
    public bool Instanced { get; }
    public bool Cutout { get; }

    private LitShader(RL.Shader shader, bool custom, bool instanced, bool cutout)
    {
        Shader = shader;
        IsCustom = custom;
        Instanced = instanced;
        Cutout = cutout;
        Material = RL.Raylib.LoadMaterialDefault();
        Material.Shader = shader;
        _surface = Loc("uSurface"); _surface2 = Loc("uSurface2"); _ripple = Loc("uRipple");
        _viewPos = Loc("uViewPos"); _time = Loc("uTime"); _sunDir = Loc("uSunDir"); _sunColor = Loc("uSunColor");
        _ambientSky = Loc("uAmbientSky"); _ambientGround = Loc("uAmbientGround"); _lightCount = Loc("uLightCount");
        _lightPos = Loc("uLightPos"); _lightColor = Loc("uLightColor"); _lightDir = Loc("uLightDir");
        _fogMode = Loc("uFogMode"); _fogColor = Loc("uFogColor"); _fogParams = Loc("uFogParams");
        _skyZenith = Loc("uSkyZenith"); _skyHorizon = Loc("uSkyHorizon"); _skyGround = Loc("uSkyGround");
        _skySun = Loc("uSkySun"); _skyParams = Loc("uSkyParams");
        _bones = Loc("uBones");
    }

    public static LitShader Load(bool instanced, bool cutout, DebugLog log) =>
        Load(ShaderSource.Vertex(instanced), ShaderSource.Fragment(cutout), (instanced ? "instanced " : "") + (cutout ? "cut-out " : "") + "surface", instanced, cutout, log);

    /// <summary>The skinned variant: a palette of bone matrices, one bone a vertex (see <see cref="SetBones"/>).</summary>
    public static LitShader LoadSkinned(DebugLog log) =>
        Load(ShaderSource.SkinnedVertex, ShaderSource.Fragment(false), "skinned surface", false, false, log);

    /// <summary>Sends a skinned draw's bone palette (matrices transposed the way the drawing library takes them).</summary>
    public void SetBones(Matrix4x4[] palette, int count)
    {
        if (!IsCustom || _bones < 0 || count <= 0) return;
        // The library's own setters bind the program first; this one writes to whatever is bound.
        RL.Rlgl.EnableShader(Shader.Id);
        fixed (Matrix4x4* p = palette) RL.Rlgl.SetUniformMatrices(_bones, p, Math.Min(count, SkinnedMeshRenderer.MaxBones));
    }

    public static LitShader LoadHighlight(DebugLog log) =>
        Load(ShaderSource.Vertex(false, highlight: true), ShaderSource.Fragment(false, highlight: true), "highlight surface", false, false, log);

    public static LitShader LoadSky(DebugLog log) => Load(ShaderSource.SkyVertex, ShaderSource.SkyFragment, "sky", false, false, log);

    private static LitShader Load(string vs, string fs, string label, bool instanced, bool cutout, DebugLog log)
    {
        var shader = RL.Raylib.LoadShaderFromMemory(vs, fs);
        var custom = shader.Id != 0 && shader.Id != RL.Rlgl.GetShaderIdDefault();
        if (!custom)
        {
            log.Error($"render: the {label} shader did not build; drawing unlit and without fog");
            shader = new RL.Shader { Id = RL.Rlgl.GetShaderIdDefault(), Locs = RL.Rlgl.GetShaderLocsDefault() };
        }
        else if (instanced)
        {
            // The library reads the per-instance matrix attribute from the model-matrix slot.
            shader.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = RL.Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        }
        return new LitShader(shader, custom, instanced, cutout);
    }

    /// <param name="fog">False for a pass drawn without the scene's fog (a map seen from high above).</param>
    public void SetFrame(FrameLighting f, Vector3 eye, bool fog = true)
    {
        if (!IsCustom) return;
        Set(_viewPos, eye);
        Set(_time, f.Time);
        Set(_sunDir, f.SunDirection);
        Set(_sunColor, f.SunColor);
        Set(_ambientSky, f.AmbientSky);
        Set(_ambientGround, f.AmbientGround);
        _lastLights = -1;
        SetLights(f, 0);
        SetInt(_fogMode, fog ? (int)f.FogMode : 0);
        Set(_fogColor, f.FogColor);
        Set(_fogParams, f.FogParams);
        if (f.Sky is { } sky)
        {
            Set(_skyZenith, sky.ZenithColor);
            Set(_skyHorizon, sky.HorizonColor);
            Set(_skyGround, sky.GroundColor);
            Set(_skySun, sky.SunColor);
            var cos = MathF.Cos(Math.Clamp(sky.SunSize, 0f, 45f) * MathF.PI / 180f);
            Set(_skyParams, new Vector4(sky.HorizonSharpness, cos, Math.Clamp(sky.FogBlend, 0f, 1f), sky.SunSize > 0f ? 1f : 0f));
        }
    }

    /// <summary>
    /// Hands the shader only the local lights in <paramref name="mask"/> (those reaching the draw), so
    /// vertices far from every flash and torch skip the light loop. Skipped when the set is unchanged.
    /// </summary>
    public void SetLights(FrameLighting f, int mask)
    {
        if (!IsCustom || mask == _lastLights) return;
        _lastLights = mask;
        var n = 0;
        for (var i = 0; i < f.LocalCount; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            _pos[n] = f.LocalPosition[i];
            _color[n] = f.LocalColor[i];
            _dir[n] = f.LocalDirection[i];
            n++;
        }
        SetInt(_lightCount, n);
        if (n == 0) return;
        fixed (Vector4* p = _pos) RL.Raylib.SetShaderValueV(Shader, _lightPos, p, RL.ShaderUniformDataType.Vec4, n);
        fixed (Vector4* p = _color) RL.Raylib.SetShaderValueV(Shader, _lightColor, p, RL.ShaderUniformDataType.Vec4, n);
        fixed (Vector3* p = _dir) RL.Raylib.SetShaderValueV(Shader, _lightDir, p, RL.ShaderUniformDataType.Vec3, n);
    }

    /// <summary>Sends a material's switches; skipped when they match the last draw's.</summary>
    public void SetSurface(Material m) => SetSurface(SurfaceOf(m), Surface2Of(m), m.Ripple);

    public void SetSurface(Vector4 surface, Vector4 surface2, float ripple)
    {
        if (!IsCustom) return;
        if (surface != _lastSurface) { _lastSurface = surface; Set(_surface, surface); }
        if (surface2 != _lastSurface2) { _lastSurface2 = surface2; Set(_surface2, surface2); }
        if (ripple != _lastRipple) { _lastRipple = ripple; Set(_ripple, ripple); }
    }

    /// <summary>Lit, fog kind (none, toward the fog colour, toward black for added light), alpha cut-off, highlight.</summary>
    public static Vector4 SurfaceOf(Material m)
    {
        var fog = !m.Fogged ? 0f : m.Blend == BlendMode.Additive ? 2f : 1f;
        return new Vector4(m.Lit ? 1f : 0f, fog, m.AlphaCutoff, m.Specular);
    }

    public static Vector4 Surface2Of(Material m) => new(m.Emission.X, m.Emission.Y, m.Emission.Z, m.Shininess);

    /// <summary>Forgets what was last sent (after another program may have changed state).</summary>
    public void Invalidate()
    {
        _lastSurface = new Vector4(float.NaN);
        _lastSurface2 = new Vector4(float.NaN);
        _lastRipple = float.NaN;
        _lastLights = -1;
    }

    public void Unload()
    {
        // The scratch material's maps are ours; the shader is unloaded on its own (never the library's plain one).
        RL.Raylib.MemFree(Material.Maps);
        Material.Maps = null;
        if (IsCustom) RL.Raylib.UnloadShader(Shader);
    }

    private int Loc(string name) => IsCustom ? RL.Raylib.GetShaderLocation(Shader, name) : -1;

    private void Set(int loc, float v) { if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, &v, RL.ShaderUniformDataType.Float); }
    private void Set(int loc, Vector3 v) { if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, &v, RL.ShaderUniformDataType.Vec3); }
    private void Set(int loc, Vector4 v) { if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, &v, RL.ShaderUniformDataType.Vec4); }
    private void SetInt(int loc, int v) { if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, &v, RL.ShaderUniformDataType.Int); }
}
