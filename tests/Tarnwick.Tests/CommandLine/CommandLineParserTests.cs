/*
 * Checks how a command line becomes game options, a refusal with a reason, or a request for help.
 * Most tests pass an argument array and a default data folder to CommandLineParser.Parse, then
 * look at the options, error, and exit code of its result. The two Report tests carry such a
 * result on to the output and error streams. Others hold the parser to the shortcut for an empty
 * line, to its own usage text, and to the same answers while other threads run its warm-up.
 */
using Tarnwick.CommandLine;
using Tarnwick.Platform.Ads;

namespace Tarnwick.Tests.CommandLine;

public sealed class CommandLineParserTests
{
    /// <summary>
    /// Passed through GetFullPath because that call may add a drive on some systems; the expected
    /// paths in the table go through it too, so both sides agree wherever the tests run.
    /// </summary>
    static readonly string DefaultDir = Path.GetFullPath("/users/ada/.local/share/Tarnwick");

    /// <summary>
    /// Every row states only how it differs from this, by a with-expression. A new default in
    /// GameOptions therefore reaches the expected values without touching the rows.
    /// </summary>
    static GameOptions Defaults => new() { DataDir = DefaultDir };

    public static TheoryData<string[], GameOptions> ValidLines => new()
    {
        { [], Defaults },
        { ["--headless", "--frames", "600", "--seed", "-42"], Defaults with { Headless = true, Frames = 600, Seed = -42 } },
        { ["--frames=1", "--seed=9223372036854775807"], Defaults with { Frames = 1, Seed = long.MaxValue } },
        { ["--seed", "-9223372036854775808"], Defaults with { Seed = long.MinValue } },
        { ["--size", "1280x720"], Defaults with { Size = new WindowSize(1280, 720) } },
        { ["--size=320x240"], Defaults with { Size = new WindowSize(320, 240) } },
        { ["--size", "7680X4320"], Defaults with { Size = new WindowSize(7680, 4320) } },
        { ["--ads", "nofill"], Defaults with { Ads = AdsMode.NoFill } },
        { ["--ads=SLOW"], Defaults with { Ads = AdsMode.Slow } },
        { ["--ads", "fill"], Defaults },
        // The bot keeps its own folder inside the default one, unless told where.
        { ["--fullscreen", "--offline", "--autoplay"], Defaults with { Fullscreen = true, Offline = true, Autoplay = true, DataDir = Path.Combine(Defaults.DataDir, "autoplay") } },
        { ["--autoplay", "--data-dir", "/srv/bot"], Defaults with { Autoplay = true, DataDir = Path.GetFullPath("/srv/bot") } },
        { ["--data-dir", "saves/one"], Defaults with { DataDir = Path.GetFullPath("saves/one") } },
        { ["--data-dir=/srv/a=b"], Defaults with { DataDir = Path.GetFullPath("/srv/a=b") } },
        { ["--screenshot", "shot.png", "--frames", "3"], Defaults with { Screenshot = Path.GetFullPath("shot.png"), Frames = 3 } },
        { ["records"], Defaults with { Command = GameCommand.Records } },
        { ["--leaderboard", "http://127.0.0.1:5080"], Defaults with { Leaderboard = new Uri("http://127.0.0.1:5080/") } },
        { ["--leaderboard=https://example.org/tarnwick"], Defaults with { Leaderboard = new Uri("https://example.org/tarnwick/") } },
        { ["records", "--data-dir", "/srv/t"], Defaults with { Command = GameCommand.Records, DataDir = Path.GetFullPath("/srv/t") } },
        { ["--replay", "runs/best.replay"], Defaults with { Replay = Path.GetFullPath("runs/best.replay") } },
    };

    [Fact]
    public void Verify_takes_the_replay_files_as_given()
    {
        // Kept apart from the table because Files is a collection, which is compared here item by
        // item and not through the equality of the options.
        var result = CommandLineParser.Parse(["verify", "a.replay", "runs/b.replay", "--data-dir", "/srv/t"], DefaultDir);
        Assert.Null(result.Error);
        Assert.Equal(GameCommand.Verify, result.Options!.Command);
        // The paths stay relative and in the order typed, unlike the path of --replay, which the
        // table expects to be made full.
        Assert.Equal(["a.replay", "runs/b.replay"], result.Options.Files);
    }

    [Theory]
    [MemberData(nameof(ValidLines))]
    public void A_valid_line_gives_its_options(string[] args, GameOptions expected)
    {
        var result = CommandLineParser.Parse(args, DefaultDir);

        Assert.Null(result.Error);
        Assert.False(result.ShouldExit);
        // Compares the whole record, so a line that also disturbs an option it does not mention
        // fails here as well.
        Assert.Equal(expected, result.Options);
        Assert.Equal(0, result.ExitCode);
    }

    /// <summary>
    /// The rows also settle which complaint wins. After "--frames", the word "--headless" counts as
    /// a missing value, but "-3" is taken as the value and refused for its range. A repeat is
    /// noticed even when the two spellings are mixed, as in "--size=1280x720 --size 640x480".
    /// "verify --bogus" reports the unknown option and not the missing file.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unknown option --bogus.")]
    [InlineData("--bogus=1", "Unknown option --bogus.")]
    [InlineData("-x", "Unknown option -x.")]
    [InlineData("play", "Unexpected argument 'play'.")]
    [InlineData("--headless records", "The records command must come first.")]
    [InlineData("--frames", "--frames needs a value.")]
    [InlineData("--frames --headless", "--frames needs a value.")]
    [InlineData("--data-dir=", "--data-dir needs a value.")]
    [InlineData("--screenshot", "--screenshot needs a value.")]
    [InlineData("--frames 0", "--frames must be a whole number from 1 to 2147483647, not '0'.")]
    [InlineData("--frames -3", "--frames must be a whole number")]
    [InlineData("--frames ten", "--frames must be a whole number")]
    [InlineData("--frames 1.5", "--frames must be a whole number")]
    [InlineData("--frames 2147483648", "--frames must be a whole number")]
    [InlineData("--seed abc", "--seed must be a whole number")]
    [InlineData("--seed 9223372036854775808", "--seed must be a whole number")]
    [InlineData("--size 1280", "--size must be WIDTHxHEIGHT")]
    [InlineData("--size 100x100", "--size must be WIDTHxHEIGHT with a width of 320 to 7680 and a height of 240 to 4320, not '100x100'.")]
    [InlineData("--size 1280x", "--size must be WIDTHxHEIGHT")]
    [InlineData("--size x720", "--size must be WIDTHxHEIGHT")]
    [InlineData("--size 7681x720", "--size must be WIDTHxHEIGHT")]
    [InlineData("--size 1280x4321", "--size must be WIDTHxHEIGHT")]
    [InlineData("--size 319x240", "--size must be WIDTHxHEIGHT")]
    [InlineData("--size -1280x720", "--size must be WIDTHxHEIGHT")]
    [InlineData("--size 1280x720x2", "--size must be WIDTHxHEIGHT")]
    [InlineData("--ads maybe", "--ads must be fill, nofill or slow, not 'maybe'.")]
    [InlineData("--seed 1 --seed 2", "--seed is given more than once.")]
    [InlineData("--headless --headless", "--headless is given more than once.")]
    [InlineData("--size=1280x720 --size 640x480", "--size is given more than once.")]
    [InlineData("--headless=yes", "--headless takes no value.")]
    [InlineData("--headless true", "Unexpected argument 'true'.")]
    [InlineData("--frames=5 5", "Unexpected argument '5'.")]
    [InlineData("@args.txt", "Unexpected argument '@args.txt'.")]
    [InlineData("--version", "Unknown option --version.")]
    [InlineData("records --headless", "--headless cannot be used with the records command.")]
    [InlineData("records records", "The records command must come first.")]
    [InlineData("--headless", "--headless needs --frames N (a headless run has no window to close).")]
    [InlineData("--headless --frames 5 --screenshot x.png", "--screenshot needs a window; leave out --headless.")]
    [InlineData("--ads 1", "--ads must be fill, nofill or slow, not '1'.")]
    [InlineData("--leaderboard ftp://127.0.0.1/", "--leaderboard must be an http:// or https:// address without a query, not 'ftp://127.0.0.1/'.")]
    [InlineData("--leaderboard 127.0.0.1:5080", "--leaderboard must be an http:// or https:// address")]
    [InlineData("--leaderboard http://127.0.0.1/?x=1", "--leaderboard must be an http:// or https:// address")]
    [InlineData("--leaderboard", "--leaderboard needs a value.")]
    [InlineData("verify", "verify needs at least one replay FILE.")]
    [InlineData("verify a.replay --frames 3", "--frames cannot be used with the verify command.")]
    [InlineData("verify --bogus", "Unknown option --bogus.")]
    [InlineData("a.replay verify", "The verify command must come first.")]
    [InlineData("--replay", "--replay needs a value.")]
    [InlineData("--headless --frames 5 --replay a.replay", "--replay needs a window; to check a replay without one, use: Tarnwick verify FILE")]
    [InlineData("--replay a.replay --autoplay", "--replay plays the recorded run; leave out --autoplay.")]
    [InlineData("--daily --headless --frames 10", "--daily is for the bot: add --autoplay (a player picks Daily run on the menu).")]
    public void A_bad_line_is_refused_with_a_reason_naming_the_argument(string line, string reason)
    {
        // The row is cut at each single space with no quoting, so an argument that itself holds a
        // space cannot be written as a row here.
        var result = CommandLineParser.Parse(line.Split(' '), DefaultDir);

        Assert.Null(result.Options);
        Assert.True(result.ShouldExit);
        Assert.Equal(2, result.ExitCode);
        // Only the start is compared, which lets many rows give just the first words of a longer
        // message. A row that spells out the full sentence still pins that much of it.
        Assert.StartsWith(reason, result.Error);
        // Report prints the error as one line ahead of the usage, so a line break inside the
        // message would spoil that layout.
        Assert.DoesNotContain("\n", result.Error!);
    }

    [Fact]
    public void Lines_read_while_the_library_is_warmed_on_other_threads_read_as_alone()
    {
        // Only the first line is valid; the other seven fail for different reasons, such as a bad
        // range, a missing file, an unknown option or a value given to a switch. This way both the
        // options and the error messages are exercised under load.
        string[][] lines = [["--size", "1280x720", "--seed", "7", "--frames", "1"], ["--frames", "0"], ["--ads", "often"],
            ["--headless", "--frames", "5", "--replay", "a.replay"], ["verify"], ["--size", "1x1"], ["--bogus=1"], ["--fullscreen=yes"]];
        // The reference answers are taken before any warming thread starts, so they come from a
        // parser that nothing else is using.
        var alone = lines.Select(l => CommandLineParser.Parse(l, DefaultDir)).ToArray();
        bool stop = false;
        // Four threads repeat the warm-up until they see the flag. The volatile read matters: with
        // a plain read the loop might keep an old value and not notice the change, and the Join
        // below would then wait forever.
        var warmers = Enumerable.Range(0, 4).Select(_ => new Thread(() => { while (!Volatile.Read(ref stop)) CommandLineParser.WarmLibrary(); })).ToArray();
        foreach (var w in warmers) w.Start();
        // A failed assertion must still stop the warmers. They are foreground threads, so any left
        // running would keep the test process alive.
        try
        {
            // Twenty rounds over eight lines make 160 parses, which gives the threads many chances
            // to overlap with one.
            for (int round = 0; round < 20; round++)
                for (int i = 0; i < lines.Length; i++)
                {
                    var again = CommandLineParser.Parse(lines[i], DefaultDir);
                    Assert.Equal(alone[i].Error, again.Error);
                    Assert.Equal(alone[i].Options, again.Options);
                }
        }
        finally
        {
            // The flag has to be set before the joins, since the threads end only after reading
            // it.
            Volatile.Write(ref stop, true);
            foreach (var w in warmers) w.Join();
        }
        // Guards the comparison itself: if the reference held only errors or only options, one of
        // the two equality checks above would compare nothing but nulls.
        Assert.Contains(alone, r => r.Error is not null);
        Assert.Contains(alone, r => r.Options is not null);
    }

    [Fact]
    public void A_path_the_system_cannot_use_is_refused()
    {
        // The argument holds a NUL character, which .NET does not accept in a path. The user must
        // get an ordinary refusal with exit code 2, not an exception.
        var result = CommandLineParser.Parse(["--data-dir", "saves\0one"], DefaultDir);

        Assert.Equal(2, result.ExitCode);
        Assert.StartsWith("--data-dir is not a usable path", result.Error);
    }

    [Fact]
    public void Without_a_user_data_folder_the_player_is_asked_for_one()
    {
        // A null default means the system named no user data folder. That is an error only while
        // the line gives no folder of its own, which the second check shows.
        Assert.Equal("Cannot find the user data folder on this system; give one with --data-dir DIR.",
            CommandLineParser.Parse([], defaultDataDir: null).Error);
        Assert.Equal(Path.GetFullPath("/srv/t"), CommandLineParser.Parse(["--data-dir", "/srv/t"], null).Options?.DataDir);
    }

    // A start with no arguments skips the parser: it must mean just what the parser would make of it.
    [Theory]
    [InlineData("/users/ada/.local/share/Tarnwick")]
    [InlineData(null)]
    public void A_start_without_arguments_means_what_the_parser_reads_from_an_empty_line(string? defaultDir)
    {
        var parsed = CommandLineParser.Parse([], defaultDir);
        // The shortcut must agree in both cases: with a folder the two give equal options and no
        // error, and with null they give the same error text and exit code.
        var plain = PlainStart.Defaults(defaultDir);

        Assert.Equal(parsed.Options, plain.Options);
        Assert.Equal(parsed.Error, plain.Error);
        Assert.Equal(parsed.ExitCode, plain.ExitCode);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--bogus -h")]
    [InlineData("records --help")]
    public void Help_prints_the_usage_and_exits_cleanly(string line)
    {
        // Help wins over other mistakes on the line: "--bogus -h" asks for help and exits with 0,
        // although --bogus alone is refused with 2.
        var result = CommandLineParser.Parse(line.Split(' '), DefaultDir);
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.True(result.HelpRequested);
        Assert.True(result.ShouldExit);
        // Report both writes the text and returns the exit code, so the streams can be inspected
        // only after this call.
        Assert.Equal(0, result.Report(output, error));
        Assert.Equal(CommandLineParser.Usage, output.ToString());
        Assert.Empty(error.ToString());
    }

    [Fact]
    public void An_error_is_reported_as_one_line_then_the_usage_on_the_error_stream()
    {
        var result = CommandLineParser.Parse(["--frames", "0"], DefaultDir);
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(2, result.Report(output, error));

        Assert.Empty(output.ToString());
        // The exact text is compared: the reason, one line break of the platform, then the usage
        // with nothing between or after.
        Assert.Equal(result.Error + Environment.NewLine + CommandLineParser.Usage, error.ToString());
    }

    [Theory]
    [InlineData("--data-dir DIR")]
    [InlineData("--headless")]
    [InlineData("--frames N")]
    [InlineData("--screenshot FILE")]
    [InlineData("--seed N")]
    [InlineData("--size WxH")]
    [InlineData("--fullscreen")]
    [InlineData("--ads MODE")]
    [InlineData("--offline")]
    [InlineData("--autoplay")]
    [InlineData("--replay FILE")]
    [InlineData("-h, --help")]
    [InlineData("records")]
    [InlineData("verify")]
    public void The_usage_has_a_line_for_every_option(string entry)
    {
        // An entry must open exactly one line, behind two spaces. The space required after it
        // keeps "--headless" from matching a longer option name, and also demands that something
        // follows the entry on its line.
        Assert.Single(CommandLineParser.Usage.Split('\n'), l => l.StartsWith("  " + entry + " "));
    }

    [Fact]
    public void The_default_data_folder_is_the_user_data_folder()
    {
        string? path = DataFolder.DefaultPath();
        // DoNotVerify returns the folder's path even if it does not exist yet, so a fresh account
        // gives the same answer as a used one.
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);

        // An empty root must become null, not the relative path "Tarnwick", because null is what
        // makes the parser ask for --data-dir.
        Assert.Equal(string.IsNullOrEmpty(root) ? null : Path.Combine(root, "Tarnwick"), path);
        if (path is not null) Assert.True(Path.IsPathRooted(path));
    }
}
