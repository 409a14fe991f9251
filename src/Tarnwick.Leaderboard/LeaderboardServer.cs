using System.Data.Common;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.HttpOverrides;
using Tarnwick.Leaderboard.Contracts;
using Tarnwick.Leaderboard.Endpoints;
using Tarnwick.Leaderboard.Pages;
using Tarnwick.Leaderboard.Store;
using Tarnwick.Leaderboard.Verification;

namespace Tarnwick.Leaderboard;

/// <summary>Puts the server together: options, store, checker, workers, rate limits, endpoints, pages.</summary>
public static class LeaderboardServer
{
    /// <summary>The replay checker is the game's own unless a caller (a test) hands another.</summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        LeaderboardSettings.RefuseUnknownOptions(args);
        var builder = WebApplication.CreateBuilder(args);
        // Bad options stop here, before the host starts, as one line.
        LeaderboardSettings.From(builder.Configuration);
        if (builder.Configuration["urls"] is null && builder.Configuration["ASPNETCORE_URLS"] is null)
            builder.WebHost.UseUrls(LeaderboardSettings.DefaultUrl);
        // Each endpoint has its own, smaller limit; past this one Kestrel closes the connection.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = ApiResults.DrainLimit);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // A start that fails (a taken port) is told by the entry point in one line, not as the host's stack trace;
        // a worker stopping the host is still logged, at Critical.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);

        var services = builder.Services;
        services.AddSingleton(sp => LeaderboardSettings.From(sp.GetRequiredService<IConfiguration>()));
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(sp =>
        {
            var store = OpenStore(sp.GetRequiredService<LeaderboardSettings>());
            store.Clock = sp.GetRequiredService<TimeProvider>();
            return store;
        });
        services.AddSingleton(sp =>
        {
            var s = sp.GetRequiredService<LeaderboardSettings>();
            return new TicketSigner(TicketKey.Load(s.TicketKey, s.DataDir));
        });
        services.AddSingleton<IReplayChecker, GameReplayChecker>();
        services.AddSingleton<RunVerifier>();
        services.AddSingleton<RunQueue>();
        services.AddHostedService<StoreMigration>();
        services.AddHostedService<VerificationWorkers>();
        services.AddHostedService<Housekeeping>();
        services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, LeaderboardJson.Default));
        services.AddOpenApi();
        RateLimits.Add(services);
        configure?.Invoke(builder);

        var app = builder.Build();
        app.UseForwardedHeaders(new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto });
        app.UseExceptionHandler(new ExceptionHandlerOptions { ExceptionHandler = AnswerFailure, SuppressDiagnosticsCallback = _ => false });
        app.UseStatusCodePages(async status =>
        {
            var response = status.HttpContext.Response;
            if (response.ContentLength is null && response.ContentType is null)
                await ApiResults.WriteErrorAsync(status.HttpContext, response.StatusCode, ReasonFor(response.StatusCode));
        });
        app.UseRateLimiter();
        app.MapOpenApi();
        AccountEndpoints.Map(app);
        TicketEndpoints.Map(app);
        RunEndpoints.Map(app);
        BoardEndpoints.Map(app);
        BoardPages.Map(app);
        app.MapGet(LeaderboardApi.Health, Health).ExcludeFromDescription();
        return app;
    }

    /// <summary>Opens the store, reads the ticket key and brings the schema up to date before the server listens,
    /// so a start-up problem is reported as one line by the caller rather than as a failed host.</summary>
    public static async Task PrepareAsync(WebApplication app)
    {
        var store = app.Services.GetRequiredService<LeaderboardStore>();
        app.Services.GetRequiredService<TicketSigner>();
        await store.MigrateAsync();
    }

    static LeaderboardStore OpenStore(LeaderboardSettings settings)
    {
        if (settings.Database is { } connectionString)
        {
            try { return new PostgresLeaderboardStore(connectionString); }
            catch (ArgumentException e) { throw new LeaderboardSetupException("--database is not a PostgreSQL connection string: " + e.Message, e); }
        }
        try { Directory.CreateDirectory(settings.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LeaderboardSetupException($"Cannot use the data folder {settings.DataDir}: {e.Message}", e);
        }
        return new SqliteLeaderboardStore(Path.Combine(settings.DataDir, SqliteLeaderboardStore.FileName));
    }

    static async Task<IResult> Health(LeaderboardStore store, CancellationToken ct)
    {
        try
        {
            return await store.PingAsync(ct) ? Results.Text("ok") : ApiResults.Error(503, "The store does not answer.");
        }
        catch (DbException)
        {
            return ApiResults.Error(503, "The store does not answer.");
        }
    }

    /// <summary>Whatever went wrong, the client gets one line and no stack trace; the log keeps the details.</summary>
    static async Task AnswerFailure(HttpContext context)
    {
        var error = context.Features.Get<IExceptionHandlerFeature>()?.Error;
        var (status, message) = error switch
        {
            BadHttpRequestException bad => (bad.StatusCode, bad.StatusCode == 413 ? "The body is over the limit." : "Bad request."),
            DbException or TimeoutException => (503, "The store is busy or unreachable; try again shortly."),
            OperationCanceledException => (400, "The request was cancelled."),
            _ => (500, "The server failed on this request."),
        };
        await ApiResults.WriteErrorAsync(context, status, message);
    }

    static string ReasonFor(int status) => status switch
    {
        404 => "No such path.",
        405 => "That method is not allowed here.",
        415 => "Unsupported media type.",
        _ => "Request failed with status " + status + ".",
    };
}
