using System.Globalization;
using Tarnwick.Bare;

// Usage: Tarnwick.Bare RECORDING FRAMES throttled|unthrottled FONT|- WARMUP
// Prints "RESULT frames cpu-ms-per-frame wall-ms-per-frame" for the frames after the warm-up.
if (args.Length != 5)
{
    Console.Error.WriteLine("usage: Tarnwick.Bare RECORDING FRAMES throttled|unthrottled FONT|- WARMUP");
    return 2;
}
BareRaylibApp.Run(args[0], int.Parse(args[1], CultureInfo.InvariantCulture), args[2] == "throttled",
    args[3] == "-" ? null : args[3], int.Parse(args[4], CultureInfo.InvariantCulture));
return 0;
