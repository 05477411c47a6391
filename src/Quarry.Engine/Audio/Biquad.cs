namespace Quarry.Engine.Audio;

/// <summary>
/// Two-pole, two-zero filter in direct form I, with the usual analogue-prototype coefficients.
/// A struct so a sweep can retune it per sample without allocating.
/// </summary>
public struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    public static Biquad Create(FilterKind kind, float hz, float q, int sampleRate)
    {
        var f = new Biquad();
        f.Tune(kind, hz, q, sampleRate);
        return f;
    }

    /// <summary>Sets new coefficients and keeps the filter's memory, so a sweep stays continuous.</summary>
    public void Tune(FilterKind kind, float hz, float q, int sampleRate)
    {
        var nyquistSafe = Math.Clamp(hz, 1f, sampleRate * 0.49f);
        var w = 2.0 * Math.PI * nyquistSafe / sampleRate;
        var cos = Math.Cos(w);
        var alpha = Math.Sin(w) / (2.0 * Math.Max(q, 0.05f));
        double b0, b1, b2;
        switch (kind)
        {
            case FilterKind.LowPass:
                b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = b0;
                break;
            case FilterKind.HighPass:
                b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = b0;
                break;
            case FilterKind.BandPass:
                b0 = alpha; b1 = 0; b2 = -alpha;
                break;
            default:
                b0 = 1; b1 = -2 * cos; b2 = 1;
                break;
        }
        var a0 = 1 + alpha;
        _b0 = (float)(b0 / a0);
        _b1 = (float)(b1 / a0);
        _b2 = (float)(b2 / a0);
        _a1 = (float)(-2 * cos / a0);
        _a2 = (float)((1 - alpha) / a0);
    }

    public float Process(float x)
    {
        var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return y;
    }
}
