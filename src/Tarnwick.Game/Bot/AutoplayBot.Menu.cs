using Tarnwick.Menu;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.GameServices;
using Tarnwick.Run;
using Tarnwick.Scenes;
using Tarnwick.Services.Online;

namespace Tarnwick.Bot;

public sealed partial class AutoplayBot
{
    const int HomeEvery = 5;
    const string BotName = "Autoplay";
    // A moment on each menu screen, as a person would take, so the screens are seen (and drawn).
    const double MenuPauseSeconds = 0.5;

    double menuSince = -1;
    object? menuScreen;

    // With a server, each run waits for a ticket (on the wall's clock, as the network's answers take wall time,
    // and at most this long), so a bot whose frames outrun the network still plays ranked runs.
    const double TicketWaitSeconds = 10;
    readonly System.Diagnostics.Stopwatch ticketWait = new();

    bool TicketReady()
    {
        if (OnlineGameServices.Of(host) is not { } online || online.HasTicket)
        {
            ticketWait.Reset();
            return true;
        }
        if (!ticketWait.IsRunning) ticketWait.Start();
        if (ticketWait.Elapsed.TotalSeconds < TicketWaitSeconds) return false;
        ticketWait.Reset(); // waited long enough: this run plays unranked
        return true;
    }

    /// <summary>The bot starts its games with the menu's Daily run, not Play.</summary>
    public bool PlaysDaily { get; init; }

    /// <summary>Games the bot has started from the menu's Play button (or its Daily run).</summary>
    public int MenuStarts { get; private set; }

    /// <summary>
    /// Gets through the menu by its keys: guest, a name, "Later" to the rating prompt, then Play. With the
    /// online leaderboard it signs in instead of playing as a guest, so its runs are posted like a person's.
    /// </summary>
    bool ActInMenu(InputFrame input)
    {
        if (host.Scenes.Current != MenuScene.Name) return false;
        var ui = MenuSceneUIController.instance;
        if (ui is null || ui.IsRemoved || host.Overlays.Top is not null) return true;

        object screen = Shown(ui.preStartPanel) ? ui.preStartPanel!
            : Shown(ui.playerNamePanel) ? ui.playerNamePanel!
            : Shown(ui.rateUsPanel) ? ui.rateUsPanel!
            : Shown(ui.playButton) ? ui.playButton!
            : ui;
        if (!ReferenceEquals(screen, menuScreen))
        {
            menuScreen = screen;
            menuSince = host.Clock.RealTime;
        }
        if (host.Clock.RealTime - menuSince < MenuPauseSeconds) return true;

        if (screen == ui.preStartPanel) input.SetKey(OnlineGameServices.Of(host) is null ? MenuKeys.Guest[0] : MenuKeys.SignIn[0], true, true);
        else if (screen == ui.playerNamePanel)
        {
            if (ui.enterPlayerName is { Text.Length: 0 }) foreach (char c in BotName) input.AddTyped(c);
            input.SetKey(Key.Enter, true, true);
        }
        else if (screen == ui.rateUsPanel) input.SetKey(MenuKeys.RateLater[0], true, true);
        else if (screen == ui.playButton)
        {
            if (!TicketReady()) return true;
            input.SetKey(PlaysDaily ? MenuKeys.DailyRun[0] : MenuKeys.Play[0], true, true);
            MenuStarts++;
        }
        menuSince = host.Clock.RealTime;
        return true;
    }

    static bool Shown(GameObject? o) => o is { ActiveInHierarchy: true };

    // The online sign-in asks for the account's name once, a moment after it opens.
    void NameTheAccount(SignInView screen, InputFrame input)
    {
        if (!ReferenceEquals(menuScreen, screen))
        {
            menuScreen = screen;
            menuSince = host.Clock.RealTime;
        }
        if (host.Clock.RealTime - menuSince < MenuPauseSeconds) return;
        if (screen.TypedName != BotName)
        {
            for (int i = 0; i < screen.TypedName.Length; i++) input.AddTyped('\b');
            foreach (char c in BotName) input.AddTyped(c);
        }
        input.SetKey(Key.Enter, true, true);
        menuSince = host.Clock.RealTime;
    }
}
