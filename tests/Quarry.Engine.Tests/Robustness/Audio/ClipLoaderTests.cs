/*
 * Checks that loading a sound by relative path returns a usable clip whatever the file is like. A
 * good file is decoded once and then served from the cache. Missing, damaged, oversized or
 * out-of-folder paths give silence plus one log line with the reason. Each test works in its own
 * temporary folder with a fresh log.
 */
using Quarry.Engine.Audio;
using Quarry.Engine.Diagnostics;
using Quarry.Engine.Tests.Support;

namespace Quarry.Engine.Tests.Robustness.Audio;

public class ClipLoaderTests
{
    [Fact]
    public void A_good_wav_loads_once_and_is_cached()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("sfx"));
        File.WriteAllBytes(folder.File("sfx/click.wav"), WavFile.Write(new AudioClip("x", [0.5f, -0.5f], 1, 22_050)));
        var log = DebugLog.ForTests();
        var loader = new ClipLoader(folder.Path, log);

        var clip = loader.Load("sfx/click.wav");
        Assert.Equal("click", clip.Name);
        Assert.Equal(22_050, clip.SampleRate);
        // Compared to three decimals, because the samples have been through 16-bit storage.
        Assert.Equal(0.5f, clip.Samples[0], 3);
        Assert.Same(clip, loader.Load("sfx/click.wav"));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("missing.wav", null, "not found")]
    [InlineData("broken.wav", "RIFF....WAVEjunk", "no format chunk")]
    [InlineData("text.wav", "just some words", "not a RIFF/WAVE file")]
    [InlineData("broken.ogg", "OggS not really", "could not be decoded")]
    [InlineData("notes.txt", "hello", "unknown sound format")]
    [InlineData("../outside.wav", null, "leaves the sound folder")]
    [InlineData("/etc/passwd", null, "leaves the sound folder")]
    [InlineData("", null, "leaves the sound folder")]
    public void Bad_files_give_a_silent_clip_and_one_log_line(string path, string? content, string reason)
    {
        using var folder = new TempFolder();
        // The sound root is a subfolder, and outside.wav really exists one level above it.
        // Refusing "../outside.wav" is therefore due to the path, not to a missing file.
        var root = Path.Combine(folder.Path, "sounds");
        Directory.CreateDirectory(root);
        File.WriteAllBytes(Path.Combine(folder.Path, "outside.wav"), WavFile.Write(new AudioClip("o", [1f], 1, 8000)));
        // Null content means that no file is written, which also keeps the test from writing to
        // the paths outside the root.
        if (content is not null) File.WriteAllText(Path.Combine(root, path), content);
        var log = DebugLog.ForTests();

        var clip = new ClipLoader(root, log).Load(path);

        // Silence still has at least one frame, so callers can read its samples as usual.
        Assert.True(clip.Frames > 0);
        Assert.All(clip.Samples.ToArray(), s => Assert.Equal(0f, s));
        var line = Assert.Single(log.Lines);
        Assert.Contains(reason, line);
    }

    [Fact]
    public void An_oversized_file_is_not_read()
    {
        using var folder = new TempFolder();
        // SetLength makes the file one byte over the limit without the test having to write that
        // much data.
        using (var f = File.Create(folder.File("huge.wav"))) f.SetLength(ClipLoader.MaxFileBytes + 1);
        var log = DebugLog.ForTests();
        var clip = new ClipLoader(folder.Path, log).Load("huge.wav");
        Assert.Equal(0f, clip.Samples[0]);
        Assert.Contains("more than", Assert.Single(log.Lines));
    }

    [Fact]
    public void A_missing_path_gives_a_silent_clip_instead_of_throwing()
    {
        using var folder = new TempFolder();
        var log = DebugLog.ForTests();

        var clip = new ClipLoader(folder.Path, log).Load(null!);

        Assert.True(clip.Frames > 0);
        // Null is refused with the same reason as the empty path.
        Assert.Contains("leaves the sound folder", Assert.Single(log.Lines));
    }
}
