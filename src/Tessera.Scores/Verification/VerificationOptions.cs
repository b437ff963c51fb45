namespace Tessera.Scores.Verification;

/// <summary>The settings under <c>Verification</c>.</summary>
public sealed class VerificationOptions
{
    /// <summary>Games replayed at once by this instance (0: it only answers requests); by default half the cores, at least one.</summary>
    public int Workers { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>How long a taken job is this instance's; after that any instance takes it again.</summary>
    public double LeaseSeconds { get; set; } = 120;

    /// <summary>How often an idle worker looks for work queued by other instances.</summary>
    public double PollSeconds { get; set; } = 0.5;

    /// <summary>Takes of one job whose worker never settled it before it is refused for good.</summary>
    public int MaxAttempts { get; set; } = 3;

    public int MaxReplayBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>About four days of play at 60 frames a second.</summary>
    public long MaxFrames { get; set; } = 20_000_000;

    public double WallSeconds { get; set; } = 60;

    public VerificationLimits Limits => new(MaxReplayBytes, MaxFrames, TimeSpan.FromSeconds(WallSeconds));
}
