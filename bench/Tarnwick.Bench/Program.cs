/*
 * Picks a benchmark mode by the first command-line argument and hands the later arguments to it as
 * settings. Optional settings fall back to defaults chosen here or inside the mode, while required
 * ones are indexed directly and throw when absent.
 */
using Tarnwick.Bench;

switch (args.FirstOrDefault())
{
    case "store": StoreBench.Run(); break;
    case "sounds": SoundBench.Run(args.Length > 1 ? args[1] : null); break;
    case "sound-device": SoundDeviceCheck.Run(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3); break;
    case "drawing": DrawingScenario.Run(); break;
    case "scores": GameScenarios.AutoplayScores(); break;
    // The slice drops the mode name and is an empty array, not an error, when nothing follows it.
    case "bot": BotScores.Run(args[1..]); break;
    case "alloc": AllocProbe.Run(); break;
    case "menu": MenuScenarios.Run(); break;
    case "windowed": WindowedBench.Run(args.Length > 1 ? args[1] : null); break;
    case "startup": WindowedBench.StartUp(args.Length > 1 ? args[1] : null); break;
    case "cpu": CpuBench.Run(args[1..]); break;
    case "cpu-record": CpuBench.RecordOnly(args[1..]); break;
    case "floor": FloorBench.Run(args[1], args[2], args.Length > 3 ? int.Parse(args[3]) : 5, args.Length > 4 ? int.Parse(args[4]) : 600); break;
    // WindowedBench.Run starts this mode as a child process with 3000 measured frames, then 600
    // warm-up frames, and parses its RESULT line.
    case "game-unthrottled": WindowedBench.GameUnthrottled(int.Parse(args[1]), int.Parse(args[2])); break;
    case "many-shapes": ManyShapesScenario.Run(); break;
    case "verify": ReplayBench.Run(); break;
    case "signals": SignalsBench.Run(args[1..]); break;
    case "ghost": GhostBench.Run(args[1..]); break;
    case "online": OnlineBench.Run(); break;
    case "long-text": LongTextBench.Run(); break;
    case "long-text-child": LongTextBench.Child(args[1]); break;
    case "decompose": DecompositionBench.Run(args.Length > 1 ? int.Parse(args[1]) : Tarnwick.Platform.Physics.ConvexPieces.MaxVertices); break;
    // Reached with no argument and also with an unrecognised name.
    default:
        GameScenarios.RestingPlayers();
        GameScenarios.Autoplay();
        MenuScenarios.Run();
        DrawingScenario.Run();
        ManyShapesScenario.Run();
        GameScenarios.AutoplayScores();
        break;
}
