using System.Diagnostics;

namespace Tarnwick.Leaderboard.Endpoints;

/// <summary>One line per request: method, the route's template (never the query: cursors and ids stay out),
/// status, milliseconds, and the authenticated account. Never a token.</summary>
static class RequestLog
{
    public const string Category = "Tarnwick.Leaderboard.Requests";

    public static IApplicationBuilder UseRequestLog(this IApplicationBuilder app)
    {
        var log = app.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger(Category);
        return app.Use(async (context, next) =>
        {
            if (!log.IsEnabled(LogLevel.Information))
            {
                await next(context);
                return;
            }
            var started = Stopwatch.GetTimestamp();
            try { await next(context); }
            finally
            {
                var route = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(no route)";
                log.LogInformation("{Method} {Route} {Status} {Ms:F1} ms account {Account}", context.Request.Method, route,
                    context.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds, TokenAuthentication.AccountOf(context) ?? "-");
            }
        });
    }
}
