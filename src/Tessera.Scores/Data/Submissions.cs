/*
 * Puts checked games into the submissions table and reads back how each one stands. QueueAsync
 * does its work in one transaction: it locks the game, looks for earlier submissions that rule it
 * out, then inserts the row and commits. The id it returns is what StatusAsync takes to look the
 * row up later.
 */
using Npgsql;
using Tessera.Online;

namespace Tessera.Scores.Data;

/// <summary>A game as it arrived, its signature checked.</summary>
public sealed record NewSubmission(long PlayerId, int Board, long GameId, long ClaimedScore, string[] Replay, byte[] ReplayDigest, byte[] Signature);

/// <summary>The submissions table from the side of the endpoints: queueing a game and reading where it stands.</summary>
public sealed class Submissions(NpgsqlDataSource database)
{
    /// <summary>Queues the game; returns its id, or a reason when it repeats a game already submitted.</summary>
    public async Task<(long? Id, string? Refusal)> QueueAsync(NewSubmission game, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(game);
        await using var connection = await database.OpenConnectionAsync(cancel);
        // The advisory lock lasts as long as this transaction. A refusal returns without
        // committing, so disposal rolls back and frees the lock.
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        // The player's game on one board; the lock makes two submissions of the same game wait for each other.
        await using (var lockGame = new NpgsqlCommand("SELECT pg_advisory_xact_lock(hashtextextended(@game, 0))", connection, transaction))
        {
            // Player 7, board 2 and game 41 give the text 7:2:41. Should two texts hash alike,
            // unrelated games merely wait for each other.
            lockGame.Parameters.AddWithValue("game", FormattableString.Invariant($"{game.PlayerId}:{game.Board}:{game.GameId}"));
            await lockGame.ExecuteNonQueryAsync(cancel);
        }

        // Refused rows are left out, so a refused game may be sent again. The digest is matched
        // across players and boards, the game only within its own player and board.
        await using (var earlier = new NpgsqlCommand("""
            SELECT player_id, claimed_score, replay_digest = @digest FROM submissions
            WHERE status <> 'refused' AND ((player_id = @player AND board = @board AND game_id = @game) OR replay_digest = @digest)
            """, connection, transaction))
        {
            earlier.Parameters.AddWithValue("player", game.PlayerId);
            earlier.Parameters.AddWithValue("board", game.Board);
            earlier.Parameters.AddWithValue("game", game.GameId);
            earlier.Parameters.AddWithValue("digest", game.ReplayDigest);
            await using var row = await earlier.ExecuteReaderAsync(cancel);
            while (await row.ReadAsync(cancel))
            {
                // The digest is tested first because such a row may belong to another player or
                // game, whose score says nothing about this one.
                if (row.GetBoolean(2))
                {
                    return (null, row.GetInt64(0) == game.PlayerId ? "this replay was already submitted" : "this replay was submitted by another player");
                }

                // The same game with another replay must claim more than each earlier row: after
                // 500, a claim of 500 is refused and 501 goes on.
                if (row.GetInt64(1) >= game.ClaimedScore)
                {
                    return (null, $"this game was already submitted with the score {row.GetInt64(1)}");
                }
            }
        }

        // The reader above is closed by now, which the connection needs before it can run another
        // command.
        await using var insert = new NpgsqlCommand("""
            INSERT INTO submissions (player_id, board, game_id, claimed_score, replay, replay_digest, signature)
            VALUES (@player, @board, @game, @score, @replay, @digest, @signature)
            RETURNING id
            """, connection, transaction);
        insert.Parameters.AddWithValue("player", game.PlayerId);
        insert.Parameters.AddWithValue("board", game.Board);
        insert.Parameters.AddWithValue("game", game.GameId);
        insert.Parameters.AddWithValue("score", game.ClaimedScore);
        insert.Parameters.AddWithValue("replay", game.Replay);
        insert.Parameters.AddWithValue("digest", game.ReplayDigest);
        insert.Parameters.AddWithValue("signature", game.Signature);
        var id = (long)(await insert.ExecuteScalarAsync(cancel))!;
        await transaction.CommitAsync(cancel);
        return (id, null);
    }

    public async Task<SubmissionStatus?> StatusAsync(long id, CancellationToken cancel)
    {
        await using var read = database.CreateCommand("SELECT status, reason, verified_score FROM submissions WHERE id = @id");
        read.Parameters.AddWithValue("id", id);
        await using var row = await read.ExecuteReaderAsync(cancel);
        if (!await row.ReadAsync(cancel))
        {
            return null;
        }

        // The reason and the verified score can be null in the row and are passed on as null.
        return new SubmissionStatus(id, row.GetString(0), row.IsDBNull(1) ? null : row.GetString(1), row.IsDBNull(2) ? null : row.GetInt64(2));
    }
}
