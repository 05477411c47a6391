using Raylib_cs;

namespace Quarry.Engine.Audio;

/// <summary>
/// Feeds one raylib audio stream from the main thread. The stream holds two buffers; whenever the device has
/// played one, the next block is mixed into it. A buffer is sized to outlast a slow frame (about 43 ms at
/// 48 kHz), so a frame rate down to ~25 fps still never starves the device.
/// </summary>
internal sealed unsafe class RaylibOutput : IAudioOutput
{
    internal const int BufferFrames = 2048;

    private readonly float[] _block = new float[BufferFrames * 2];
    private AudioStream _stream;
    private bool _open;

    private RaylibOutput(AudioStream stream)
    {
        _stream = stream;
        _open = true;
    }

    public bool IsDevice => _open;

    /// <summary>Opens the default device and a stereo float stream, or gives null with the reason.</summary>
    public static RaylibOutput? TryOpen(int sampleRate, out string reason)
    {
        try
        {
            if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                reason = "no sound device could be opened";
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                reason = "the sound device refused a stereo float stream";
                return null;
            }
            reason = "";
            return new RaylibOutput(stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = "the audio library could not be loaded (" + e.GetType().Name + ")";
            return null;
        }
    }

    public void Pump(AudioMixer mixer, double realDeltaSeconds)
    {
        if (!_open) return;
        // Both buffers free means the device ran dry (a long stall); refill both and carry on.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            mixer.Mix(_block);
            fixed (float* data = _block) Raylib.UpdateAudioStream(_stream, data, BufferFrames);
        }
        if (!Raylib.IsAudioStreamPlaying(_stream)) Raylib.PlayAudioStream(_stream);
    }

    // Frame-paced feeding: what real frame time says has passed is mixed into a queue, and the device takes
    // from the queue. The clock then moves with the frames' steps alone, which a replay reproduces.
    private const int QueueFrames = BufferFrames * 4;
    private const int ChunkFrames = 1024;
    private float[]? _queue;
    private int _queued;
    private double _owedFrames;

    public void PumpPaced(AudioMixer mixer, double realDeltaSeconds)
    {
        if (!_open) return;
        var queue = _queue ??= new float[QueueFrames * 2];
        if (realDeltaSeconds > 0)
        {
            _owedFrames += Math.Min(realDeltaSeconds, SilentOutput.MaxCatchUpSeconds) * mixer.SampleRate;
            var frames = (long)Math.Floor(_owedFrames + 1e-6);
            _owedFrames = Math.Max(0, _owedFrames - frames);
            while (frames > 0)
            {
                var chunk = (int)Math.Min(frames, ChunkFrames);
                // Frames come faster than the device plays them: the oldest are dropped, so sound keeps up with the picture.
                if (_queued + chunk > QueueFrames) Take(queue, _queued + chunk - QueueFrames, null);
                mixer.Mix(queue.AsSpan(_queued * 2, chunk * 2));
                _queued += chunk;
                frames -= chunk;
            }
        }
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            // Short of a whole buffer (frames slower than the device), the rest is silence rather than waiting.
            var n = Math.Min(_queued, BufferFrames);
            Array.Clear(_block, n * 2, (BufferFrames - n) * 2);
            Take(queue, n, _block);
            fixed (float* data = _block) Raylib.UpdateAudioStream(_stream, data, BufferFrames);
        }
        if (!Raylib.IsAudioStreamPlaying(_stream)) Raylib.PlayAudioStream(_stream);
    }

    private void Take(float[] queue, int frames, float[]? into)
    {
        if (into is not null) Array.Copy(queue, 0, into, 0, frames * 2);
        Array.Copy(queue, frames * 2, queue, 0, (_queued - frames) * 2);
        _queued -= frames;
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
