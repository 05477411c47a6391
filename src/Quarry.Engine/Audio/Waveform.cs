namespace Quarry.Engine.Audio;

/// <summary>Periodic shapes the synthesiser can draw.</summary>
public enum Waveform
{
    Sine,
    Saw,
    Square,
    Triangle,
}

/// <summary>Colours of noise: white is flat, pink falls 3 dB per octave, brown 6 dB (a rumble).</summary>
public enum NoiseColor
{
    White,
    Pink,
    Brown,
}

/// <summary>Responses of the two-pole filter.</summary>
public enum FilterKind
{
    LowPass,
    HighPass,
    BandPass,
    Notch,
}
