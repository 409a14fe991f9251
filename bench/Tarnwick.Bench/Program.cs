using Tarnwick.Bench;

if (args.Length > 0 && args[0] == "sounds") SoundBench.Run(args.Length > 1 ? args[1] : null);
else Console.WriteLine("scenarios: sounds [wav-folder]");
