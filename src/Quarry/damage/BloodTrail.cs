using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Rendering;

namespace Quarry.Wildlife;

/// <summary>
/// The scene's blood drops: a fixed ring of small dark marks, made when the first animal bleeds and
/// reused oldest first; each mark hides again when its time on the ground is over.
/// </summary>
public sealed class BloodTrail : Component
{
    public const string ObjectName = "Blood Trail";
    /// <summary>Drops in the ring.</summary>
    public int dropCount = 256;

    private SceneObject[] _drops = [];
    private float[] _hideAt = [];
    private int _next;

    private static readonly Mesh DropMesh = MeshShapes.Box(new Vector3(0.12f, 0.01f, 0.09f));
    private static readonly Material DropMaterial = new("blood") { Color = new Vector4(0.35f, 0.02f, 0.02f, 1f) };

    /// <summary>The scene's trail, made on first use.</summary>
    public static BloodTrail Of(Runtime rt) =>
        rt.Find(ObjectName)?.Get<BloodTrail>() ?? rt.Create(ObjectName).Add<BloodTrail>();

    /// <summary>Lays one drop near <paramref name="at"/>, on the ground, for <paramref name="life"/> seconds.</summary>
    public void Lay(Vector3 at, float life)
    {
        if (_drops.Length != dropCount) Make();
        if (_drops.Length == 0) return;
        var drop = _drops[_next];
        if (!drop.Alive()) return;
        var ground = at;
        if (Runtime.Physics.TryGetGroundHeight(at.X, at.Z, out var h)) ground.Y = h + 0.01f;
        // A little scatter either side of the track, as drops fall.
        ground += new Vector3(Runtime.Random.Range(-0.25f, 0.25f), 0f, Runtime.Random.Range(-0.25f, 0.25f));
        drop.Transform.SetPositionAndRotation(ground, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Runtime.Random.Range(0f, MathF.PI)));
        drop.SetActive(true);
        _hideAt[_next] = (float)Time.Now + life;
        _next = (_next + 1) % _drops.Length;
    }

    /// <summary>Drops on the ground now, for checks.</summary>
    public int Shown
    {
        get
        {
            var n = 0;
            foreach (var d in _drops)
                if (d.Alive() && d.ActiveSelf) n++;
            return n;
        }
    }

    private void Make()
    {
        foreach (var d in _drops)
            if (d.Alive()) d.Destroy();
        var count = Math.Max(dropCount, 0);
        _drops = new SceneObject[count];
        _hideAt = new float[count];
        for (var i = 0; i < count; i++)
        {
            var o = Runtime.Create("Blood Drop", Owner);
            o.Add<MeshRenderer>(r => { r.Mesh = DropMesh; r.Material = DropMaterial; });
            o.SetActive(false);
            _drops[i] = o;
        }
        _next = 0;
    }

    protected override void OnFrame()
    {
        var now = (float)Time.Now;
        for (var i = 0; i < _drops.Length; i++)
            if (_drops[i].ActiveSelf && now > _hideAt[i]) _drops[i].SetActive(false);
    }
}
