using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Quarry.Engine.Physics;

namespace Quarry.Engine.Replay;

/// <summary>
/// A readable account of everything <see cref="WorldHash"/> feeds, one line per item in the hash's own
/// order, so two runs that hash apart can be diffed to the first object and field that differs. Floats
/// are written in round-trip form with their bits, since a difference in the last bit is what splits runs.
/// A diagnostic: it reads the marked fields by reflection and allocates freely; it is never made unless asked for.
/// </summary>
public static class WorldDump
{
    /// <summary>The environment variable naming a folder: when set, a recorded or replayed run writes a dump there each time it hashes.</summary>
    public const string FolderVariable = "QUARRY_WORLD_DUMP";

    /// <summary>Optional: dump every this many frames instead of at each hash (1 dumps every frame; use with <see cref="FromVariable"/>).</summary>
    public const string EveryVariable = "QUARRY_WORLD_DUMP_EVERY";

    /// <summary>Optional: the first frame to dump; frames before it are not written.</summary>
    public const string FromVariable = "QUARRY_WORLD_DUMP_FROM";

    public static string Of(Runtime runtime)
    {
        var sb = new StringBuilder(1 << 16);
        Write(runtime, sb);
        return sb.ToString();
    }

    public static void Write(Runtime runtime, StringBuilder sb)
    {
        Line(sb, "frame", runtime.FrameIndex);
        Line(sb, "time.now", runtime.Time.Now);
        Line(sb, "time.real", runtime.Time.RealNow);
        Line(sb, "time.scale", runtime.Time.Scale);
        Line(sb, "time.audio", runtime.Time.AudioNow);
        Line(sb, "random.seed", runtime.Random.Seed);
        Line(sb, "random.draws", runtime.Random.Draws);
        var objects = runtime.Objects;
        Line(sb, "objects", objects.Count);
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed) continue;
            var p = $"#{o.Id} {o.Name}";
            Line(sb, p + " active", o.ActiveSelf);
            Line(sb, p + " layer", o.Layer);
            var t = o.Transform;
            Line(sb, p + " position", t.LocalPosition);
            Line(sb, p + " rotation", t.LocalRotation);
            Line(sb, p + " scale", t.LocalScale);
            var comps = o.Components;
            for (var j = 0; j < comps.Count; j++)
            {
                var c = comps[j];
                var cp = $"{p} {c.GetType().Name}#{c.Id}";
                Line(sb, cp + " enabled", c.Enabled);
                if (c is PhysicsBody body)
                {
                    Line(sb, cp + " velocity", body.Velocity);
                    Line(sb, cp + " angular", body.AngularVelocity);
                    Line(sb, cp + " sleeping", body.IsSleeping);
                }
                foreach (var f in WorldHash.SyncFields(c.GetType()))
                    Line(sb, cp + " " + f.Name, f.GetValue(c));
            }
        }
        var store = new List<KeyValuePair<string, int>>();
        runtime.Store.CopySortedTo(store);
        foreach (var e in store) Line(sb, "store " + e.Key, e.Value);
        // Not in the hash, but where a physics split shows first: the solver's own state and its visiting order.
        runtime.Physics.DumpSolver(sb);
    }

    private static void Line(StringBuilder sb, string name, object? value)
    {
        sb.Append(name).Append(' ');
        Value(sb, value);
        sb.Append('\n');
    }

    private static void Value(StringBuilder sb, object? value)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (value)
        {
            case null: sb.Append("null"); break;
            case float f: sb.Append(f.ToString("R", inv)).Append(" [").Append(BitConverter.SingleToInt32Bits(f).ToString("x8", inv)).Append(']'); break;
            case double d: sb.Append(d.ToString("R", inv)).Append(" [").Append(BitConverter.DoubleToInt64Bits(d).ToString("x16", inv)).Append(']'); break;
            case Vector2 v: Many(sb, v.X, v.Y); break;
            case Vector3 v: Many(sb, v.X, v.Y, v.Z); break;
            case Quaternion q: Many(sb, q.X, q.Y, q.Z, q.W); break;
            case SceneObject o: sb.Append(o.IsDestroyed ? "gone" : "#" + o.Id.ToString(inv)); break;
            case Component c: sb.Append(c.Alive() ? "#" + c.Id.ToString(inv) : "gone"); break;
            case Array a:
                sb.Append('[');
                for (var i = 0; i < a.Length; i++)
                {
                    if (i > 0) sb.Append(", ");
                    Value(sb, a.GetValue(i));
                }
                sb.Append(']');
                break;
            case IFormattable x: sb.Append(x.ToString(null, inv)); break;
            default: sb.Append(value); break;
        }
    }

    private static void Many(StringBuilder sb, params float[] values)
    {
        sb.Append('(');
        for (var i = 0; i < values.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            Value(sb, values[i]);
        }
        sb.Append(')');
    }
}

/// <summary>Writes <see cref="WorldDump"/>s of a run into a folder, one file a frame, on a cadence and from a first frame.</summary>
public sealed class WorldDumpWriter(string folder, int every, long from)
{
    public string Folder { get; } = folder;

    /// <summary>From the environment (<see cref="WorldDump.FolderVariable"/> and its companions), or null when not asked for.</summary>
    public static WorldDumpWriter? FromEnvironment(int hashEvery)
    {
        var folder = Environment.GetEnvironmentVariable(WorldDump.FolderVariable);
        if (string.IsNullOrWhiteSpace(folder)) return null;
        var every = int.TryParse(Environment.GetEnvironmentVariable(WorldDump.EveryVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out var e) && e > 0 ? e : hashEvery;
        var from = long.TryParse(Environment.GetEnvironmentVariable(WorldDump.FromVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) ? f : 0;
        Directory.CreateDirectory(folder);
        return new WorldDumpWriter(folder, every, from);
    }

    public void AfterFrame(Runtime runtime)
    {
        var frame = runtime.FrameIndex;
        if (frame < from || every <= 0 || frame % every != 0) return;
        File.WriteAllText(Path.Combine(Folder, string.Create(CultureInfo.InvariantCulture, $"frame-{frame:D6}.txt")), WorldDump.Of(runtime));
    }
}
