using System.Security.Cryptography;
using System.Text;
using Tessera.Flow;

namespace Tessera.Host.Online;

/// <summary>
/// A recorded run of the game, as a link of a game's proof: its replay, the records it started from, and digests
/// of what it started from and ended with, so runs are known to follow one another without reading them again.
/// </summary>
public sealed record RunRecord(long Id, string Replay, string? StartIds, string? StartSave, string StartDigest, string EndDigest)
{
    /// <summary>The records a run starts from in the form a replay's starting store has them.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> StartStore()
    {
        var store = new List<KeyValuePair<string, string>>(2);
        if (StartSave is not null)
        {
            store.Add(new(GameManager.SaveGameKey, StartSave));
        }

        if (StartIds is not null)
        {
            store.Add(new(GameIds.Key, StartIds));
        }

        return store;
    }

    /// <summary>One digest for what a run hands the next: the saved game and the game ids, either possibly absent.</summary>
    public static string Digest(string? save, string? ids)
    {
        var text = $"{(save is null ? "-" : "+" + save)}\n{(ids is null ? "-" : "+" + ids)}";
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }
}
