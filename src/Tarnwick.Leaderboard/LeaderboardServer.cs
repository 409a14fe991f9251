using System.Data.Common;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Logging.Console;
using OpenTelemetry.Metrics;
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
        // The command line is read once, its short switches as keys of the section; the host's own settings on it
        // (environment, application name) are handed to the builder from there.
        var commandLine = new ConfigurationBuilder().AddCommandLine(args, LeaderboardSettings.Switches).Build();
        // appsettings.json is read from the folder the server is started in, under dotnet run as well as published.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            ContentRootPath = Directory.GetCurrentDirectory(),
            EnvironmentName = commandLine[HostDefaults.EnvironmentKey],
            ApplicationName = commandLine[HostDefaults.ApplicationKey],
            WebRootPath = commandLine[WebHostDefaults.WebRootKey],
        });
        // Last, so the command line wins over appsettings.json and the environment.
        builder.Configuration.AddConfiguration(commandLine);
        var services = builder.Services;
        LeaderboardSettings.AddTo(services);
        // One line per request from the request log below; the framework's own request lines stay quiet.
        // A failing health check is told by StoreFailures, once, not at every probe.
        builder.Logging.AddFilter("Microsoft.Extensions.Diagnostics.HealthChecks", LogLevel.Critical);
        services.Configure<SimpleConsoleFormatterOptions>(o => { o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ "; o.UseUtcTimestamp = true; o.SingleLine = true; });
        services.Configure<JsonConsoleFormatterOptions>(o => { o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ"; o.UseUtcTimestamp = true; });
        services.AddOptions<ConsoleLoggerOptions>().Configure<LeaderboardSettings>((o, s) => o.FormatterName = s.Log.Json ? ConsoleFormatterNames.Json : ConsoleFormatterNames.Simple);
        services.AddOptions<ForwardedHeadersOptions>().Configure<LeaderboardSettings>((o, s) => TrustProxies(o, s.Proxy));
        if (builder.Configuration["urls"] is null && builder.Configuration["ASPNETCORE_URLS"] is null)
            builder.WebHost.UseUrls(LeaderboardSettings.DefaultUrl);
        // Each endpoint has its own, smaller limit; past this one Kestrel closes the connection.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = ApiResults.DrainLimit);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // A start that fails (a taken port) is told by the entry point in one line, not as the host's stack trace;
        // a worker stopping the host is still logged, at Critical.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);

        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(sp =>
        {
            var settings = sp.GetRequiredService<LeaderboardSettings>();
            var store = OpenStore(settings);
            store.Clock = sp.GetRequiredService<TimeProvider>();
            store.Review = new ReviewRules(settings.Review.TopPlaces, settings.Review.ScoreAbove);
            return store;
        });
        services.AddSingleton(sp =>
        {
            var s = sp.GetRequiredService<LeaderboardSettings>();
            return new TicketSigner(TicketKey.Load(s.TicketKey, s.DataDir));
        });
        services.AddSingleton(sp => RefusedWords.Load(sp.GetRequiredService<LeaderboardSettings>().Names.RefusedWordsFile));
        services.AddSingleton<IReplayChecker, GameReplayChecker>();
        services.AddSingleton<RunVerifier>();
        services.AddSingleton<RunQueue>();
        services.AddSingleton<StoreFailures>();
        services.AddSingleton<LeaderboardMetrics>();
        services.AddOpenTelemetry().WithMetrics(m => m
            .AddMeter(LeaderboardMetrics.MeterName)
            .AddAspNetCoreInstrumentation()
            .AddPrometheusExporter());
        services.AddHealthChecks().AddCheck<StoreWriteCheck>("store", tags: [StoreWriteCheck.Ready]);
        services.AddHostedService<StoreMigration>();
        services.AddHostedService<VerificationWorkers>();
        services.AddHostedService<Housekeeping>();
        services.AddHostedService<QueueWatch>();
        services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, LeaderboardJson.Default));
        services.AddOpenApi();
        services.AddProblemDetails();
        services.AddAuthentication(TokenAuthentication.SchemeName).AddScheme<Microsoft.AspNetCore.Authentication.AuthenticationSchemeOptions, TokenAuthentication>(TokenAuthentication.SchemeName, null);
        services.AddAuthorization();
        RateLimits.Add(services);
        configure?.Invoke(builder);

        // The settings are bound and checked once, when first read (the console logger's format reads them while the
        // app is built, else the line after): a bad one stops here, before the host starts, as one line.
        var app = LeaderboardSettings.Settle(() =>
        {
            var built = builder.Build();
            built.Services.GetRequiredService<LeaderboardSettings>();
            return built;
        });
        app.Services.GetRequiredService<RefusedWords>();
        app.UseForwardedHeaders();
        app.UseRequestLog();
        app.Use(SecurityHeaders);
        // Store failures are told by StoreFailures (once a run of them, no stack trace); anything else is logged in full.
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = AnswerFailure,
            SuppressDiagnosticsCallback = c => StoreFailures.IsStoreFailure(c.Exception),
        });
        app.UseStatusCodePages(async status =>
        {
            var response = status.HttpContext.Response;
            if (response.ContentLength is null && response.ContentType is null)
                await ApiResults.WriteErrorAsync(status.HttpContext, response.StatusCode, ReasonFor(response.StatusCode));
        });
        // Limits between the two: an account's limits need its authentication, and a request refused for its token
        // (each one costs a look-up in the store) still counts against its address.
        app.UseAuthentication();
        app.UseRateLimiter();
        app.UseAuthorization();
        app.MapOpenApi();
        // Prometheus text on the server's own address (the README shows how to keep it off the public side).
        app.MapPrometheusScrapingEndpoint().DisableRateLimiting();
        var v1 = V1.MapGroup(app);
        AccountEndpoints.Map(v1);
        TicketEndpoints.Map(v1);
        RunEndpoints.Map(v1);
        BoardEndpoints.Map(v1);
        BoardPages.Map(app);
        // Readiness: the store takes a write. Liveness: the process answers. Neither is rate limited; both answer HEAD.
        app.MapHealthChecks(LeaderboardApi.Health, new HealthCheckOptions { Predicate = c => c.Tags.Contains(StoreWriteCheck.Ready), ResponseWriter = WriteHealth })
            .DisableRateLimiting().ExcludeFromDescription();
        app.MapHealthChecks(LeaderboardApi.Health + "/live", new HealthCheckOptions { Predicate = _ => false, ResponseWriter = WriteHealth })
            .DisableRateLimiting().ExcludeFromDescription();
        return app;
    }

    /// <summary>Opens the store, reads the ticket key and brings the schema up to date before the server listens,
    /// so a start-up problem is reported as one line by the caller rather than as a failed host.</summary>
    public static async Task PrepareAsync(WebApplication app)
    {
        await StoreMigration.PrepareAsync(app.Services.GetRequiredService<LeaderboardStore>(), app.Services.GetRequiredService<TicketSigner>(), default);
    }

    static LeaderboardStore OpenStore(LeaderboardSettings settings)
    {
        if (settings.Database is { } connectionString)
        {
            try { return new PostgresLeaderboardStore(connectionString); }
            catch (ArgumentException e) { throw new LeaderboardSetupException("--database is not a PostgreSQL connection string: " + e.Message, e); }
        }
        try { CreatePrivateFolder(settings.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LeaderboardSetupException($"Cannot use the data folder {settings.DataDir}: {e.Message}", e);
        }
        return new SqliteLeaderboardStore(Path.Combine(settings.DataDir, SqliteLeaderboardStore.FileName));
    }

    /// <summary>Loopback stays trusted (the defaults); a proxy on another host or a container bridge is named in the
    /// settings (checked by their validation).</summary>
    static void TrustProxies(ForwardedHeadersOptions options, ProxySettings proxy)
    {
        options.ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor | Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedProto;
        foreach (var text in proxy.KnownNetworks) options.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(text));
        foreach (var text in proxy.KnownProxies) options.KnownProxies.Add(System.Net.IPAddress.Parse(text));
    }

    /// <summary>No response is sniffed into another type; the pages run no script and load nothing from elsewhere;
    /// a 401 names the scheme it wants.</summary>
    static Task SecurityHeaders(HttpContext context, RequestDelegate next)
    {
        var response = context.Response;
        response.OnStarting(() =>
        {
            response.Headers.XContentTypeOptions = "nosniff";
            if (response.ContentType?.StartsWith("text/html", StringComparison.OrdinalIgnoreCase) == true)
            {
                response.Headers.ContentSecurityPolicy = BoardPages.ContentSecurityPolicy;
                response.Headers.XFrameOptions = "DENY";
                response.Headers["Referrer-Policy"] = "no-referrer";
            }
            if (response.StatusCode == StatusCodes.Status401Unauthorized) response.Headers.WWWAuthenticate = "Bearer";
            return Task.CompletedTask;
        });
        return next(context);
    }

    static Task WriteHealth(HttpContext context, HealthReport report)
    {
        if (report.Status == HealthStatus.Healthy)
        {
            context.Response.ContentType = "text/plain";
            return context.Response.WriteAsync("ok");
        }
        var why = report.Entries.Values.Select(e => e.Description).FirstOrDefault(d => d is not null) ?? "not ready";
        return ApiResults.WriteErrorAsync(context, StatusCodes.Status503ServiceUnavailable, why);
    }

    /// <summary>The data folder holds the accounts' token hashes and the ticket key: made readable by its owner only.</summary>
    public static void CreatePrivateFolder(string path)
    {
        if (Directory.Exists(path)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>Whatever went wrong, the client gets one line and no stack trace; the log keeps the details.</summary>
    static async Task AnswerFailure(HttpContext context)
    {
        var error = context.Features.Get<IExceptionHandlerFeature>()?.Error;
        if (error is not null && StoreFailures.IsStoreFailure(error)) context.RequestServices.GetRequiredService<StoreFailures>().Failed(error);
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
