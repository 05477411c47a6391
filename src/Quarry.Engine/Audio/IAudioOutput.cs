namespace Quarry.Engine.Audio;

/// <summary>Where mixed frames go, and so what drives the audio clock.</summary>
internal interface IAudioOutput : IDisposable
{
    /// <summary>True when frames reach a sound device.</summary>
    bool IsDevice { get; }

    /// <summary>Called once per frame: pulls as many frames from the mixer as the output needs now.</summary>
    void Pump(AudioMixer mixer, double realDeltaSeconds);
}
