using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tessera.Online;

/// <summary>
/// The exact texts a player's key signs. Both sides build them here, so a signature made by the game is checked
/// against the very bytes it covers. Each begins with its own first line, so a signature on one kind of message
/// never passes as another.
/// </summary>
public static class SignedTexts
{
    public static byte[] Registration(string name) =>
        Encoding.UTF8.GetBytes("tessera-player 1\nname " + name + "\n");

    /// <summary>The submission's fields with each session replay by its SHA-256, so the player is bound to every byte of the replay.</summary>
    public static byte[] Submission(long playerId, int board, long gameId, long claimedScore, IReadOnlyList<string> replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var text = new StringBuilder("tessera-submission 1\n");
        text.Append(CultureInfo.InvariantCulture, $"player {playerId}\nboard {board}\ngame {gameId}\nscore {claimedScore}\n");
        foreach (var session in replay)
        {
            text.Append("replay ").Append(ReplayDigest(session)).Append('\n');
        }

        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>A session replay's SHA-256 over its UTF-8 bytes, in lower-case hex.</summary>
    public static string ReplayDigest(string session)
    {
        ArgumentNullException.ThrowIfNull(session);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(session)));
    }
}
