using Tarnwick.Daily;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Storage;
using Tarnwick.Run;
using Tarnwick.Scenes;
using Tarnwick.Shared;

namespace Tarnwick.Replays;

/// <summary>
/// Records every run of its host, from the run scene's first frame to its game over: the header at the first
/// frame (after re-seeding the random source from the run's seed), then each frame's time, input and outside
/// answers. At game over the replay is handed to <see cref="Recorded"/>; Home and Play again on the pause panel
/// end the run through the same game over.
/// Lifecycle: installed once per host as its frame tap; idle between runs.
/// </summary>
public sealed class ReplayRecorder : IFrameTap, IHostService
{
    readonly GameHost host;
    readonly ByteWriter frames = new(256 * 1024);
    ByteWriter inputNow = new(256), inputLast = new(256);
    readonly byte[] answers = new byte[FrameCodec.MaxAnswersPerFrame];
    int answerCount;
    bool armed, recording, haveTime, haveInput;
    int frameCount, flagsAt, screenWidth, screenHeight;
    byte flags;
    uint lastTimeBits;

    long seed;
    string? ticket;
    ClockState clock;
    PreferenceRecord[] records = [];
    DateTime started;
    int startWidth, startHeight, refreshRate;
    bool byBot;
    DateOnly? day;

    ReplayRecorder(GameHost host) => this.host = host;

    /// <summary>Makes <paramref name="host"/> record its runs.</summary>
    public static ReplayRecorder Install(GameHost host)
    {
        var recorder = new ReplayRecorder(host);
        host.AddService(recorder);
        host.Tap = recorder;
        host.Scenes.Loaded += recorder.SceneLoaded;
        return recorder;
    }

    /// <summary>The recorder of <paramref name="host"/>, if it records.</summary>
    public static ReplayRecorder? Of(GameHost host) => host.GetService<ReplayRecorder>();

    /// <summary>The seed and ticket of the next run; taken (and cleared) at its first frame. Unset, the seed is drawn from the host's random source.</summary>
    public NextRun? Next { get; set; }

    /// <summary>True from a run's first frame to its game over.</summary>
    public bool IsRecording => recording;

    /// <summary>The seed of the run being recorded, or of the last one.</summary>
    public long Seed => seed;

    /// <summary>The game's autoplay plays: the runs begun while it is set carry the bot mark.</summary>
    public bool PlayedByBot { get; set; }

    /// <summary>Where finished runs are written; none, and replays are only handed to <see cref="Recorded"/>.</summary>
    public ReplayFolder? Folder { get; set; }

    /// <summary>Raised on the frame thread at the end of a run's game-over frame, with the replay's bytes.</summary>
    public event Action<ReplayHeader, byte[]>? Recorded;

    void IHostService.Pump(GameHost pumped, float realSeconds) { }

    void SceneLoaded(string name)
    {
        recording = false;
        armed = name == GameScene.Name && host.Tap is not ReplayPlayer;
    }

    public float FrameStarting(GameHost _, float realSeconds)
    {
        if (armed) Begin();
        if (!recording) return realSeconds;
        flagsAt = frames.Reserve();
        flags = 0;
        answerCount = 0;
        uint bits = BitConverter.SingleToUInt32Bits(realSeconds);
        if (haveTime && bits == lastTimeBits) flags |= FrameCodec.SameTime;
        else frames.UInt32(bits);
        lastTimeBits = bits;
        haveTime = true;
        return realSeconds;
    }

    void Begin()
    {
        armed = false;
        recording = true;
        frames.Clear();
        frameCount = 0;
        haveTime = haveInput = false;
        clock = host.Clock.Snapshot();
        var next = Next;
        Next = null;
        // A daily run's seed is its course's.
        var course = host.Find<DailyCourse>();
        day = course?.Day;
        seed = course?.Seed ?? next?.Seed ?? DrawSeed();
        ticket = next?.Ticket;
        // The run owes nothing to what came before it: its random sequence starts from its own seed.
        host.Reseed(seed);
        records = [.. host.Store.All()];
        started = DateTime.UtcNow;
        startWidth = screenWidth = host.Screen.Width;
        startHeight = screenHeight = host.Screen.Height;
        refreshRate = host.Screen.RefreshRate;
        byBot = PlayedByBot;
    }

    // From the host's own source, so that a game started with a seed plays the same runs again.
    long DrawSeed() => ((long)host.Random.Range(0, int.MaxValue) << 31) ^ host.Random.Range(0, int.MaxValue);

    public void InputPolled(GameHost _, InputFrame input) { }

    public bool InputRead(GameHost _, InputFrame input, bool platformScreen)
    {
        if (!recording) return true;
        if (host.Screen.Width != screenWidth || host.Screen.Height != screenHeight)
        {
            screenWidth = host.Screen.Width;
            screenHeight = host.Screen.Height;
            flags |= FrameCodec.ScreenChanged;
            frames.VarInt(screenWidth);
            frames.VarInt(screenHeight);
        }
        inputNow.Clear();
        FrameCodec.EncodeInput(input, inputNow);
        if (haveInput && inputNow.Written.SequenceEqual(inputLast.Written)) flags |= FrameCodec.SameInput;
        else
        {
            frames.Bytes(inputNow.Written);
            (inputNow, inputLast) = (inputLast, inputNow);
            haveInput = true;
        }
        if (platformScreen) flags |= FrameCodec.PlatformScreen;
        return true;
    }

    /// <summary>An answer from outside that the run read in this frame.</summary>
    internal void Answered(OutsideQuestion question, bool answer)
    {
        if (!recording) return;
        if (answerCount == answers.Length)
        {
            host.Log.Write("A run asked the world outside more often in one frame than a replay holds; this run is not recorded.");
            recording = false;
            return;
        }
        answers[answerCount++] = (byte)((byte)question << 1 | (answer ? 1 : 0));
    }

    public void FrameEnded(GameHost _)
    {
        if (!recording) return;
        if (answerCount > 0)
        {
            flags |= FrameCodec.HasAnswers;
            frames.VarUInt((ulong)answerCount);
            frames.Bytes(answers.AsSpan(0, answerCount));
        }
        frameCount++;
        if (frameCount % FrameCodec.CheckpointEvery == 0)
        {
            flags |= FrameCodec.Checkpoint;
            frames.UInt32(RunState.Hash(host));
        }
        frames.Patch(flagsAt, flags);

        var run = GameSceneController.Instance;
        if (run is { IsOver: true }) Finish(run);
        else if (frameCount >= ReplayVerifier.FrameCap)
        {
            host.Log.Write("The run has lasted an hour; the rest of it is not recorded (no replay is kept).");
            recording = false;
        }
    }

    void Finish(GameSceneController run)
    {
        recording = false;
        var spawner = ObjectSpawner.Instance;
        var header = new ReplayHeader(ReplayFile.FormatVersion, SimulationIdentity.Current, seed, PlayerNameOf(records), started, ticket, run.score, frameCount)
        {
            RedShape = run.redKey,
            BlueShape = run.blueKey,
            RedSpawns = spawner is null ? [] : [.. spawner.RedPoolNames],
            BlueSpawns = spawner is null ? [] : [.. spawner.BluePoolNames],
            Records = records,
            Clock = clock,
            ScreenWidth = startWidth,
            ScreenHeight = startHeight,
            RefreshRate = refreshRate,
            PlayedByBot = byBot,
            Day = day,
        };
        var bytes = ReplayFile.Write(header, frameCount, frames.Written);
        Recorded?.Invoke(header, bytes);
        Folder?.Save(header, bytes);
    }

    static string PlayerNameOf(PreferenceRecord[] records)
    {
        foreach (var r in records)
            if (r.Key == RecordKeys.PlayerName && r.Kind == PreferenceKind.String) return r.StringValue;
        return "";
    }
}
