if (args is ["store", ..])
{
    Tarnwick.Bench.StoreBench.Run();
    return;
}
Tarnwick.Bench.DrawingScenario.Run();
