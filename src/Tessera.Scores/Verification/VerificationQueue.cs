using Npgsql;
using Tessera.Online;

namespace Tessera.Scores.Verification;

/// <summary>A job taken from the queue: the game, and the lease token that must still be the row's when it is settled.</summary>
public sealed record LeasedJob(ClaimedGame Game, Guid Lease, int Attempt);

/// <summary>
/// The queue is the <c>submissions</c> table itself. A worker takes the oldest queued row that nobody holds with
/// <c>FOR UPDATE SKIP LOCKED</c> and stamps it with its own lease token and expiry; the row lock ends with that
/// short transaction, and the lease is what keeps other workers off while the replay runs. A worker that dies
/// leaves its lease to run out, and the row is taken again. Settling checks the token, so a worker whose lease
/// ran out and was taken over can no longer write.
/// </summary>
public sealed class VerificationQueue(NpgsqlDataSource database)
{
    /// <summary>Takes the next job, or null when none is free.</summary>
    public async Task<LeasedJob?> TakeAsync(TimeSpan lease, int maxAttempts, CancellationToken cancel)
    {
        await RefuseAbandonedAsync(maxAttempts, cancel);
        var token = Guid.NewGuid();
        await using var take = database.CreateCommand("""
            UPDATE submissions s
            SET lease_token = @token, lease_until = now() + @lease, attempts = s.attempts + 1
            FROM (
                SELECT id FROM submissions
                WHERE status = 'queued' AND attempts < @max AND (lease_until IS NULL OR lease_until < now())
                ORDER BY id
                LIMIT 1
                FOR UPDATE SKIP LOCKED
            ) job
            WHERE s.id = job.id
            RETURNING s.id, s.player_id, s.board, s.game_id, s.claimed_score, s.replay, s.attempts
            """);
        take.Parameters.AddWithValue("token", token);
        take.Parameters.AddWithValue("lease", lease);
        take.Parameters.AddWithValue("max", maxAttempts);
        await using var row = await take.ExecuteReaderAsync(cancel);
        if (!await row.ReadAsync(cancel))
        {
            return null;
        }

        var game = new ClaimedGame(row.GetInt64(0), row.GetInt64(1), row.GetInt32(2), row.GetInt64(3), row.GetInt64(4),
            row.GetFieldValue<string[]>(5));
        return new LeasedJob(game, token, row.GetInt32(6));
    }

    /// <summary>
    /// Settles a job while its lease is still held: a refusal with its reason, or an acceptance that also raises the
    /// player's best on the board, both in one transaction. False when the lease was lost (the row is another's).
    /// </summary>
    public async Task<bool> SettleAsync(LeasedJob job, bool accepted, long? replayedScore, string? reason, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(job);
        await using var connection = await database.OpenConnectionAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        await using var settle = new NpgsqlCommand("""
            UPDATE submissions
            SET status = @status, reason = @reason, verified_score = @score, settled_at = now(), lease_token = NULL, lease_until = NULL
            WHERE id = @id AND status = 'queued' AND lease_token = @token
            RETURNING player_id, board, submitted_at
            """, connection, transaction);
        settle.Parameters.AddWithValue("status", accepted ? SubmissionStates.Accepted : SubmissionStates.Refused);
        settle.Parameters.AddWithValue("reason", (object?)reason ?? DBNull.Value);
        settle.Parameters.AddWithValue("score", (object?)replayedScore ?? DBNull.Value);
        settle.Parameters.AddWithValue("id", job.Game.SubmissionId);
        settle.Parameters.AddWithValue("token", job.Lease);
        long playerId;
        int board;
        DateTime submittedAt;
        await using (var row = await settle.ExecuteReaderAsync(cancel))
        {
            if (!await row.ReadAsync(cancel))
            {
                return false;
            }

            playerId = row.GetInt64(0);
            board = row.GetInt32(1);
            submittedAt = row.GetDateTime(2);
        }

        if (accepted)
        {
            // Ties on a board go to whoever sent the score first.
            await using var best = new NpgsqlCommand("""
                INSERT INTO best_scores (board, player_id, score, submission_id, achieved_at)
                VALUES (@board, @player, @score, @id, @at)
                ON CONFLICT (board, player_id) DO UPDATE
                SET score = excluded.score, submission_id = excluded.submission_id, achieved_at = excluded.achieved_at
                WHERE excluded.score > best_scores.score
                """, connection, transaction);
            best.Parameters.AddWithValue("board", board);
            best.Parameters.AddWithValue("player", playerId);
            best.Parameters.AddWithValue("score", replayedScore!.Value);
            best.Parameters.AddWithValue("id", job.Game.SubmissionId);
            best.Parameters.AddWithValue("at", submittedAt);
            await best.ExecuteNonQueryAsync(cancel);
        }

        await transaction.CommitAsync(cancel);
        return true;
    }

    /// <summary>Jobs whose every take ended without a verdict (a replay that kills its worker) are refused rather than taken forever.</summary>
    private async Task RefuseAbandonedAsync(int maxAttempts, CancellationToken cancel)
    {
        await using var refuse = database.CreateCommand("""
            UPDATE submissions
            SET status = 'refused', reason = @reason, settled_at = now(), lease_token = NULL, lease_until = NULL
            WHERE status = 'queued' AND attempts >= @max AND lease_until < now()
            """);
        refuse.Parameters.AddWithValue("reason", $"the replay could not be verified: its verification stopped unfinished {maxAttempts} times");
        refuse.Parameters.AddWithValue("max", maxAttempts);
        await refuse.ExecuteNonQueryAsync(cancel);
    }
}
