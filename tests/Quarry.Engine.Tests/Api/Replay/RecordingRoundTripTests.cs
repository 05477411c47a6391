/*
 * Checks that a recorded run can be written, read back and replayed with the same result.
 * RecordedRun records a number of frames, with a callback that returns each frame's time step, and
 * replays the bytes to give the controls seen, the state hashes and the replayer. The last test
 * wires a recorder to a runtime by hand, to look at the file while it is still being written.
 */
using Quarry.Engine.Input;
using Quarry.Engine.Replay;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Api.Replay;

public sealed class RecordingRoundTripTests
{
    [Fact]
    public void A_replay_shows_the_controls_every_recorded_frame_and_gives_the_same_hashes()
    {
        var run = RecordedRun.Record(240, RecordedRun.Busy);
        var (seen, hashes, replayer) = RecordedRun.Replay(run.File);

        Assert.Equal(run.Seen, seen);
        // One hash is kept for every ten frames, so 240 frames give 24.
        Assert.Equal(24, run.Hashes.Count);
        Assert.Equal(run.Hashes, hashes);
        Assert.Equal(FrameReadResult.End, replayer.Outcome);
        Assert.True(replayer.Finished);
        Assert.Equal(240, replayer.FramesReplayed);
    }

    [Fact]
    public void The_header_comes_back_as_written()
    {
        var run = RecordedRun.Record(3, (_, _, _) => 1.0 / 60.0);
        using var reader = RecordingReader.Open(new MemoryStream(run.File), out var problem);
        Assert.Null(problem);
        var h = reader!.Header;
        var want = RecordedRun.Header;
        Assert.Equal(want.Build, h.Build);
        Assert.Equal(want.Seed, h.Seed);
        Assert.Equal(want.Arguments, h.Arguments);
        Assert.Equal(want.Store, h.Store);
        Assert.Equal(want.Settings, h.Settings);
        // A flag given without a value reads as an empty string and an absent one as null, so
        // callers can tell the two apart.
        Assert.Equal("", h.Argument("--dev"));
        Assert.Null(h.Argument("--seed"));
    }

    [Fact]
    public void Frames_are_stored_as_changes_so_a_still_frame_takes_one_byte()
    {
        var idle = RecordedRun.Record(1000, (_, _, _) => 1.0 / 60.0);
        // Subtracting a recording of no frames takes away the header and closing mark, leaving the
        // bytes of the frames alone.
        var headerOnly = RecordedRun.Record(0, (_, _, _) => 1.0 / 60.0);
        // The first frame states the step (1 + 8 bytes); every still frame after it is its end mark alone.
        Assert.Equal(9 + 1000, idle.File.Length - headerOnly.File.Length);
    }

    [Fact]
    public void A_file_recording_keeps_every_frame_on_disk_before_it_is_closed()
    {
        var path = Path.Combine(Path.GetTempPath(), $"quarry-rec-{Guid.NewGuid():N}.rec");
        try
        {
            var input = new ScriptedInput();
            var rt = ReplayRig.Build(input);
            var recorder = new InputRecorder(RecordingWriter.Create(path, RecordedRun.Header), rt.Input.Device);
            // The recorder wraps the scripted device and must take its place, so that what the
            // game reads is what gets recorded; the frame tap tells it where frames end.
            rt.Input.Device = recorder.Device;
            rt.FrameTap = recorder;
            for (var i = 0; i < 50; i++)
            {
                if (i == 10) input.Press(Key.Right);
                rt.Frame(1.0 / 60.0);
            }
            // As a killed run leaves it: read while the writer is still open, with no closing mark.
            var copy = File.ReadAllBytes(path);
            recorder.Dispose();
            var (seen, _, replayer) = RecordedRun.Replay(copy);
            // A missing closing mark is reported as truncation, yet all 50 frames still replay.
            // Once the recorder is disposed, the same file reads to a proper end.
            Assert.Equal(FrameReadResult.Truncated, replayer.Outcome);
            Assert.Equal(50, replayer.FramesReplayed);
            Assert.Equal(50, seen.Count);
            var (_, _, whole) = RecordedRun.Replay(File.ReadAllBytes(path));
            Assert.Equal(FrameReadResult.End, whole.Outcome);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
