/*
 * Builds the web host and decides which database, limits and sign-in the service runs with. Build
 * registers the services and then orders the middleware; the caller runs the returned application.
 * When the host starts, StoreStartup resolves the store and migrates its schema. On a request,
 * authentication fills in the user first, because Partition reads that user to choose the rate
 * limit bucket.
 */
using System.Security.Claims;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.DataProtection;
using Voltaru.Leaderboard.Api;
using Voltaru.Leaderboard.Auth;
using Voltaru.Leaderboard.Storage;

namespace Voltaru.Leaderboard;

/// <summary>Assembles the service: settings, the store of the configured database, sign-in, limits and the API.</summary>
public static class LeaderboardApp
{
    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        // Settings are read twice: this copy is captured by the closures below and stays as it was
        // at start, while the registration serves classes that inject the options. A missing
        // section gives the defaults.
        var options = builder.Configuration.GetSection(LeaderboardOptions.Section).Get<LeaderboardOptions>() ?? new LeaderboardOptions();
        builder.Services.Configure<LeaderboardOptions>(builder.Configuration.GetSection(LeaderboardOptions.Section));
        builder.Services.AddSingleton(TimeProvider.System);
        // One instance for the process, so that all SQLite writers meet at the same write gate,
        // which lives in the dialect.
        builder.Services.AddSingleton<ILeaderboardStore>(sp =>
        {
            var postgres = builder.Configuration.GetConnectionString("Postgres");
            // A missing or blank connection string selects SQLite.
            SqlDialect dialect = string.IsNullOrWhiteSpace(postgres)
                ? new SqliteDialect(options.ResolveSqlitePath())
                : new PostgresDialect(postgres);
            return new SqlLeaderboardStore(dialect, sp.GetRequiredService<TimeProvider>());
        });
        builder.Services.AddHostedService<StoreStartup>();
        builder.Services.AddAuthentication(TokenAuthenticationHandler.SchemeName)
            .AddScheme<AuthenticationSchemeOptions, TokenAuthenticationHandler>(TokenAuthenticationHandler.SchemeName, null);
        builder.Services.AddAuthorization();
        // Nothing here protects data with the framework's keys; keep them in memory rather than on disk.
        builder.Services.AddDataProtection().UseEphemeralDataProtectionProvider();
        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = async (context, ct) =>
            {
                // Rounded up because the header takes whole seconds: a wait of 0.2 s is sent as 1,
                // where truncation would send 0 and invite a retry that fails again.
                if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait))
                    context.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                await context.HttpContext.Response.WriteAsJsonAsync(new { error = "too many requests; try again later" }, ct);
            };
            limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context => Partition(context, options));
        });

        var app = builder.Build();
        // Must stay ahead of the rate limiter; otherwise Partition finds no player and signed-in
        // requests fall into the bucket of their address.
        app.UseAuthentication();
        app.UseRateLimiter();
        app.UseAuthorization();
        app.MapLeaderboardApi();
        return app;
    }

    /// <summary>A signed-in player has their own bucket; requests without a valid token share one per address.</summary>
    static RateLimitPartition<string> Partition(HttpContext context, LeaderboardOptions options)
    {
        // Health probes are not counted, so frequent polling uses up nobody's permits.
        if (context.Request.Path.StartsWithSegments("/health"))
            return RateLimitPartition.GetNoLimiter("health");
        var player = context.User.FindFirstValue(ClaimTypes.NameIdentifier);
        if (player != null)
        {
            // With the defaults a full bucket allows 40 requests at once and, once drained, takes
            // 4 seconds at 10 tokens per second to fill again. A queue limit of 0 rejects the
            // excess at once instead of holding it. The key prefix keeps player ids apart from
            // addresses.
            return RateLimitPartition.GetTokenBucketLimiter("player:" + player, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = options.PlayerBurst,
                TokensPerPeriod = options.PlayerPermitsPerSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
            });
        }
        // Connections without a remote address share the one key "local".
        var address = context.Connection.RemoteIpAddress?.ToString() ?? "local";
        return RateLimitPartition.GetFixedWindowLimiter("address:" + address, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = options.AnonymousPermitsPerMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        });
    }

    /// <summary>Migrates the schema before the server takes requests, and says where the data lives.</summary>
    sealed class StoreStartup(ILeaderboardStore store, ILogger<StoreStartup> log) : IHostedService
    {
        public async Task StartAsync(CancellationToken ct)
        {
            // An exception here aborts the start of the host.
            await store.MigrateAsync(ct);
            var where = store is SqlLeaderboardStore { Dialect: var d } ? d switch
            {
                SqliteDialect s => "SQLite file " + s.FilePath,
                PostgresDialect p => "PostgreSQL " + p.Describe(),
                _ => d.Name,
            } : store.GetType().Name;
            log.LogInformation("Voltaru leaderboard: schema version {Version} in {Where}", await store.SchemaVersionAsync(), where);
        }

        public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
    }
}
