using System.Numerics;
using Raylib_cs;

namespace Quarry.Engine.UI.Drawing;

/// <summary>One circle mask as the painter needs it: window pixels to the unit disc, and its smaller semi-axis in pixels.</summary>
internal readonly record struct UiClip(Matrix3x2 ToUnit, float Radius);

/// <summary>
/// The UI's clipping program: draws like the library's plain one (texture × vertex colour × tint) but
/// keeps only the pixels inside every given ellipse, with a soft one-pixel edge. The window pixel comes
/// from the fragment's position, so the masks hold whatever turn the drawing is under.
/// </summary>
internal sealed unsafe class UiClipShader
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int uClipCount;
        uniform vec3 uClipU[4];
        uniform vec3 uClipV[4];
        uniform float uClipRadius[4];
        uniform float uFrameHeight;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            // Window pixel, origin top-left, as the UI lays out.
            vec3 p = vec3(gl_FragCoord.x, uFrameHeight - gl_FragCoord.y, 1.0);
            float cover = 1.0;
            for (int i = 0; i < uClipCount; i++)
            {
                vec2 q = vec2(dot(p, uClipU[i]), dot(p, uClipV[i]));
                cover = min(cover, clamp((1.0 - length(q)) * uClipRadius[i] + 0.5, 0.0, 1.0));
            }
            if (cover <= 0.0) discard;
            finalColor = vec4(c.rgb, c.a * cover);
        }
        """;

    private readonly int _count, _u, _v, _radius, _frameHeight;
    private readonly Vector3[] _us = new Vector3[UiCircleMask.MaxNested];
    private readonly Vector3[] _vs = new Vector3[UiCircleMask.MaxNested];
    private readonly float[] _radii = new float[UiCircleMask.MaxNested];

    public Shader Shader { get; }

    private UiClipShader(Shader shader)
    {
        Shader = shader;
        _count = Raylib.GetShaderLocation(shader, "uClipCount");
        _u = Raylib.GetShaderLocation(shader, "uClipU");
        _v = Raylib.GetShaderLocation(shader, "uClipV");
        _radius = Raylib.GetShaderLocation(shader, "uClipRadius");
        _frameHeight = Raylib.GetShaderLocation(shader, "uFrameHeight");
    }

    /// <summary>The program, or null when the driver would not build it.</summary>
    public static UiClipShader? Load()
    {
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        return new UiClipShader(shader);
    }

    /// <summary>Sends the masks; the caller has flushed what was drawn under the previous ones.</summary>
    public void Set(ReadOnlySpan<UiClip> clips, float frameHeight)
    {
        var n = Math.Min(clips.Length, UiCircleMask.MaxNested);
        for (var i = 0; i < n; i++)
        {
            var m = clips[i].ToUnit;
            _us[i] = new Vector3(m.M11, m.M21, m.M31);
            _vs[i] = new Vector3(m.M12, m.M22, m.M32);
            _radii[i] = MathF.Max(clips[i].Radius, 0.5f);
        }
        Raylib.SetShaderValue(Shader, _count, &n, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _frameHeight, &frameHeight, ShaderUniformDataType.Float);
        if (n == 0) return;
        fixed (Vector3* p = _us) Raylib.SetShaderValueV(Shader, _u, p, ShaderUniformDataType.Vec3, n);
        fixed (Vector3* p = _vs) Raylib.SetShaderValueV(Shader, _v, p, ShaderUniformDataType.Vec3, n);
        fixed (float* p = _radii) Raylib.SetShaderValueV(Shader, _radius, p, ShaderUniformDataType.Float, n);
    }

    public void Unload() => Raylib.UnloadShader(Shader);
}
