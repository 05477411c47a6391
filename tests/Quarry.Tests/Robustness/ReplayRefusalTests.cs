/*
 * Feeds recordings and junk bytes to the replay opener and, in one case, to the game's command
 * line, and checks the refusal each gives. Write produces a well-formed recording under a chosen
 * build name, so the build is what gets it refused; malformed files are written as raw bytes
 * instead. The test framework makes a new instance for each case, so each works in a folder of its
 * own that Dispose removes.
 */
using Quarry.Engine.Replay;
using Quarry.Tests.Regression;

namespace Quarry.Tests.Robustness;

/// <summary>A recording the game cannot replay exactly is refused with its reason and exit code 2, never replayed wrongly.</summary>
public sealed class ReplayRefusalTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"quarry-refuse-{Guid.NewGuid():N}");

    public ReplayRefusalTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be deleted, for instance because a file in it is still open, is
        // left behind and does not fail the test.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private string Write(string name, string build)
    {
        var path = Path.Combine(_dir, name);
        // The writer is disposed at once with no frames added, which also closes the file before a
        // replay tries to open it.
        using (RecordingWriter.Create(path, new RecordingHeader { Build = build, Seed = 1, Arguments = [new("--scene", "0")] })) { }
        return path;
    }

    [Fact]
    public void A_recording_from_another_build_is_refused_naming_both_builds()
    {
        var path = Write("old.rec", "0.9.0 (0123456789abcdef)");
        Assert.Null(RunRecording.OpenReplay(path, out var refusal));
        Assert.Equal($"recording {path} was made by build 0.9.0 (0123456789abcdef); this is build {RunRecording.Build}; it cannot be replayed exactly", refusal);
    }

    /// <summary>
    /// An empty file counts as no recording at all. The last row must get past that check, since
    /// its expected reason is a different one, and then run out of bytes.
    /// </summary>
    public static TheoryData<string, byte[]> NotRecordings() => new()
    {
        { "not a Quarry recording", "frame 60 hash 3f2a\n"u8.ToArray() },
        { "not a Quarry recording", [] },
        { "cut short", [0x89, (byte)'Q', (byte)'R', (byte)'E', (byte)'C', 0x0D, 0x0A, 0x1A, 1, 0, 200, 0, 0, 0, 1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(NotRecordings))]
    public void A_file_that_is_no_whole_recording_is_refused_with_why(string reason, byte[] bytes)
    {
        var path = Path.Combine(_dir, "bad.rec");
        File.WriteAllBytes(path, bytes);
        Assert.Null(RunRecording.OpenReplay(path, out var refusal));
        Assert.StartsWith($"recording {path} cannot be replayed: ", refusal);
        Assert.Contains(reason, refusal);
        // A missing file is reported the same way, by null and a reason, and not by an exception.
        Assert.Null(RunRecording.OpenReplay(Path.Combine(_dir, "missing.rec"), out var missing));
        Assert.Contains("cannot be read", missing);
    }

    [Fact]
    public void The_game_exits_2_on_a_recording_from_another_build()
    {
        var path = Write("other.rec", "other");
        var (code, output, errors) = CrossProcessReplayTests.Game("--headless", "--replay", path, "--data-dir", Path.Combine(_dir, "d"));
        Assert.Equal(2, code);
        Assert.Contains($"recording {path} was made by build other; this is build {RunRecording.Build}; it cannot be replayed exactly", errors);
        Assert.DoesNotContain("hash", output);
    }
}
