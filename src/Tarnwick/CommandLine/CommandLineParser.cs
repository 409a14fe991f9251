using System.Globalization;

namespace Tarnwick.CommandLine;

/// <summary>
/// Reads the game's arguments. Options are "--name value" or "--name=value"; each may be given once.
/// An optional first argument "records" selects the records listing, which takes only --data-dir.
/// </summary>
public static class CommandLineParser
{
    public const string RecordsCommandName = "records";

    public const string Usage =
        """
        Usage: Tarnwick [options]
               Tarnwick records [--data-dir DIR]

        Options:
          --data-dir DIR      folder for the records and the log (default: the user data folder, Tarnwick)
          --headless          no window or sound, fixed 1/60 s frames, as fast as possible (needs --frames)
          --frames N          stop after N frames (N at least 1)
          --screenshot FILE   write a PNG picture of the last frame to FILE
          --seed N            seed for the random numbers (a 64-bit integer)
          --size WxH          window size in pixels, e.g. 1280x720 (320..7680 x 240..4320)
          --fullscreen        start full screen
          --ads MODE          advertisement stand-in: fill, nofill or slow (default: fill)
          --offline           play as if there were no network
          --autoplay          let the game play itself
          -h, --help          show this help and exit

        Commands:
          records             print every stored record, one per line: key TAB int|string TAB value

        """;

    static readonly HashSet<string> ValueOptions = ["--data-dir", "--frames", "--screenshot", "--seed", "--size", "--ads"];
    static readonly HashSet<string> Switches = ["--headless", "--fullscreen", "--offline", "--autoplay"];

    /// <summary>Parses with the OS's user data folder as the default data folder.</summary>
    public static ParseResult Parse(IReadOnlyList<string> args) => Parse(args, DataFolder.DefaultPath());

    /// <param name="defaultDataDir">The data folder when --data-dir is absent; null when the OS has none.</param>
    public static ParseResult Parse(IReadOnlyList<string> args, string? defaultDataDir)
    {
        // Help wins over everything else on the line, mistakes included.
        if (args.Any(a => a is "-h" or "--help")) return new ParseResult { HelpRequested = true };

        int i = 0;
        var command = GameCommand.Play;
        if (args.Count > 0 && args[0] == RecordsCommandName)
        {
            command = GameCommand.Records;
            i = 1;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        string? dataDir = null, screenshot = null;
        int? frames = null;
        long? seed = null;
        WindowSize? size = null;
        var ads = AdsMode.Fill;
        bool headless = false, fullscreen = false, offline = false, autoplay = false;

        for (; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                return Fail(arg == RecordsCommandName ? "The records command must come first."
                    : arg.StartsWith('-') && arg.Length > 1 ? $"Unknown option {arg}."
                    : $"Unexpected argument '{arg}'.");

            int equals = arg.IndexOf('=');
            string name = equals < 0 ? arg : arg[..equals];
            string? value = equals < 0 ? null : arg[(equals + 1)..];

            bool takesValue = ValueOptions.Contains(name);
            if (!takesValue && !Switches.Contains(name)) return Fail($"Unknown option {name}.");
            if (!seen.Add(name)) return Fail($"{name} is given more than once.");
            if (command == GameCommand.Records && name != "--data-dir")
                return Fail($"{name} cannot be used with the records command.");

            if (takesValue)
            {
                if (value is null && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    value = args[++i];
                if (string.IsNullOrEmpty(value)) return Fail($"{name} needs a value.");
            }
            else if (value is not null)
            {
                return Fail($"{name} takes no value.");
            }

            string? error = null;
            switch (name)
            {
                case "--data-dir": dataDir = FullPath(name, value!, ref error); break;
                case "--screenshot": screenshot = FullPath(name, value!, ref error); break;
                case "--frames": frames = ParseFrames(value!, ref error); break;
                case "--seed": seed = ParseSeed(value!, ref error); break;
                case "--size": size = ParseSize(value!, ref error); break;
                case "--ads": ads = ParseAds(value!, ref error); break;
                case "--headless": headless = true; break;
                case "--fullscreen": fullscreen = true; break;
                case "--offline": offline = true; break;
                case "--autoplay": autoplay = true; break;
            }
            if (error is not null) return Fail(error);
        }

        dataDir ??= DataFolder.DefaultFor(defaultDataDir, autoplay);
        if (dataDir is null) return Fail("Cannot find the user data folder on this system; give one with --data-dir DIR.");

        return new ParseResult
        {
            Options = new GameOptions
            {
                Command = command,
                DataDir = dataDir,
                Headless = headless,
                Frames = frames,
                Screenshot = screenshot,
                Seed = seed,
                Size = size,
                Fullscreen = fullscreen,
                Ads = ads,
                Offline = offline,
                Autoplay = autoplay,
            },
        };
    }

    static ParseResult Fail(string reason) => new() { Error = reason };

    static string? FullPath(string name, string value, ref string? error)
    {
        try { return Path.GetFullPath(value); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"{name} is not a usable path: '{value}'.";
            return null;
        }
    }

    static int? ParseFrames(string value, ref string? error)
    {
        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= 1) return n;
        error = $"--frames must be a whole number from 1 to {int.MaxValue}, not '{value}'.";
        return null;
    }

    static long? ParseSeed(string value, ref string? error)
    {
        if (long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n)) return n;
        error = $"--seed must be a whole number from {long.MinValue} to {long.MaxValue}, not '{value}'.";
        return null;
    }

    static WindowSize? ParseSize(string value, ref string? error)
    {
        int x = value.IndexOfAny(['x', 'X']);
        if (x > 0
            && int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= WindowSize.MinWidth and <= WindowSize.MaxWidth
            && h is >= WindowSize.MinHeight and <= WindowSize.MaxHeight)
            return new WindowSize(w, h);
        error = $"--size must be WIDTHxHEIGHT with a width of {WindowSize.MinWidth} to {WindowSize.MaxWidth} " +
                $"and a height of {WindowSize.MinHeight} to {WindowSize.MaxHeight}, not '{value}'.";
        return null;
    }

    static AdsMode ParseAds(string value, ref string? error)
    {
        switch (value.ToLowerInvariant())
        {
            case "fill": return AdsMode.Fill;
            case "nofill": return AdsMode.NoFill;
            case "slow": return AdsMode.Slow;
            default:
                error = $"--ads must be fill, nofill or slow, not '{value}'.";
                return AdsMode.Fill;
        }
    }
}
