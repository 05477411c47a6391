using System.Numerics;
using RL = Raylib_cs;

namespace Quarry.Engine.Rendering.Gpu;

/// <summary>GPU copy of a mesh, owned by the resources that made it.</summary>
internal sealed class GpuMesh
{
    public RL.Mesh Native;
    public GpuResources? Owner;
}

internal sealed class GpuTexture
{
    public RL.Texture2D Native;
    public GpuResources? Owner;
}

/// <summary>GPU copy of a render target: a colour texture with a depth buffer, owned by the resources that made it.</summary>
internal sealed class GpuTarget
{
    public RL.RenderTexture2D Native;
    public GpuResources? Owner;
    public TextureFilter Filter;
}

/// <summary>
/// Uploads meshes and textures on first use, refreshes them when their version changes, frees the
/// copies of those the game no longer holds (every <see cref="SweepInterval"/> frames) and all of them
/// on dispose. Render targets are made on first use and remade after a resize; a released one is freed at
/// the end of the frame, one the game dropped at the next sweep. Only the index data stays in CPU memory on the native side: the library decides between
/// indexed and plain drawing by whether it is there.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    public const int SweepInterval = 120;

    // Held weakly: the list must not keep an old scene's meshes alive. The native handle is kept here
    // too, because once a mesh is collected only this list can still free its GPU copy, and only on
    // the thread that owns the GL context (a finalizer could not).
    private readonly List<(WeakReference<Mesh> Mesh, GpuMesh Gpu)> _meshes = new();
    private readonly List<(WeakReference<Texture> Texture, GpuTexture Gpu)> _textures = new();
    private readonly List<(WeakReference<RenderTarget> Target, GpuTarget Gpu)> _targets = new();
    private int _framesSinceSweep;

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;
    public int TargetCount => _targets.Count;

    public RL.Texture2D WhiteTexture => new()
    {
        Id = RL.Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = RL.PixelFormat.UncompressedR8G8B8A8,
    };

    public ref RL.Mesh Get(Mesh mesh)
    {
        if (mesh.GpuHandle is not GpuMesh g || g.Owner != this)
        {
            g = new GpuMesh { Native = Upload(mesh), Owner = this };
            mesh.GpuHandle = g;
            mesh.GpuVersion = mesh.Version;
            _meshes.Add((new WeakReference<Mesh>(mesh), g));
        }
        else if (mesh.GpuVersion != mesh.Version)
        {
            Refresh(mesh, ref g.Native);
            mesh.GpuVersion = mesh.Version;
        }
        return ref g.Native;
    }

    public RL.Texture2D Get(Texture? texture)
    {
        if (texture is null) return WhiteTexture;
        if (texture.GpuHandle is not GpuTexture g || g.Owner != this)
        {
            g = new GpuTexture { Native = Upload(texture), Owner = this };
            texture.GpuHandle = g;
            texture.GpuVersion = texture.Version;
            _textures.Add((new WeakReference<Texture>(texture), g));
        }
        else if (texture.GpuVersion != texture.Version)
        {
            fixed (Color32* p = texture.Pixels)
                RL.Rlgl.UpdateTexture(g.Native.Id, 0, 0, texture.Width, texture.Height, RL.PixelFormat.UncompressedR8G8B8A8, p);
            if (g.Native.Mipmaps > 1) RL.Raylib.GenTextureMipmaps(ref g.Native);
            texture.GpuVersion = texture.Version;
        }
        return g.Native;
    }

    /// <summary>
    /// The GPU copy of a render target, made (or remade at its new size) when needed; null when it was
    /// released or the driver could not make one.
    /// </summary>
    public GpuTarget? Get(RenderTarget target)
    {
        if (target.IsReleased) return null;
        if (target.GpuHandle is GpuTarget g && g.Owner == this)
        {
            if (target.GpuVersion != target.Version)
            {
                RL.Raylib.UnloadRenderTexture(g.Native);
                g.Native = default;
                if (!Make(target, out g.Native))
                {
                    Forget(target);
                    return null;
                }
                target.GpuVersion = target.Version;
                g.Filter = (TextureFilter)(-1);
            }
        }
        else
        {
            if (!Make(target, out var native)) return null;
            g = new GpuTarget { Native = native, Owner = this, Filter = (TextureFilter)(-1) };
            target.GpuHandle = g;
            target.GpuVersion = target.Version;
            _targets.Add((new WeakReference<RenderTarget>(target), g));
        }
        if (g.Filter != target.Filter)
        {
            g.Filter = target.Filter;
            RL.Raylib.SetTextureFilter(g.Native.Texture, target.Filter == TextureFilter.Point ? RL.TextureFilter.Point : RL.TextureFilter.Bilinear);
        }
        return g;
    }

    private static bool Make(RenderTarget target, out RL.RenderTexture2D native)
    {
        native = RL.Raylib.LoadRenderTexture(target.Width, target.Height);
        if (native.Id != 0 && native.Texture.Id != 0) return true;
        if (native.Id != 0 || native.Texture.Id != 0) RL.Raylib.UnloadRenderTexture(native);
        native = default;
        return false;
    }

    // Drops a target's entry after its GPU copy is gone.
    private void Forget(RenderTarget target)
    {
        for (var i = _targets.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_targets[i].Gpu, target.GpuHandle)) RemoveAt(_targets, i);
        target.GpuHandle = null;
        target.GpuVersion = -1;
    }

    /// <summary>Once a frame, between frames: every so often frees the GPU copies of collected meshes and textures.</summary>
    public void EndFrame()
    {
        ReleaseTargets();
        if (++_framesSinceSweep < SweepInterval) return;
        _framesSinceSweep = 0;
        ReleaseCollected();
    }

    // Released targets give their memory back at once (a few per run; the list is short); dropped ones too.
    private void ReleaseTargets()
    {
        for (var i = _targets.Count - 1; i >= 0; i--)
        {
            var alive = _targets[i].Target.TryGetTarget(out var t);
            if (alive && !t!.IsReleased) continue;
            RL.Raylib.UnloadRenderTexture(_targets[i].Gpu.Native);
            if (alive && ReferenceEquals(t!.GpuHandle, _targets[i].Gpu))
            {
                t.GpuHandle = null;
                t.GpuVersion = -1;
            }
            RemoveAt(_targets, i);
        }
    }

    public void ReleaseCollected()
    {
        for (var i = _meshes.Count - 1; i >= 0; i--)
        {
            if (_meshes[i].Mesh.TryGetTarget(out _)) continue;
            RL.Raylib.UnloadMesh(_meshes[i].Gpu.Native);
            RemoveAt(_meshes, i);
        }
        for (var i = _textures.Count - 1; i >= 0; i--)
        {
            if (_textures[i].Texture.TryGetTarget(out _)) continue;
            RL.Raylib.UnloadTexture(_textures[i].Gpu.Native);
            RemoveAt(_textures, i);
        }
    }

    public void Dispose()
    {
        foreach (var (weak, g) in _meshes)
        {
            RL.Raylib.UnloadMesh(g.Native);
            if (weak.TryGetTarget(out var m) && ReferenceEquals(m.GpuHandle, g))
            {
                m.GpuHandle = null;
                m.GpuVersion = -1;
            }
        }
        foreach (var (weak, g) in _textures)
        {
            RL.Raylib.UnloadTexture(g.Native);
            if (weak.TryGetTarget(out var t) && ReferenceEquals(t.GpuHandle, g))
            {
                t.GpuHandle = null;
                t.GpuVersion = -1;
            }
        }
        foreach (var (weak, g) in _targets)
        {
            RL.Raylib.UnloadRenderTexture(g.Native);
            if (weak.TryGetTarget(out var t) && ReferenceEquals(t.GpuHandle, g))
            {
                t.GpuHandle = null;
                t.GpuVersion = -1;
            }
        }
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
    }

    // Order does not matter, so the last entry fills the gap.
    private static void RemoveAt<T>(List<T> list, int i)
    {
        var last = list.Count - 1;
        list[i] = list[last];
        list.RemoveAt(last);
    }

    private static RL.Mesh Upload(Mesh m)
    {
        var n = new RL.Mesh(m.VertexCount, m.Indices.Length / 3);
        n.AllocVertices();
        n.AllocTexCoords();
        n.AllocNormals();
        n.AllocColors();
        n.AllocIndices();
        Copy(m.Positions, n.Vertices);
        Copy(m.Uvs, n.TexCoords);
        Copy(m.Normals, n.Normals);
        Copy(m.Colors, n.Colors);
        Copy(m.Indices, n.Indices);
        if (m.VertexBones is { } bones)
        {
            // The skinned shader reads each vertex's bone from the second texture coordinate.
            n.AllocTexCoords2();
            var uv2 = new Span<Vector2>(n.TexCoords2, m.VertexCount);
            for (var i = 0; i < bones.Length; i++) uv2[i] = new Vector2(bones[i], 0f);
        }
        RL.Raylib.UploadMesh(ref n, m.IsDynamic);
        if (n.TexCoords2 != null) { RL.Raylib.MemFree(n.TexCoords2); n.TexCoords2 = null; }
        RL.Raylib.MemFree(n.Vertices); n.Vertices = null;
        RL.Raylib.MemFree(n.TexCoords); n.TexCoords = null;
        RL.Raylib.MemFree(n.Normals); n.Normals = null;
        RL.Raylib.MemFree(n.Colors); n.Colors = null;
        return n;
    }

    private static void Refresh(Mesh m, ref RL.Mesh n)
    {
        if (!m.IsDynamic)
        {
            // A static mesh that changed is simply uploaded again.
            RL.Raylib.UnloadMesh(n);
            n = Upload(m);
            return;
        }
        RL.Raylib.UpdateMeshBuffer(n, 0, new ReadOnlySpan<Vector3>(m.Positions), 0);
        RL.Raylib.UpdateMeshBuffer(n, 1, new ReadOnlySpan<Vector2>(m.Uvs), 0);
        RL.Raylib.UpdateMeshBuffer(n, 2, new ReadOnlySpan<Vector3>(m.Normals), 0);
        RL.Raylib.UpdateMeshBuffer(n, 3, new ReadOnlySpan<Color32>(m.Colors), 0);
        fixed (ushort* p = m.Indices)
            RL.Rlgl.UpdateVertexBufferElements(n.VboId[6], p, m.Indices.Length * sizeof(ushort), 0);
    }

    private static RL.Texture2D Upload(Texture t)
    {
        uint id;
        fixed (Color32* p = t.Pixels) id = RL.Rlgl.LoadTexture(p, t.Width, t.Height, RL.PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new RL.Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
        if (t.Filter == TextureFilter.Bilinear)
        {
            RL.Raylib.GenTextureMipmaps(ref tex);
            RL.Raylib.SetTextureFilter(tex, tex.Mipmaps > 1 ? RL.TextureFilter.Trilinear : RL.TextureFilter.Bilinear);
        }
        else
        {
            RL.Raylib.SetTextureFilter(tex, RL.TextureFilter.Point);
        }
        RL.Raylib.SetTextureWrap(tex, t.Wrap == TextureWrap.Clamp ? RL.TextureWrap.Clamp : RL.TextureWrap.Repeat);
        return tex;
    }

    private static void Copy<T>(T[] from, void* to) where T : unmanaged
    {
        if (from.Length == 0) return;
        var bytes = (long)from.Length * sizeof(T);
        fixed (T* p = from) Buffer.MemoryCopy(p, to, bytes, bytes);
    }
}
