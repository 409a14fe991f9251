Tarnwick.Bench.DrawingScenario.Run();
