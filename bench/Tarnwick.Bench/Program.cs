using Tarnwick.Bench;

switch (args.FirstOrDefault())
{
    case "store": StoreBench.Run(); break;
    case "sounds": SoundBench.Run(args.Length > 1 ? args[1] : null); break;
    case "sound-device": SoundDeviceCheck.Run(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3); break;
    case "drawing": DrawingScenario.Run(); break;
    case "scores": GameScenarios.AutoplayScores(); break;
    case "bot": BotScores.Run(args[1..]); break;
    case "alloc": AllocProbe.Run(); break;
    case "menu": MenuScenarios.Run(); break;
    case "decompose": DecompositionBench.Run(args.Length > 1 ? int.Parse(args[1]) : Tarnwick.Platform.Physics.ConvexPieces.MaxVertices); break;
    default:
        GameScenarios.RestingPlayers();
        GameScenarios.Autoplay();
        MenuScenarios.Run();
        DrawingScenario.Run();
        GameScenarios.AutoplayScores();
        break;
}
