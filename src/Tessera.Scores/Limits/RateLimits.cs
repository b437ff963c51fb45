using System.Threading.RateLimiting;
using Tessera.Online;

namespace Tessera.Scores.Limits;

/// <summary>The settings under <c>RateLimits</c>: requests per minute, each a token bucket refilled every second.</summary>
public sealed class RateLimitOptions
{
    /// <summary>All requests of one address, whatever they ask.</summary>
    public int PerAddressPerMinute { get; set; } = 600;

    /// <summary>Submissions of one player (one key).</summary>
    public int SubmitsPerPlayerPerMinute { get; set; } = 30;

    /// <summary>Registrations of one address.</summary>
    public int RegistrationsPerAddressPerMinute { get; set; } = 10;
}

/// <summary>The framework's rate limiter: a bucket per address over everything, and per player for submissions.</summary>
public static class RateLimits
{
    public const string Register = "register";
    public const string Submit = "submit";
    public const string Read = "read";

    public static void Add(IServiceCollection services, RateLimitOptions options)
    {
        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = async (context, cancel) =>
            {
                if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait))
                {
                    context.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                }

                await context.HttpContext.Response.WriteAsJsonAsync(new Refusal("too many requests: try again later"), cancel);
            };
            limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
                http.Request.Path.StartsWithSegments("/health")
                    ? RateLimitPartition.GetNoLimiter("health")
                    : Bucket("address:" + Address(http), options.PerAddressPerMinute));
            limiter.AddPolicy(Register, http => Bucket(Address(http), options.RegistrationsPerAddressPerMinute));
            limiter.AddPolicy(Submit, http => Bucket(http.Request.RouteValues["playerId"] as string ?? "?", options.SubmitsPerPlayerPerMinute));
            limiter.AddPolicy(Read, _ => RateLimitPartition.GetNoLimiter("read"));
        });
    }

    private static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "?";

    // A burst of a minute's worth, refilled evenly over the minute.
    private static RateLimitPartition<string> Bucket(string key, int perMinute) =>
        RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, perMinute),
            TokensPerPeriod = Math.Max(1, perMinute / 60),
            ReplenishmentPeriod = perMinute >= 60 ? TimeSpan.FromSeconds(1) : TimeSpan.FromSeconds(60.0 / Math.Max(1, perMinute)),
            QueueLimit = 0,
            AutoReplenishment = true,
        });
}
