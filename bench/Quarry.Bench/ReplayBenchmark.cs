/*
 * Measures four stages in turn: recording to memory, recording to a temporary file, reading a
 * recording back and hashing a game world. In the two recording stages Poll puts events on a
 * ScriptedInput and then polls Controls bound to the recorder's device, so the input passes
 * through the recorder on its way. The read stage uses the bytes the memory stage left behind, so
 * it must come after it; the hash stage builds its own game. The stages share one stopwatch and
 * one pair of allocation variables, which each sets again before its loop.
 */
using System.Diagnostics;
using Quarry.Content;
using Quarry.Engine;
using Quarry.Engine.Input;
using Quarry.Engine.Replay;

namespace Quarry.Bench;

/// <summary>
/// What recording and replaying cost: a frame of input read, compared and written (the poll included),
/// a frame read back, and one world hash of the gameplay scene, with what each allocates.
/// </summary>
public sealed class ReplayBenchmark : IBenchmark
{
    public string Name => "replay";

    public void Run(Report report)
    {
        var header = new RecordingHeader { Build = "bench", Seed = 1 };
        var device = new ScriptedInput { PadConnected = true };
        // Reserves 64 MiB up front so that growing the buffer does not disturb the timing or the
        // byte count; over 202,000 polls that leaves room for about 332 bytes each.
        var stream = new MemoryStream(64 << 20);
        var recorder = new InputRecorder(new RecordingWriter(stream, header, ownsStream: false), device);
        // Controls read the recorder's device, while Poll feeds the scripted one beneath it.
        var controls = new Controls(recorder.Device);
        DefaultControls.Bind(controls);
        for (var i = 0; i < 2_000; i++) Poll(controls, device, i);

        const int frames = 200_000;
        // Taken after the header and the warm-up polls, so the size per frame covers the timed
        // frames alone.
        var start = stream.Position;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) Poll(controls, device, i);
        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        report.Figure("engine.replay.record.mean", watch.Elapsed.TotalNanoseconds / 1000 / frames, "us");
        report.Figure("alloc.replay.record", (double)allocated / frames, "B/frame");
        report.Figure("engine.replay.record.size", (double)(stream.Position - start) / frames, "B/frame");
        // Ends the recording before its bytes are copied for the read stage; the stream's position
        // has already been used above.
        recorder.Dispose();

        // To a file, as the game records: each frame is handed to the system as it is written.
        var path = Path.Combine(Path.GetTempPath(), $"quarry-bench-{Environment.ProcessId}.rec");
        try
        {
            var fileDevice = new ScriptedInput { PadConnected = true };
            var fileRecorder = new InputRecorder(RecordingWriter.Create(path, header), fileDevice);
            var fileControls = new Controls(fileRecorder.Device);
            DefaultControls.Bind(fileControls);
            for (var i = 0; i < 2_000; i++) Poll(fileControls, fileDevice, i);
            const int fileFrames = 20_000;
            // Opening the file, binding the controls and the warm-up polls are already done, so
            // they stay out of the figures.
            before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            for (var i = 0; i < fileFrames; i++) Poll(fileControls, fileDevice, i);
            watch.Stop();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Closes the recorder after both measurements are taken and before the file is
            // deleted.
            fileRecorder.Dispose();
            report.Figure("engine.replay.record.file.mean", watch.Elapsed.TotalNanoseconds / 1000 / fileFrames, "us");
            report.Figure("alloc.replay.record.file", (double)allocated / fileFrames, "B/frame");
        }
        finally
        {
            File.Delete(path);
        }

        // ToArray copies the bytes written, not the whole reserved capacity.
        var reader = RecordingReader.Open(new MemoryStream(stream.ToArray()), out _)!;
        var replayer = new InputReplayer(reader);
        var rt = Runtime.CreateForTests();
        watch.Restart();
        before = GC.GetAllocatedBytesForCurrentThread();
        var read = 0;
        // Counts what it reads because the recording also holds the 2,000 warm-up polls. The
        // runtime is passed in but no frame of it is run, so no simulation is timed.
        while (replayer.Outcome == FrameReadResult.Frame) { replayer.BeforeFrame(rt, 0); read++; }
        watch.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        report.Figure("engine.replay.read.mean", watch.Elapsed.TotalNanoseconds / 1000 / read, "us");
        report.Figure("alloc.replay.read", (double)allocated / read, "B/frame");

        var game = Runtime.CreateForTests(7);
        Game.Configure(game);
        game.Scenes.LoadNow(Game.GameplayScene);
        // Two seconds of play at 60 frames a second bring the scene into motion before it is
        // hashed.
        for (var i = 0; i < 120; i++) game.Frame(1.0 / 60.0);
        var hash = new WorldHash();
        // An untimed first hash keeps first-use costs out of the loop below.
        hash.Compute(game);
        const int hashes = 200;
        before = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        // No frame runs between hashes, so each pass covers the same world state.
        for (var i = 0; i < hashes; i++) hash.Compute(game);
        watch.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        report.Figure("game.replay.hash.mean", watch.Elapsed.TotalMilliseconds / hashes, "ms");
        report.Figure("alloc.replay.hash", (double)allocated / hashes, "B/hash");
        report.Figure("game.replay.hash.objects", game.Objects.Count, "objects");
    }

    /// <summary>
    /// Events are set before the poll so that this poll sees them. The mix repeats every 3 * 7 * 11
    /// = 231 frames: frame 0 has all three, frame 21 a click and a mouse move, frame 1 none.
    /// </summary>
    private static void Poll(Controls controls, ScriptedInput device, int i)
    {
        if (i % 7 == 0) device.Click(MouseButton.Left);
        if (i % 11 == 0) device.Tap(Key.Space);
        if (i % 3 == 0) device.MoveMouse(1, 0);
        controls.Poll();
    }
}
