namespace Tessera.Platform;

/// <summary>Identifiers issued by the advertising network and the game service, the store and policy addresses, and whether the house advertising runs.</summary>
public sealed record GameSettings
{
    public string AppId { get; init; } = "ca-app-pub-0000000000000000~0000000000";
    public string BannerId { get; init; } = "ca-app-pub-0000000000000000/0000000001";
    public string InterstitialId { get; init; } = "ca-app-pub-0000000000000000/0000000002";
    public string RewardId { get; init; } = "ca-app-pub-0000000000000000/0000000003";

    /// <summary>One board identifier per mode, in mode order.</summary>
    public IReadOnlyList<string> LeaderboardIds { get; init; } = ["tessera.block", "tessera.hex", "tessera.triangle", "tessera.shape", "tessera.rhombus"];

    public string StorePackageId { get; init; } = "app.tessera";
    public string PrivacyPolicyUrl { get; init; } = "https://tessera.app/privacy";

    /// <summary>The rate address is this prefix followed by <see cref="StorePackageId"/>.</summary>
    public string RateAddressPrefix { get; init; } = "market://details?id=";

    /// <summary>False: the advertising service never completes a load.</summary>
    public bool HouseAdvertising { get; init; } = true;

    /// <summary>The score server's address (http or https); empty: no world boards, only this computer's.</summary>
    public string ScoreServer { get; init; } = "";
}
