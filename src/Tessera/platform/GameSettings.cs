namespace Tessera.Platform;

/// <summary>Identifiers issued by the advertising network and the game service, and the store and policy addresses.</summary>
public sealed record GameSettings
{
    public string AppId { get; init; } = "ca-app-pub-0000000000000000~0000000000";
    public string BannerId { get; init; } = "ca-app-pub-0000000000000000/0000000001";
    public string InterstitialId { get; init; } = "ca-app-pub-0000000000000000/0000000002";
    public string RewardId { get; init; } = "ca-app-pub-0000000000000000/0000000003";
    public IReadOnlyList<string> LeaderboardIds { get; init; } = ["tessera.block", "tessera.hex", "tessera.triangle", "tessera.shape", "tessera.rhombus"];
    public string StorePackageId { get; init; } = "app.tessera";
    public string PrivacyPolicyUrl { get; init; } = "https://tessera.app/privacy";
}
