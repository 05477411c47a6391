using System.Numerics;

namespace Quarry.Tests.Fixtures;

/// <summary>Measures of a clip's samples that say what a listener would hear: peaks, levels over time and how spread its spectrum is.</summary>
public static class SoundMeasure
{
    public static float Peak(ReadOnlySpan<float> s, int from = 0, int to = int.MaxValue)
    {
        var p = 0f;
        for (var i = Math.Max(0, from); i < Math.Min(to, s.Length); i++) p = MathF.Max(p, MathF.Abs(s[i]));
        return p;
    }

    public static float Rms(ReadOnlySpan<float> s, int from, int to)
    {
        double sum = 0;
        var n = 0;
        for (var i = Math.Max(0, from); i < Math.Min(to, s.Length); i++) { sum += s[i] * (double)s[i]; n++; }
        return n == 0 ? 0f : (float)Math.Sqrt(sum / n);
    }

    /// <summary>Power per bin of a Hann-windowed stretch of <paramref name="n"/> samples (a power of two) starting at <paramref name="from"/>.</summary>
    public static double[] Spectrum(ReadOnlySpan<float> s, int from, int n = 4096)
    {
        var buf = new Complex[n];
        for (var i = 0; i < n; i++)
        {
            var k = from + i;
            var w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
            buf[i] = new Complex(k < s.Length ? s[k] * w : 0, 0);
        }
        Fft(buf);
        var power = new double[n / 2];
        for (var i = 0; i < power.Length; i++) power[i] = buf[i].Magnitude * buf[i].Magnitude;
        return power;
    }

    /// <summary>The share of the power that lies outside the strongest peak (±3 bins): near 0 for a bare tone.</summary>
    public static double OffPeakShare(double[] power)
    {
        var total = power.Sum();
        if (total <= 0) return 0;
        var peak = Array.IndexOf(power, power.Max());
        var near = 0.0;
        for (var i = Math.Max(0, peak - 3); i <= Math.Min(power.Length - 1, peak + 3); i++) near += power[i];
        return 1 - near / total;
    }

    /// <summary>How many octave bands from 125 Hz to 16 kHz each hold at least <paramref name="share"/> of the power.</summary>
    public static int BandsAbove(double[] power, int sampleRate, double share)
    {
        var total = power.Sum();
        var binHz = sampleRate / 2.0 / power.Length;
        var count = 0;
        for (var lo = 125.0; lo < 16000; lo *= 2)
        {
            var band = 0.0;
            for (var i = (int)(lo / binHz); i < Math.Min(power.Length, (int)(lo * 2 / binHz)); i++) band += power[i];
            if (band >= share * total) count++;
        }
        return count;
    }

    /// <summary>The start of the loudest window of <paramref name="n"/> samples, in steps of n/2.</summary>
    public static int LoudestWindow(ReadOnlySpan<float> s, int n = 4096)
    {
        var best = 0;
        var bestRms = -1f;
        for (var from = 0; from + n / 2 < s.Length; from += n / 2)
        {
            var r = Rms(s, from, from + n);
            if (r > bestRms) { bestRms = r; best = from; }
        }
        return best;
    }

    private static void Fft(Complex[] a)
    {
        var n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var ang = -2 * Math.PI / len;
            var wl = new Complex(Math.Cos(ang), Math.Sin(ang));
            for (var i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (var k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * w;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    w *= wl;
                }
            }
        }
    }
}
