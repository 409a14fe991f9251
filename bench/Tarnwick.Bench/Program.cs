if (args is ["store", ..])
{
    Tarnwick.Bench.StoreBench.Run();
    return;
}
Console.WriteLine("no scenarios yet");
