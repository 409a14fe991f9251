using Tarnwick.Bench;

if (args.Length > 0 && args[0] == "sounds") SoundBench.Run(args.Length > 1 ? args[1] : null);
else if (args.Length > 0 && args[0] == "sound-device") SoundDeviceCheck.Run(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3);
else Console.WriteLine("scenarios: sounds [wav-folder] | sound-device [seconds]");
