using Quarry.Engine.Diagnostics;
using Raylib_cs;

namespace Quarry.Engine.Audio;

/// <summary>
/// Loads the small sound files the project ships, from under one root folder only. WAV is decoded here;
/// OGG goes through raylib's decoder. A missing, oversized or damaged file gives one log line and a short
/// silent clip, so the caller always gets something it can play. Loaded clips are cached by path.
/// </summary>
public sealed class ClipLoader
{
    /// <summary>Sounds are short effects and loops; anything larger is treated as a mistake, not loaded.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    private readonly string _root;
    private readonly DebugLog _log;
    private readonly Dictionary<string, AudioClip> _cache = new(StringComparer.Ordinal);

    public ClipLoader(string rootDirectory, DebugLog log)
    {
        _root = Path.GetFullPath(rootDirectory);
        _log = log;
    }

    public string Root => _root;

    /// <summary>The clip at <paramref name="relativePath"/> under the root (a silent stand-in on any failure).</summary>
    public AudioClip Load(string relativePath)
    {
        // Paths come from scene data; a missing one is a bad path like any other, not a crash.
        relativePath ??= "";
        if (_cache.TryGetValue(relativePath, out var cached)) return cached;
        var clip = LoadUncached(relativePath);
        _cache[relativePath] = clip;
        return clip;
    }

    private AudioClip LoadUncached(string relativePath)
    {
        var name = Path.GetFileNameWithoutExtension(relativePath);
        if (!TryResolve(relativePath, out var full))
            return Fail(relativePath, "the path leaves the sound folder");
        var info = new FileInfo(full);
        if (!info.Exists) return Fail(relativePath, "file not found");
        if (info.Length > MaxFileBytes) return Fail(relativePath, $"file is {info.Length} bytes, more than {MaxFileBytes}");

        var ext = info.Extension.ToLowerInvariant();
        try
        {
            if (ext == ".wav")
            {
                var bytes = File.ReadAllBytes(full);
                return WavFile.TryRead(bytes, name, out var clip, out var error) ? clip! : Fail(relativePath, error);
            }
            if (ext == ".ogg") return LoadWithRaylib(full, name, relativePath);
            return Fail(relativePath, $"unknown sound format '{ext}'");
        }
        catch (IOException e)
        {
            return Fail(relativePath, e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            return Fail(relativePath, e.Message);
        }
    }

    // Only a path that stays under the root after resolving "..", links aside, is read.
    private bool TryResolve(string relativePath, out string full)
    {
        full = "";
        if (string.IsNullOrWhiteSpace(relativePath) || Path.IsPathRooted(relativePath) || relativePath.Contains('\0')) return false;
        var candidate = Path.GetFullPath(Path.Combine(_root, relativePath));
        var rootWithSep = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        if (!candidate.StartsWith(rootWithSep, StringComparison.Ordinal)) return false;
        full = candidate;
        return true;
    }

    private unsafe AudioClip LoadWithRaylib(string full, string name, string relativePath)
    {
        Wave wave;
        try
        {
            wave = Raylib.LoadWave(full);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return Fail(relativePath, "the audio library could not be loaded");
        }
        try
        {
            if (wave.SampleCount == 0 || wave.Data == null) return Fail(relativePath, "could not be decoded");
            if (wave.Channels is not (1 or 2)) return Fail(relativePath, $"{wave.Channels} channels (mono or stereo only)");
            if (wave.SampleRate is < 1000 or > 384_000) return Fail(relativePath, $"sample rate {wave.SampleRate} Hz out of range");
            var count = checked((int)(wave.SampleCount * wave.Channels));
            var samples = new float[count];
            var decoded = Raylib.LoadWaveSamples(wave);
            try
            {
                new ReadOnlySpan<float>(decoded, count).CopyTo(samples);
            }
            finally
            {
                Raylib.UnloadWaveSamples(decoded);
            }
            return new AudioClip(name, samples, (int)wave.Channels, (int)wave.SampleRate);
        }
        finally
        {
            if (wave.Data != null) Raylib.UnloadWave(wave);
        }
    }

    private AudioClip Fail(string relativePath, string reason)
    {
        _log.Warning($"audio: cannot load sound '{relativePath}': {reason}; using silence");
        return AudioClip.Silent(Path.GetFileNameWithoutExtension(relativePath));
    }
}
