using Tarnwick.Platform.Core;

namespace Tarnwick.Replays;

/// <summary>
/// Where the run reads the world outside its frame thread (the network, the ad service). Played back, the answer
/// is the recorded one and the world is not asked; recorded, the world's answer is kept for the replay.
/// </summary>
public static class RunOutside
{
    public static bool Ask<T>(GameHost host, OutsideQuestion question, T state, Func<T, bool> world)
    {
        if (host.Tap is ReplayPlayer player) return player.Answer(question);
        bool answer = world(state);
        ReplayRecorder.Of(host)?.Answered(question, answer);
        return answer;
    }

    /// <summary>True while a replay plays in <paramref name="host"/>: nothing may be posted, shown or stored for real.</summary>
    public static bool IsReplaying(GameHost host) => host.Tap is ReplayPlayer;
}
