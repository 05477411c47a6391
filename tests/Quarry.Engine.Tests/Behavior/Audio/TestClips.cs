using Quarry.Engine.Audio;

namespace Quarry.Engine.Tests.Behavior.Audio;

/// <summary>Small clips whose every sample is recognisable, so a mixed buffer shows which frame played where.</summary>
internal static class TestClips
{
    public const int Rate = 48_000;

    /// <summary>Sample i is (i + 1) / 1000: never zero, so silence and a played sample cannot be confused.</summary>
    public static AudioClip Ramp(int frames, string name = "ramp", int rate = Rate)
    {
        var samples = new float[frames];
        for (int i = 0; i < frames; i++) samples[i] = (i + 1) / 1000f;
        return new AudioClip(name, samples, 1, rate);
    }

    public static AudioClip Constant(int frames, float value, string name = "dc", int rate = Rate)
    {
        var samples = new float[frames];
        Array.Fill(samples, value);
        return new AudioClip(name, samples, 1, rate);
    }

    public static float[] Left(float[] stereo)
    {
        var l = new float[stereo.Length / 2];
        for (int i = 0; i < l.Length; i++) l[i] = stereo[2 * i];
        return l;
    }

    public static int FirstNonZero(float[] mono)
    {
        for (int i = 0; i < mono.Length; i++) if (mono[i] != 0f) return i;
        return -1;
    }
}
