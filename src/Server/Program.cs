using System.Threading.RateLimiting;
using Quellor.Server;
using Quellor.Server.Operator;
using Quellor.Server.Players;
using Quellor.Server.Scores;
using Quellor.Server.Storage;

var builder = WebApplication.CreateBuilder(args);
var options = builder.Configuration.GetSection("Live").Get<LiveOptions>() ?? new LiveOptions();
// Loopback unless the operator names other addresses (--urls, ASPNETCORE_URLS).
if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["ASPNETCORE_URLS"]))
    builder.WebHost.UseUrls("http://127.0.0.1:5077");

var store = string.IsNullOrWhiteSpace(options.Postgres)
    ? LiveStore.OpenSqlite(Path.Combine(options.ResolveDataDir(), "live.db"))
    : LiveStore.OpenPostgres(options.Postgres);
store.Migrate();

builder.Services.AddSingleton(options);
builder.Services.AddSingleton(store);
builder.Services.AddSingleton(TimeProvider.System);
builder.Services.AddSingleton<OperatorAuth>();
builder.Services.AddSingleton<ReplayVerifier>();
builder.Services.AddRateLimiter(limits =>
{
    limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
    limits.OnRejected = async (context, ct) =>
    {
        context.HttpContext.Response.ContentType = "application/json";
        await context.HttpContext.Response.WriteAsync("{\"error\":\"too many requests from this install; try again in a minute\"}", ct);
    };
    PerInstall(limits, PlayerEndpoints.EventsLimit, options.EventRequestsPerMinute);
    PerInstall(limits, PlayerEndpoints.ScoresLimit, options.ScoreRequestsPerMinute);
    PerInstall(limits, PlayerEndpoints.ReadsLimit, 120);
    // Guessing the operator token goes no faster than ten tries a minute from one address.
    limits.AddPolicy(OperatorEndpoints.LoginLimit, context => RateLimitPartition.GetFixedWindowLimiter(
        context.Connection.RemoteIpAddress?.ToString() ?? "-",
        _ => new FixedWindowRateLimiterOptions { PermitLimit = 10, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
});

var app = builder.Build();
app.UseRateLimiter();
// For a load balancer's health check (and the load benchmark's bare reference): no storage touched.
app.MapGet("/healthz", () => Results.Text("ok"));
PlayerEndpoints.Map(app);
OperatorEndpoints.Map(app);

app.Lifetime.ApplicationStarted.Register(() =>
{
    var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quellor.Live");
    log.LogInformation("Quellor Live stores its data in {Where}", store.Where);
    if (!app.Services.GetRequiredService<OperatorAuth>().Enabled)
        log.LogWarning("No operator token is configured (Live:OperatorToken): the dashboard and its forms are closed");
});
app.Lifetime.ApplicationStopped.Register(store.Dispose);
app.Run();

// One window of requests per install (the route's install id; for the table, the asking install or address),
// so one flooding install slows only itself.
static void PerInstall(Microsoft.AspNetCore.RateLimiting.RateLimiterOptions limits, string policy, int perMinute) =>
    limits.AddPolicy(policy, context => RateLimitPartition.GetFixedWindowLimiter(
        context.Request.RouteValues["install"] as string ?? context.Request.Query["install"].FirstOrDefault() ?? context.Connection.RemoteIpAddress?.ToString() ?? "-",
        _ => new FixedWindowRateLimiterOptions { PermitLimit = Math.Max(1, perMinute), Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));

public partial class Program;
