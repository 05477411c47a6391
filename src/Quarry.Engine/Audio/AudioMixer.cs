namespace Quarry.Engine.Audio;

/// <summary>
/// Mixes every live voice into interleaved stereo float frames at one output rate. Its clock is the
/// number of frames mixed so far: a voice scheduled for frame F sounds on exactly that frame of the output.
/// Runs on the main thread only; nothing here allocates once the pool exists.
/// </summary>
internal sealed class AudioMixer
{
    private readonly Voice[] _pool;
    private readonly Voice[] _live;
    private int _liveCount;
    private long _nextSerial = 1;

    public AudioMixer(int sampleRate, int maxVoices = 128)
    {
        if (sampleRate is < 8000 or > 192_000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (maxVoices < 1) throw new ArgumentOutOfRangeException(nameof(maxVoices));
        SampleRate = sampleRate;
        _pool = new Voice[maxVoices];
        for (int i = 0; i < maxVoices; i++) _pool[i] = new Voice();
        _live = new Voice[maxVoices];
        ReleaseFrames = Math.Max(1, sampleRate / 500);
    }

    public int SampleRate { get; }

    /// <summary>Length of the fade that ends a stopped voice (2 ms).</summary>
    public int ReleaseFrames { get; }

    /// <summary>Frames mixed since the start; the next frame to be mixed has this index.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>The audio clock in seconds: the time of the next frame to be mixed.</summary>
    public double Now => (double)FramesMixed / SampleRate;

    /// <summary>Master gain applied on top of every voice (master volume times mute).</summary>
    public float MasterGain { get; set; } = 1f;

    public int LiveVoices => _liveCount;

    /// <summary>The live voice at <paramref name="index"/> (0 .. <see cref="LiveVoices"/> − 1), in start order.</summary>
    public Voice LiveAt(int index) => _live[index];
    public int Capacity => _pool.Length;

    /// <summary>Counts voices cut short because the pool was full; the audio system reports the first.</summary>
    public int StolenVoices { get; private set; }

    /// <summary>The mixer frame a clock time falls on (nearest frame, so a time read from <see cref="Now"/> maps back exactly).</summary>
    public long FrameAt(double audioTime) => (long)Math.Round(audioTime * SampleRate);

    /// <summary>Starts <paramref name="clip"/> on mixer frame <paramref name="startFrame"/> (now if that has passed).</summary>
    public Voice Start(AudioClip clip, long startFrame, IVoiceOwner? owner, bool loop = false, bool oneShot = false,
        float volumeScale = 1f, int priority = 128, double startPosition = 0)
    {
        var voice = TakeFreeVoice();
        voice.State = Voice.Phase.Playing;
        voice.Serial = _nextSerial++;
        voice.Clip = clip;
        voice.Owner = owner;
        voice.Loop = loop;
        voice.OneShot = oneShot;
        voice.Paused = false;
        voice.Priority = priority;
        voice.StartFrame = Math.Max(startFrame, FramesMixed);
        voice.Position = Math.Clamp(startPosition, 0, Math.Max(0, clip.Frames - 1));
        voice.VolumeScale = volumeScale;
        voice.Step = (double)clip.SampleRate / SampleRate;
        voice.TargetLeft = voice.TargetRight = voice.Left = voice.Right = volumeScale * MasterGain;
        voice.Fresh = true;
        voice.ReleaseLeft = 0;
        _live[_liveCount++] = voice;
        return voice;
    }

    /// <summary>
    /// Ends a voice. One that is sounding fades out over <see cref="ReleaseFrames"/>; one not yet heard
    /// (scheduled ahead, or paused) is dropped at once. The owner is told either way.
    /// </summary>
    public void Stop(Voice voice)
    {
        if (voice.State != Voice.Phase.Playing) return;
        var owner = voice.Owner;
        voice.Owner = null;
        var audible = !voice.Paused && voice.StartFrame < FramesMixed && !voice.Fresh;
        if (audible)
        {
            voice.State = Voice.Phase.Releasing;
            voice.ReleaseLeft = ReleaseFrames;
        }
        else
        {
            Free(voice);
        }
        owner?.OnVoiceEnded(voice);
    }

    /// <summary>Stops every voice of <paramref name="owner"/>; with <paramref name="oneShotsOnly"/> only its one-shots.</summary>
    public void StopAll(IVoiceOwner owner, bool oneShotsOnly = false)
    {
        for (int i = _liveCount - 1; i >= 0; i--)
        {
            var v = _live[i];
            if (v.Owner == owner && (!oneShotsOnly || v.OneShot)) Stop(v);
        }
    }

    public void SetPaused(IVoiceOwner owner, bool paused)
    {
        for (int i = 0; i < _liveCount; i++)
            if (_live[i].Owner == owner) _live[i].Paused = paused;
    }

    /// <summary>Takes each owned voice's gains and pitch from its owner for the next block.</summary>
    public void RefreshGains(in ListenerPose listener)
    {
        for (int i = 0; i < _liveCount; i++)
        {
            var v = _live[i];
            if (v.State != Voice.Phase.Playing) continue;
            float l, r;
            var rate = (double)v.Clip!.SampleRate / SampleRate;
            if (v.Owner is { } owner)
            {
                owner.ComputeGains(listener, out l, out r);
                // A pitch that is not a number plays as recorded rather than turning every sample into NaN.
                var pitch = owner.PlaybackPitch;
                v.Step = rate * (float.IsNaN(pitch) ? 1f : Math.Clamp(pitch, 0f, 4f));
                if (!v.OneShot) v.Loop = owner.PlaybackLoops;
            }
            else
            {
                l = r = 1f;
                v.Step = rate;
            }
            // One NaN gain would be summed into every frame of the block and silence the whole output.
            v.TargetLeft = float.IsFinite(l) ? l * v.VolumeScale * MasterGain : 0f;
            v.TargetRight = float.IsFinite(r) ? r * v.VolumeScale * MasterGain : 0f;
            if (v.Fresh)
            {
                v.Left = v.TargetLeft;
                v.Right = v.TargetRight;
            }
        }
    }

    /// <summary>Mixes the next <c>output.Length / 2</c> stereo frames into <paramref name="output"/> (overwritten) and advances the clock.</summary>
    public void Mix(Span<float> output)
    {
        var frames = output.Length / 2;
        output.Clear();
        var blockStart = FramesMixed;
        for (int i = _liveCount - 1; i >= 0; i--)
        {
            var v = _live[i];
            if (v.Paused || v.StartFrame >= blockStart + frames) continue;
            var first = (int)Math.Max(0, v.StartFrame - blockStart);
            var ended = Render(v, output, first, frames);
            v.Fresh = false;
            if (ended) Finish(v);
        }
        FramesMixed += frames;
    }

    // Reads one voice into the block from frame `first`, with linear interpolation between clip frames.
    // The gain ramps from the last block's value to this block's target, or down to silence while releasing.
    // Returns true when the voice is done (clip end without loop, or release over).
    private static bool Render(Voice v, Span<float> output, int first, int frames)
    {
        var clip = v.Clip!;
        var data = clip.Data;
        var n = clip.Frames;
        // An empty clip has nothing to read, looping or not: it ends at once.
        if (n == 0) return true;
        var stereo = clip.Channels == 2;
        var pos = v.Position;
        var step = v.Step;
        var releasing = v.State == Voice.Phase.Releasing;
        var release = v.ReleaseLeft;
        float gl = v.Left, gr = v.Right;
        float dl, dr;
        if (releasing)
        {
            dl = -gl / release;
            dr = -gr / release;
        }
        else
        {
            var count = frames - first;
            dl = (v.TargetLeft - gl) / count;
            dr = (v.TargetRight - gr) / count;
        }
        // Most blocks read well inside the clip: then no end, wrap or release can occur, and a tight loop will do.
        if (!releasing && step >= 0 && pos + step * (frames - first) + 1 < n)
        {
            v.Position = RenderInterior(data, stereo, pos, step, output, first, frames, gl, gr, dl, dr);
            v.Left = v.TargetLeft;
            v.Right = v.TargetRight;
            return false;
        }
        var ended = false;
        for (var f = first; f < frames; f++)
        {
            var i0 = (int)pos;
            if (i0 >= n)
            {
                if (!v.Loop) { ended = true; break; }
                pos %= n;
                i0 = (int)pos;
            }
            var i1 = i0 + 1 < n ? i0 + 1 : v.Loop ? 0 : -1;
            var frac = (float)(pos - i0);
            float sl, sr;
            if (stereo)
            {
                float al = data[2 * i0], ar = data[2 * i0 + 1];
                float bl = i1 >= 0 ? data[2 * i1] : 0f, br = i1 >= 0 ? data[2 * i1 + 1] : 0f;
                sl = al + (bl - al) * frac;
                sr = ar + (br - ar) * frac;
            }
            else
            {
                var a = data[i0];
                var b = i1 >= 0 ? data[i1] : 0f;
                sl = sr = a + (b - a) * frac;
            }
            // Gain from the frame count rather than summed steps, so the ramp ends on its target without drift.
            var k = f - first + 1;
            output[2 * f] += sl * (gl + dl * k);
            output[2 * f + 1] += sr * (gr + dr * k);
            pos += step;
            if (releasing && --release <= 0) { ended = true; break; }
        }
        v.Position = pos;
        if (releasing)
        {
            var done = v.ReleaseLeft - release;
            v.Left = gl + dl * done;
            v.Right = gr + dr * done;
        }
        else
        {
            v.Left = v.TargetLeft;
            v.Right = v.TargetRight;
        }
        v.ReleaseLeft = release;
        return ended;
    }

    private static unsafe double RenderInterior(float[] data, bool stereo, double pos, double step, Span<float> output,
        int first, int frames, float gl, float gr, float dl, float dr)
    {
        fixed (float* d = data)
        fixed (float* o = output)
        {
            var k = 1;
            if (stereo)
            {
                for (var f = first; f < frames; f++, k++)
                {
                    var i0 = (int)pos;
                    var frac = (float)(pos - i0);
                    var p = d + 2 * i0;
                    o[2 * f] += (p[0] + (p[2] - p[0]) * frac) * (gl + dl * k);
                    o[2 * f + 1] += (p[1] + (p[3] - p[1]) * frac) * (gr + dr * k);
                    pos += step;
                }
            }
            else
            {
                for (var f = first; f < frames; f++, k++)
                {
                    var i0 = (int)pos;
                    var a = d[i0];
                    var sample = a + (d[i0 + 1] - a) * (float)(pos - i0);
                    o[2 * f] += sample * (gl + dl * k);
                    o[2 * f + 1] += sample * (gr + dr * k);
                    pos += step;
                }
            }
        }
        return pos;
    }

    private Voice TakeFreeVoice()
    {
        if (_liveCount < _pool.Length)
        {
            foreach (var candidate in _pool)
                if (candidate.State == Voice.Phase.Free) return candidate;
        }
        // Full: a fading voice goes first, then the least important (highest priority number), oldest first.
        Voice? victim = null;
        for (int i = 0; i < _liveCount; i++)
        {
            var v = _live[i];
            if (victim is null || Rank(v) > Rank(victim) || (Rank(v) == Rank(victim) && v.Serial < victim.Serial)) victim = v;
        }
        StolenVoices++;
        var owner = victim!.Owner;
        victim.Owner = null;
        Free(victim);
        owner?.OnVoiceEnded(victim);
        return victim;
    }

    private static int Rank(Voice v) => v.State == Voice.Phase.Releasing ? int.MaxValue : v.Priority;

    private void Finish(Voice v)
    {
        var owner = v.State == Voice.Phase.Playing ? v.Owner : null;
        v.Owner = null;
        Free(v);
        owner?.OnVoiceEnded(v);
    }

    private void Free(Voice v)
    {
        v.State = Voice.Phase.Free;
        v.Clip = null;
        v.Owner = null;
        for (int i = 0; i < _liveCount; i++)
        {
            if (_live[i] != v) continue;
            _live[i] = _live[--_liveCount];
            _live[_liveCount] = null!;
            break;
        }
    }
}
