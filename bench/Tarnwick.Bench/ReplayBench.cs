using System.Diagnostics;
using Tarnwick.Bot;
using Tarnwick.CommandLine;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Hosting;
using Tarnwick.Platform.Logging;
using Tarnwick.Platform.Storage;
using Tarnwick.Replays;
using Tarnwick.Run;
using Tarnwick.Shared;
using Tarnwick.Tests.Support;

namespace Tarnwick.Bench;

/// <summary>
/// Replays: 5-minute runs verified per second on one core, replay bytes per minute of play (fixed frame times as
/// headless, and uneven ones as a window gives), and what recording costs a frame.
/// </summary>
static class ReplayBench
{
    /// <summary>
    /// In frames at 60 a second: 18,000.
    /// </summary>
    const int FiveMinutes = 5 * 60 * 60;

    public static void Run()
    {
        FiveMinuteRun(uneven: true); // warm-up: every path compiled at its final tier
        var headless = FiveMinuteRun(uneven: false);
        var windowed = FiveMinuteRun(uneven: true);
        foreach (var (name, r) in new[] { ("fixed 1/60 s frames (headless)", headless), ("uneven frame times (as a window gives)", windowed) })
            Console.WriteLine($"replay, {name}: {r.Bytes.Length} bytes for {r.Frames} frames = {r.Bytes.Length / (r.Frames / 3600.0):F0} bytes per minute; " +
                $"recording {r.RecordNs:F0} ns and {r.RecordAllocated:F2} bytes per frame in steady play, {r.EdgeAllocated / 1024} KiB at the runs' first and last frames " +
                $"(the frame itself {r.FrameNs / 1000:F1} µs)");

        foreach (var (name, r) in new[] { ("headless", headless), ("uneven", windowed) })
        {
            var verdict = ReplayVerifier.Verify(r.Bytes); // warm-up
            if (!verdict.Verified) throw new InvalidOperationException("the bench's replay did not verify: " + verdict.Reason);
            const int times = 8;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < times; i++) ReplayVerifier.Verify(r.Bytes);
            sw.Stop();
            double perRun = sw.Elapsed.TotalSeconds / times;
            Console.WriteLine($"verify, {name} replay of {verdict.Frames} frames (score {verdict.Score}): {1 / perRun:F2} runs/s on one thread, {verdict.Frames / perRun:F0} frames/s");
        }
        ClockReads();
    }

    // The physics library times its own steps with a clock no setting switches off: seven reads a step and two for
    // each island it solves (a run has two, one a player), so 22 a 60 Hz frame. What that costs here.
    static void ClockReads()
    {
        const int reads = 2_000_000, perFrame = 2 * (7 + 2 * 2);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < reads; i++) Stopwatch.GetTimestamp();
        sw.Stop();
        double ns = sw.Elapsed.TotalNanoseconds / reads;
        Console.WriteLine($"a clock read costs {ns:F1} ns here: the physics library's {perFrame} a frame are {perFrame * ns / 1000:F2} µs of it");
    }

    /// <summary>
    /// Frames comes from the replay's header and covers the whole run. RecordNs and FrameNs are
    /// averages over the timed frames only, and FrameNs includes the recorder's share.
    /// EdgeAllocated is a total in bytes, not an average.
    /// </summary>
    sealed record Recorded(byte[] Bytes, int Frames, double RecordNs, double RecordAllocated, long EdgeAllocated, double FrameNs);

    // A perfect bot plays five minutes, then leaves the keys alone and the run ends.
    static Recorded FiveMinuteRun(bool uneven)
    {
        var store = new MemoryPreferences();
        store.SetString(RecordKeys.PlayerName, "Bench");
        store.SetInt(RecordKeys.FirstRunTaught, 1); // the bot joins after Play: no first-run lesson to hold the lanes
        using var host = TestHost.Create(store, new MemoryLog { Keep = false }, seed: 5, online: () => false);
        string dir = Path.Combine(Path.GetTempPath(), "tarnwick-bench-replay-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        TarnwickGame.Start(host, new GameOptions { DataDir = dir, Seed = 5, Offline = true });
        var recorder = ReplayRecorder.Of(host)!;
        var timing = new TimingTap(recorder);
        host.Tap = timing;
        byte[]? bytes = null;
        recorder.Recorded += (_, b) => bytes = b;
        host.Step(2);
        Tarnwick.Menu.MenuSceneUIController.instance!.Play();
        host.Step();
        var bot = new AutoplayBot(host, 5, slip: 0);
        var jitter = new Random(5);
        void Frame()
        {
            // Frame times a 60 Hz window gives: around 1/60 s, every bit of the float changing.
            if (uneven) host.FrameSeconds = (float)(1 / 60.0 * (1 + 0.03 * (jitter.NextDouble() - 0.5)));
            host.Step();
        }
        for (int i = 0; i < 600; i++) Frame();
        timing.Reset();
        var sw = Stopwatch.StartNew();
        for (int i = 600; i < FiveMinutes; i++) Frame();
        sw.Stop();
        int measured = FiveMinutes - 600;
        double recordNs = timing.Nanoseconds / measured, frameNs = sw.Elapsed.TotalNanoseconds / measured;
        bot.Detach();
        if (GameSceneController.Instance is not { IsOver: false }) throw new InvalidOperationException("the perfect bot lost inside five minutes");
        for (int i = 0; i < 3000 && bytes is null; i++) Frame();
        if (bytes is null) throw new InvalidOperationException("the run did not end once the bot left");
        var header = ReplayFile.TryReadHeader(bytes, out var h, out _) ? h! : throw new InvalidOperationException();
        return new Recorded(bytes, header.ClaimedFrames, recordNs, timing.SteadyAllocated / (double)measured, timing.EdgeAllocated, frameNs);
    }

    /// <summary>
    /// Times the recorder's hooks and weighs what they allocate in a run's steady frames (the first frame takes the
    /// records, the game-over frame packs the file: those are counted apart).
    /// </summary>
    sealed class TimingTap(ReplayRecorder inner) : IFrameTap
    {
        long ticks, steadyBytes, edgeBytes;
        /// <summary>
        /// The ticks are Stopwatch units, whose length depends on the machine. Multiplying by the
        /// double 1e9 first avoids integer division: at 10,000,000 ticks a second, 5 ticks give 500
        /// ns.
        /// </summary>
        public double Nanoseconds => ticks * 1e9 / Stopwatch.Frequency;
        public long SteadyAllocated => steadyBytes;
        public long EdgeAllocated => edgeBytes;

        public void Reset() => ticks = steadyBytes = edgeBytes = 0;

        /// <summary>
        /// Bytes are steady only if the recorder was recording both before and after the call. A
        /// call that starts or ends the recording, or runs outside one, goes to the edge count. The
        /// counter is per thread, so allocations on other threads are not seen.
        /// </summary>
        void Count(bool wasRecording, long since)
        {
            long b = GC.GetAllocatedBytesForCurrentThread() - since;
            if (wasRecording && inner.IsRecording) steadyBytes += b;
            else edgeBytes += b;
        }

        /// <summary>
        /// The recording state is read first because the call may change it. Ticks are added before
        /// Count runs, which keeps the bookkeeping out of the time, and the recorder's result is
        /// returned unchanged so the tap does not alter the frame.
        /// </summary>
        public float FrameStarting(GameHost host, float realSeconds)
        {
            bool was = inner.IsRecording;
            long b = GC.GetAllocatedBytesForCurrentThread(), t = Stopwatch.GetTimestamp();
            float r = inner.FrameStarting(host, realSeconds);
            ticks += Stopwatch.GetTimestamp() - t;
            Count(was, b);
            return r;
        }

        /// <summary>
        /// Forwarded untimed: its cost is part of the frame's figure but not of the recorder's.
        /// </summary>
        public void InputPolled(GameHost host, InputFrame input) => inner.InputPolled(host, input);

        public bool InputRead(GameHost host, InputFrame input, bool platformScreen)
        {
            bool was = inner.IsRecording;
            long b = GC.GetAllocatedBytesForCurrentThread(), t = Stopwatch.GetTimestamp();
            bool r = inner.InputRead(host, input, platformScreen);
            ticks += Stopwatch.GetTimestamp() - t;
            Count(was, b);
            return r;
        }

        public void FrameEnded(GameHost host)
        {
            bool was = inner.IsRecording;
            long b = GC.GetAllocatedBytesForCurrentThread(), t = Stopwatch.GetTimestamp();
            inner.FrameEnded(host);
            ticks += Stopwatch.GetTimestamp() - t;
            Count(was, b);
        }
    }
}
