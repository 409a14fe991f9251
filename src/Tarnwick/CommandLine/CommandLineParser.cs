using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text;
using Tarnwick.Platform.Ads;
using Tarnwick.Services.Online;

namespace Tarnwick.CommandLine;

/// <summary>
/// Reads the game's arguments. Options are "--name value" or "--name=value"; each may be given once.
/// An optional first argument names a command ("records"), which takes only the options marked for every command.
/// </summary>
/// <remarks>
/// Adding an option: one field below (<see cref="Valued{T}"/> or <see cref="Switch"/>), one entry in
/// <see cref="AllOptions"/> (its place in the usage), one property of <see cref="GameOptions"/> set in <see cref="Parse(IReadOnlyList{string}, string?)"/>.
/// Every refusal is one sentence of the game's own that names the argument; the exit code is 2.
/// </remarks>
public static class CommandLineParser
{
    public const string RecordsCommandName = "records";
    public const string VerifyCommandName = "verify";

    // Each valued option's refusal, for the checks that are the library's own (the choices of --ads): filled as the
    // fields below are made, so it comes first.
    static readonly Dictionary<Option, Func<string, string>> Refusals = [];

    static readonly Option<string> DataDirOption = Valued<string>("--data-dir", "DIR", "folder for the records and the log (default: the user data folder, Tarnwick)",
        TryFullPath, v => $"--data-dir is not a usable path: '{v}'.", everyCommand: true);
    static readonly Option<bool> HeadlessOption = Switch("--headless", "no window or sound, fixed 1/60 s frames, as fast as possible (needs --frames)");
    static readonly Option<int> FramesOption = Valued<int>("--frames", "N", "stop after N frames (N at least 1)",
        (string v, out int n) => int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n) && n >= 1,
        v => $"--frames must be a whole number from 1 to {int.MaxValue}, not '{v}'.");
    static readonly Option<string> ScreenshotOption = Valued<string>("--screenshot", "FILE", "write a PNG picture of the last frame to FILE",
        TryFullPath, v => $"--screenshot is not a usable path: '{v}'.");
    static readonly Option<long> SeedOption = Valued<long>("--seed", "N", "seed for the random numbers (a 64-bit integer)",
        (string v, out long n) => long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n),
        v => $"--seed must be a whole number from {long.MinValue} to {long.MaxValue}, not '{v}'.");
    static readonly Option<WindowSize> SizeOption = Valued<WindowSize>("--size", "WxH",
        $"window size in pixels, e.g. 1280x720 ({WindowSize.MinWidth}..{WindowSize.MaxWidth} x {WindowSize.MinHeight}..{WindowSize.MaxHeight})",
        WindowSize.TryParse,
        v => $"--size must be WIDTHxHEIGHT with a width of {WindowSize.MinWidth} to {WindowSize.MaxWidth} " +
             $"and a height of {WindowSize.MinHeight} to {WindowSize.MaxHeight}, not '{v}'.");
    static readonly Option<bool> FullscreenOption = Switch("--fullscreen", "start full screen");
    static readonly Option<AdsMode> AdsOption = Valued<AdsMode>("--ads", "MODE", "advertisement stand-in: fill, nofill or slow (default: fill)",
        (string v, out AdsMode mode) => Enum.TryParse(v, ignoreCase: true, out mode),
        v => $"--ads must be fill, nofill or slow, not '{v}'.")
        .AcceptOnlyFromAmong(StringComparer.OrdinalIgnoreCase, "fill", "nofill", "slow");
    static readonly Option<bool> OfflineOption = Switch("--offline", "play as if there were no network");
    static readonly Option<bool> AutoplayOption = Switch("--autoplay", "let the game play itself");
    static readonly Option<bool> DailyOption = Switch("--daily", "with --autoplay: play the day's course of the leaderboard server");
    static readonly Option<Uri> LeaderboardOption = Valued<Uri>("--leaderboard", "URL", "the online leaderboard server, e.g. http://127.0.0.1:5080/",
        (string v, out Uri address) => { bool ok = LeaderboardAddress.TryParse(v, out var a, out _); address = a!; return ok; },
        v => $"--leaderboard must be an http:// or https:// address without a query, not '{v}'.");
    static readonly Option<bool> VerboseOption = Switch("--verbose", "print every log line in the terminal, not only warnings");
    static readonly Option<string> ReplayOption = Valued<string>("--replay", "FILE", "watch a replay in the window (Space pauses, Left/Right change speed, Esc ends)",
        TryFullPath, v => $"--replay is not a usable path: '{v}'.");
    static readonly Option<bool> HelpOption = new("--help", "-h") { Arity = ArgumentArity.Zero, Recursive = true, Description = "show this help and exit" };

    /// <summary>The options in the order the usage lists them.</summary>
    static readonly Option[] AllOptions = [DataDirOption, HeadlessOption, FramesOption, ScreenshotOption, SeedOption, SizeOption,
        FullscreenOption, AdsOption, OfflineOption, AutoplayOption, DailyOption, LeaderboardOption, VerboseOption, ReplayOption, HelpOption];

    static readonly Command Records = new(RecordsCommandName, "print every stored record, one per line: key TAB int|string TAB value");

    static readonly Argument<string[]> VerifyFiles = new("FILE") { Arity = ArgumentArity.ZeroOrMore };
    static readonly Command Verify = new(VerifyCommandName, "play each replay FILE again headless and say whether it gives its score (exit 0 only if all do)") { VerifyFiles };

    static readonly RootCommand Root = BuildRoot();

    // No response files (@file) and no bundling: every argument means just what it says.
    static readonly ParserConfiguration Configuration = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    /// <summary>
    /// Under the JIT, building our parser and reading a line costs a start with arguments 15-25 ms on the main thread,
    /// nearly all of it compiling the library's code. A throwaway parser of the same kinds of options (a text, whole
    /// numbers, a switch, a command), read once on another thread while the main thread makes our options, compiles
    /// most of it there. Our parser and its reading stay the main thread's, so messages and results are as before.
    /// </summary>
    public static void WarmLibrary()
    {
        try
        {
            var text = new Option<string>("--text") { Arity = ArgumentArity.ZeroOrOne, CustomParser = r => r.Tokens[0].Value };
            var count = new Option<int>("--count") { Arity = ArgumentArity.ZeroOrOne, CustomParser = r => r.Tokens.Count };
            var seed = new Option<long>("--seed") { Arity = ArgumentArity.ZeroOrOne, CustomParser = r => r.Tokens.Count };
            var flag = new Option<bool>("--flag") { Arity = ArgumentArity.Zero };
            var root = new RootCommand { text, count, seed, flag, new Command("sub") };
            root.Validators.Add(r => _ = r.GetResult(flag) is null);
            // A configuration of its own: touching this class's statics would build our options here, and the main
            // thread would wait for them.
            var parsed = root.Parse(["--text", "a", "--count", "1", "--seed", "2", "--flag", "stray"],
                new ParserConfiguration { ResponseFileTokenReplacer = null, EnablePosixBundling = false });
            _ = (parsed.GetResult(text)?.IdentifierTokenCount, parsed.GetValue(text), parsed.GetValue(count), parsed.GetValue(seed),
                parsed.GetResult(flag)?.Implicit, parsed.Errors.Count, parsed.UnmatchedTokens.Count, parsed.CommandResult.Command);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only a head start: the game's own parse reports whatever is wrong.
        }
    }

    /// <summary>The usage text; made when first shown (help or a refusal), not on every start.</summary>
    public static string Usage => usage ??= BuildUsage();
    static string? usage;

    delegate bool TryRead<T>(string text, out T value);

    /// <summary>An option with one value. Its refusals are the game's own; the library's wording never reaches the player.</summary>
    static Option<T> Valued<T>(string name, string helpName, string description, TryRead<T> read, Func<string, string> refusal, bool everyCommand = false)
    {
        var option = new Option<T>(name) { HelpName = helpName, Description = description, Arity = ArgumentArity.ZeroOrOne, Recursive = everyCommand };
        option.CustomParser = result =>
        {
            string? value = result.Tokens.Count > 0 ? result.Tokens[0].Value : null;
            if (string.IsNullOrEmpty(value)) result.AddError($"{name} needs a value.");
            else if (read(value, out T parsed)) return parsed;
            else result.AddError(refusal(value));
            return default!;
        };
        Refusals[option] = refusal;
        return option;
    }

    static Option<bool> Switch(string name, string description) => new(name) { Arity = ArgumentArity.Zero, Description = description };

    static RootCommand BuildRoot()
    {
        var root = new RootCommand();
        root.Options.Clear();   // its own help and version give way to ours
        root.Directives.Clear();
        foreach (var o in AllOptions) root.Options.Add(o);
        root.Subcommands.Add(Records);
        root.Subcommands.Add(Verify);
        root.SetAction(_ => 0); // playing needs no command; the game runs once the line is read, not through the library
        root.Validators.Add(result =>
        {
            bool headless = result.GetResult(HeadlessOption) is { Implicit: false };
            if (headless && result.GetResult(FramesOption) is null) result.AddError("--headless needs --frames N (a headless run has no window to close).");
            else if (headless && result.GetResult(ScreenshotOption) is not null) result.AddError("--screenshot needs a window; leave out --headless.");
            else if (headless && result.GetResult(ReplayOption) is not null) result.AddError("--replay needs a window; to check a replay without one, use: Tarnwick verify FILE");
            else if (result.GetResult(ReplayOption) is not null && result.GetResult(AutoplayOption) is not null) result.AddError("--replay plays the recorded run; leave out --autoplay.");
            else if (result.GetResult(DailyOption) is not null && result.GetResult(AutoplayOption) is null) result.AddError("--daily is for the bot: add --autoplay (a player picks Daily run on the menu).");
        });
        return root;
    }

    static string BuildUsage()
    {
        static string Label(Option o) => string.Join(", ", o.Aliases.Order().Append(o.Name)) + (o.ValueType == typeof(bool) ? "" : " " + o.HelpName);
        static void Row(StringBuilder text, string label, string? description) => text.Append("  ").Append(label.PadRight(19)).Append(' ').Append(description).Append('\n');

        var text = new StringBuilder("Usage: Tarnwick [options]\n");
        foreach (var command in Root.Subcommands)
        {
            text.Append("       Tarnwick ").Append(command.Name);
            foreach (var a in command.Arguments) text.Append(' ').Append(a.Name).Append("...");
            foreach (var o in AllOptions.Where(o => o.Recursive && o != HelpOption)) text.Append(" [").Append(Label(o)).Append(']');
            text.Append('\n');
        }
        text.Append("\nOptions:\n");
        foreach (var o in AllOptions) Row(text, Label(o), o.Description);
        text.Append("\nCommands:\n");
        foreach (var command in Root.Subcommands) Row(text, command.Name, command.Description);
        return text.Append('\n').ToString();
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
        if (FirstError(parsed, args) is { } error) return Fail(error);

        T? Value<T>(Option<T> option) where T : struct => Given(option) ? parsed.GetValue(option) : null;

        // A bot keeps a folder of its own, so it never spoils a person's statistics.
        string? dataDir = Given(DataDirOption) ? parsed.GetValue(DataDirOption) : DataFolder.DefaultFor(defaultDataDir, Given(AutoplayOption));
        if (dataDir is null) return Fail(PlainStart.NoDataFolder);

        return new ParseResult
        {
            Options = new GameOptions
            {
                Command = parsed.CommandResult.Command == Records ? GameCommand.Records
                    : parsed.CommandResult.Command == Verify ? GameCommand.Verify : GameCommand.Play,
                DataDir = dataDir,
                Headless = Given(HeadlessOption),
                Frames = Value(FramesOption),
                Screenshot = Given(ScreenshotOption) ? parsed.GetValue(ScreenshotOption) : null,
                Seed = Value(SeedOption),
                Size = Value(SizeOption),
                Fullscreen = Given(FullscreenOption),
                Ads = Value(AdsOption) ?? AdsMode.Fill,
                Offline = Given(OfflineOption),
                Autoplay = Given(AutoplayOption),
                Daily = Given(DailyOption),
                Leaderboard = Given(LeaderboardOption) ? parsed.GetValue(LeaderboardOption) : null,
                Verbose = Given(VerboseOption),
                Replay = Given(ReplayOption) ? parsed.GetValue(ReplayOption) : null,
                Files = parsed.CommandResult.Command == Verify ? parsed.GetValue(VerifyFiles) ?? [] : [],
            },
        };
    }

    /// <summary>The one refusal to report: where the command stands, then stray words, then the options in usage order, then the checks between options.</summary>
    static string? FirstError(System.CommandLine.ParseResult parsed, IReadOnlyList<string> args)
    {
        var command = parsed.CommandResult.Command;
        if (command != Root && args[0] != command.Name) return $"The {command.Name} command must come first.";
        if (parsed.UnmatchedTokens.Count > 0) return Unmatched(parsed.UnmatchedTokens[0], command, args);
        if (command == Verify)
        {
            var files = parsed.GetValue(VerifyFiles) ?? [];
            if (files.Length == 0) return "verify needs at least one replay FILE.";
            // The library takes a stray option after the command for a file; a file that looks like an option is written ./-name.
            foreach (var file in files)
                if (file.StartsWith('-') && file.Length > 1) return Unmatched(file, command, args);
        }

        foreach (var option in AllOptions)
        {
            if (parsed.GetResult(option) is not { Implicit: false } result) continue;
            // A repeated option's values are not worth judging.
            if (result.IdentifierTokenCount > 1) return $"{option.Name} is given more than once.";
            var errors = parsed.Errors.Where(e => e.SymbolResult == result || (e.SymbolResult is ArgumentResult a && a.Parent == result)).ToList();
            if (errors.Count == 0) continue;
            string message = errors[0].Message;
            // A check of the library's own (the choices of --ads) is said in the option's words.
            return message.StartsWith(option.Name + " ") || !Refusals.TryGetValue(option, out var refusal) ? message : refusal(result.Tokens[0].Value);
        }
        return parsed.Errors.Count > 0 ? parsed.Errors[0].Message : null;
    }

    static string Unmatched(string token, Command command, IReadOnlyList<string> args)
    {
        // "--headless=yes" reaches us as a switch and a stray "yes".
        foreach (var o in AllOptions)
            if (o.ValueType == typeof(bool) && args.Contains($"{o.Name}={token}")) return $"{o.Name} takes no value.";
        if (Root.Subcommands.Any(c => c.Name == token)) return $"The {token} command must come first.";
        if (!token.StartsWith('-') || token.Length == 1) return $"Unexpected argument '{token}'.";
        int equals = token.IndexOf('=');
        string name = equals < 0 ? token : token[..equals];
        bool known = AllOptions.Any(o => o.Name == name);
        return known && command != Root ? $"{name} cannot be used with the {command.Name} command." : $"Unknown option {name}.";
    }

    static ParseResult Fail(string reason) => new() { Error = reason };

    static bool TryFullPath(string value, out string path)
    {
        try { path = Path.GetFullPath(value); return true; }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            path = "";
            return false;
        }
    }
}
