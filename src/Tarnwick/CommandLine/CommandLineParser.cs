using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Tarnwick.Platform.Ads;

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

    // System.CommandLine finds the options, their values and the subcommand; the checks and the one-line
    // reasons stay the game's own, so a mistake reads the same whatever the library would have said.
    static readonly Option<string> DataDirOption = Valued("--data-dir", recursive: true);
    static readonly Option<string> ScreenshotOption = Valued("--screenshot");
    static readonly Option<string> FramesOption = Valued("--frames");
    static readonly Option<string> SeedOption = Valued("--seed");
    static readonly Option<string> SizeOption = Valued("--size");
    static readonly Option<string> AdsOption = Valued("--ads");
    static readonly Option<bool> HeadlessOption = Switch("--headless");
    static readonly Option<bool> FullscreenOption = Switch("--fullscreen");
    static readonly Option<bool> OfflineOption = Switch("--offline");
    static readonly Option<bool> AutoplayOption = Switch("--autoplay");
    static readonly Option<bool> HelpOption = new("--help", "-h") { Arity = ArgumentArity.Zero, Recursive = true };

    static readonly Command Records = new(RecordsCommandName);
    static readonly RootCommand Root = BuildRoot();

    // No response files (@file) and no bundling: every argument means just what it says.
    static readonly ParserConfiguration Configuration = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    static Option<string> Valued(string name, bool recursive = false) => new(name) { Arity = ArgumentArity.ZeroOrOne, Recursive = recursive };

    static Option<bool> Switch(string name) => new(name) { Arity = ArgumentArity.Zero };

    static RootCommand BuildRoot()
    {
        var root = new RootCommand();
        root.Options.Clear();   // its own help and version give way to ours
        root.Directives.Clear();
        Option[] options = [DataDirOption, ScreenshotOption, FramesOption, SeedOption, SizeOption, AdsOption,
            HeadlessOption, FullscreenOption, OfflineOption, AutoplayOption, HelpOption];
        foreach (var o in options) root.Options.Add(o);
        root.Subcommands.Add(Records);
        return root;
    }

    /// <summary>Parses with the OS's user data folder as the default data folder.</summary>
    public static ParseResult Parse(IReadOnlyList<string> args) => Parse(args, DataFolder.DefaultPath());

    /// <param name="defaultDataDir">The data folder when --data-dir is absent; null when the OS has none.</param>
    public static ParseResult Parse(IReadOnlyList<string> args, string? defaultDataDir)
    {
        var parsed = Root.Parse(args, Configuration);
        bool Given(Option option) => parsed.GetResult(option) is { Implicit: false };

        // Help wins over everything else on the line, mistakes included.
        if (Given(HelpOption)) return new ParseResult { HelpRequested = true };

        var command = parsed.CommandResult.Command == Records ? GameCommand.Records : GameCommand.Play;
        if (command == GameCommand.Records && args[0] != RecordsCommandName) return Fail("The records command must come first.");
        if (parsed.UnmatchedTokens.Count > 0) return Fail(Unmatched(parsed.UnmatchedTokens[0], command, args));

        foreach (var result in parsed.CommandResult.Children.Concat(parsed.RootCommandResult.Children).OfType<OptionResult>().Where(r => !r.Implicit).Distinct())
        {
            string name = result.Option.Name;
            if (result.IdentifierTokenCount > 1) return Fail($"{name} is given more than once.");
            if (result.Option.ValueType != typeof(bool) && (result.Tokens.Count == 0 || result.Tokens[0].Value.Length == 0))
                return Fail($"{name} needs a value.");
        }

        string? error = null;
        string? Value(Option<string> option) => parsed.GetResult(option) is { Implicit: false } r ? r.Tokens[0].Value : null;
        T? Read<T>(Option<string> option, Func<string, T?> read) where T : struct => Value(option) is { } v && error is null ? read(v) : null;

        string? dataDir = Value(DataDirOption) is { } dir ? FullPath("--data-dir", dir, ref error) : null;
        string? screenshot = Value(ScreenshotOption) is { } shot && error is null ? FullPath("--screenshot", shot, ref error) : null;
        int? frames = Read(FramesOption, v => ParseFrames(v, ref error));
        long? seed = Read(SeedOption, v => ParseSeed(v, ref error));
        WindowSize? size = Read(SizeOption, v => ParseSize(v, ref error));
        AdsMode ads = Read(AdsOption, v => (AdsMode?)ParseAds(v, ref error)) ?? AdsMode.Fill;
        if (error is not null) return Fail(error);

        // A bot keeps a folder of its own, so it never spoils a person's statistics.
        dataDir ??= DataFolder.DefaultFor(defaultDataDir, Given(AutoplayOption));
        if (dataDir is null) return Fail("Cannot find the user data folder on this system; give one with --data-dir DIR.");

        return new ParseResult
        {
            Options = new GameOptions
            {
                Command = command,
                DataDir = dataDir,
                Headless = Given(HeadlessOption),
                Frames = frames,
                Screenshot = screenshot,
                Seed = seed,
                Size = size,
                Fullscreen = Given(FullscreenOption),
                Ads = ads,
                Offline = Given(OfflineOption),
                Autoplay = Given(AutoplayOption),
            },
        };
    }

    static string Unmatched(string token, GameCommand command, IReadOnlyList<string> args)
    {
        // "--headless=yes" reaches us as a switch and a stray "yes".
        foreach (var o in Root.Options)
            if (o.ValueType == typeof(bool) && args.Contains($"{o.Name}={token}")) return $"{o.Name} takes no value.";
        if (token == RecordsCommandName) return "The records command must come first.";
        if (!token.StartsWith('-') || token.Length == 1) return $"Unexpected argument '{token}'.";
        int equals = token.IndexOf('=');
        string name = equals < 0 ? token : token[..equals];
        bool known = Root.Options.Any(o => o.Name == name);
        return known && command == GameCommand.Records ? $"{name} cannot be used with the records command." : $"Unknown option {name}.";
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
