using System.Numerics;
using Quarry.Engine.Audio;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Audio;

/// <summary>A headless world with a listener at the origin facing −Z, and helpers to pull mixed frames.</summary>
internal sealed class AudioWorld
{
    public AudioWorld(bool withListener = true)
    {
        World = new TestWorld();
        if (withListener) Listener = Runtime.Create("Camera").Add<AudioListener>();
    }

    public TestWorld World { get; }
    public Runtime Runtime => World.Runtime;
    public AudioSystem Audio => Runtime.Audio;
    public AudioListener? Listener { get; }

    public AudioSource Source(AudioClip? clip, Vector3 position = default, Action<AudioSource>? init = null)
    {
        var o = Runtime.Create("Speaker");
        o.Transform.Position = position;
        var s = o.Add<AudioSource>(init);
        s.Clip = clip;
        return s;
    }

    /// <summary>Mixes the next frames straight from the mixer: left and right channels.</summary>
    public (float[] Left, float[] Right) Pull(int frames)
    {
        var buffer = new float[frames * 2];
        Audio.Pull(buffer);
        var l = new float[frames];
        var r = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            l[i] = buffer[2 * i];
            r[i] = buffer[2 * i + 1];
        }
        return (l, r);
    }

    public long Frame => Audio.Mixer.FramesMixed;
}
