namespace Tarnwick.Tests.Support;

/// <summary>
/// The game keeps some state for the whole process, as its design asks (the ad classes, the game-services
/// handle). Tests and benchmarks build many hosts in one process, so they clear it between hosts.
/// </summary>
static class ProcessState
{
    public static void Reset() => TarnwickGame.ForgetProcessState();
}
