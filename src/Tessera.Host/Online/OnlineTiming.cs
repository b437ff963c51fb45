namespace Tessera.Host.Online;

/// <summary>How the outbox waits: the first retry after <see cref="FirstRetry"/>, doubling up to <see cref="LastRetry"/>.</summary>
public sealed record OnlineTiming(TimeSpan FirstRetry, TimeSpan LastRetry, TimeSpan RequestLimit)
{
    public static readonly OnlineTiming Default = new(TimeSpan.FromSeconds(5), TimeSpan.FromMinutes(10), TimeSpan.FromSeconds(30));

    public TimeSpan Backoff(int attempts) =>
        TimeSpan.FromTicks(Math.Min(LastRetry.Ticks, FirstRetry.Ticks * (1L << Math.Clamp(attempts, 0, 30))));
}
