namespace Tessera.Online;

/// <summary>A new player: the name shown on the boards and the key that signs the player's games.</summary>
/// <param name="PublicKey">The ECDSA P-256 public key as SubjectPublicKeyInfo, base64.</param>
/// <param name="Signature">Over <see cref="SignedTexts.Registration"/>, proving the sender holds the private key.</param>
public sealed record RegisterPlayer(string Name, string PublicKey, string Signature);

public sealed record PlayerRegistered(long PlayerId, string Name);

/// <summary>A game offered for the boards.</summary>
/// <param name="Board">The game's mode, 0 to 4.</param>
/// <param name="GameId">The board's game id in the player's file: its games are numbered from 1.</param>
/// <param name="Replay">The game's session replays in the order they ran, each starting where the one before ended.</param>
/// <param name="Signature">Over <see cref="SignedTexts.Submission"/>.</param>
public sealed record SubmitGame(int Board, long GameId, long ClaimedScore, IReadOnlyList<string> Replay, string Signature);

/// <summary>Where a submission stands: <see cref="SubmissionStates"/>, with the reason of a refusal and the score once replayed.</summary>
public sealed record SubmissionStatus(long SubmissionId, string Status, string? Reason, long? Score);

/// <summary>One row of a board: its place, counted from 1, and the player's best there.</summary>
public sealed record BoardRow(long Rank, long PlayerId, string Name, long Score, DateTimeOffset AchievedAt);

public sealed record BoardRows(int Board, IReadOnlyList<BoardRow> Rows);

/// <summary>A request the server would not take, with why.</summary>
public sealed record Refusal(string Reason);

public static class SubmissionStates
{
    public const string Queued = "queued";
    public const string Accepted = "accepted";
    public const string Refused = "refused";
}

/// <summary>The boards the server ranks: one per mode.</summary>
public static class Boards
{
    public const int Count = 5;

    public static bool IsBoard(int board) => board is >= 0 and < Count;
}

/// <summary>A player's best on one board, with its place there.</summary>
public sealed record BoardBest(int Board, long Rank, long Score, DateTimeOffset AchievedAt);

public sealed record PlayerBests(long PlayerId, string Name, IReadOnlyList<BoardBest> Boards);

/// <summary>The routes of the score server, relative to its address.</summary>
public static class Routes
{
    public const string Players = "v1/players";

    public static string Submissions(long playerId) => FormattableString.Invariant($"v1/players/{playerId}/submissions");

    public static string Submission(long submissionId) => FormattableString.Invariant($"v1/submissions/{submissionId}");

    public static string Top(int board, int count) => FormattableString.Invariant($"v1/boards/{board}/top?count={count}");

    public static string Around(int board, long playerId, int count) => FormattableString.Invariant($"v1/boards/{board}/around/{playerId}?count={count}");

    public static string Best(long playerId) => FormattableString.Invariant($"v1/players/{playerId}/best");
}
