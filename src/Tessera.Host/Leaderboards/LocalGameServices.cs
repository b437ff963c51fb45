using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Tessera.Platform;

namespace Tessera.Host.Leaderboards;

/// <summary>
/// The desktop's game service, kept on this machine: signing in takes the OS account's name, each report becomes
/// a row of the leaderboard table in the game's SQLite file, and the leaderboard screen is drawn by the host.
/// Reports are written on a worker thread so the frame never waits for the disk; their answers are handed back
/// on the frame loop (<see cref="DeliverAnswers"/>). A report that cannot be stored is logged once and dropped.
/// </summary>
public sealed class LocalGameServices : IGameServices, IDisposable
{
    private static readonly TimeSpan FinishLimit = TimeSpan.FromSeconds(2);

    private readonly Func<SqliteLeaderboard> _open;
    private readonly Func<SqliteLeaderboard?>? _openReadOnly;
    private readonly Func<string> _accountName;
    private readonly Func<DateTime> _utcNow;
    private readonly Action<string> _log;
    private readonly BlockingCollection<Report> _reports = new();
    private readonly ConcurrentQueue<(Action<bool> Done, bool Stored)> _answers = new();
    private readonly Thread _writer;
    // Reports handed over and not yet answered: those queued and the one being written.
    private int _unanswered;

    /// <param name="open">Opens the leaderboard for writing; called on the writer thread at its first report.</param>
    /// <param name="accountName">The OS account's name, taken at sign-in.</param>
    /// <param name="screen">The host's leaderboard screen.</param>
    /// <param name="openReadOnly">Opens the leaderboard to read the best already reported; null when there is no file yet.</param>
    public LocalGameServices(Func<SqliteLeaderboard> open, Func<string> accountName, Func<DateTime> utcNow, Action<string> log, LeaderboardScreen screen,
        Func<SqliteLeaderboard?>? openReadOnly = null)
    {
        ArgumentNullException.ThrowIfNull(open);
        ArgumentNullException.ThrowIfNull(accountName);
        ArgumentNullException.ThrowIfNull(utcNow);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(screen);
        _open = open;
        _openReadOnly = openReadOnly;
        _accountName = accountName;
        _utcNow = utcNow;
        _log = log;
        Screen = screen;
        _writer = new Thread(WriteReports) { IsBackground = true, Name = "tessera leaderboard" };
    }

    public LeaderboardScreen Screen { get; }

    public bool IsActive { get; private set; }

    /// <summary>The signed-in player's name; null while signed out.</summary>
    public string? Player { get; private set; }

    public void Activate()
    {
        if (IsActive)
        {
            return;
        }

        IsActive = true;
        _writer.Start();
    }

    public void SignIn(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var name = IsActive ? PlayerName(_accountName()) : null;
        Player = name;
        Screen.Player = name;
        done(name is not null);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done) => Enqueue(score, leaderboardId, null, done);

    /// <summary>A report naming its game: the game's row on the board is made at its first report and raised by the next.</summary>
    public void ReportScore(long score, string leaderboardId, long gameId, Action<bool> done) => Enqueue(score, leaderboardId, gameId, done);

    private void Enqueue(long score, string leaderboardId, long? gameId, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        ArgumentNullException.ThrowIfNull(done);
        if (Player is null || _reports.IsAddingCompleted)
        {
            // As with an online service: no player, no report.
            _answers.Enqueue((done, false));
            return;
        }

        Interlocked.Increment(ref _unanswered);
        _reports.Add(new Report(leaderboardId, Player, score, _utcNow(), gameId, done));
    }

    /// <summary>The player's best row on the board, 0 when there is none; null while signed out or when the file cannot be read.</summary>
    public long? BestReported(string leaderboardId)
    {
        if (_openReadOnly is null || Player is not { } player)
        {
            return null;
        }

        try
        {
            using var board = _openReadOnly();
            return board?.BestOf(leaderboardId, player)?.Score ?? 0;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            _log($"Leaderboard: the best score of {leaderboardId} cannot be read ({e.Message})");
            return null;
        }
    }

    public void ShowLeaderboard() => Screen.Open();

    public void SignOut()
    {
        Player = null;
        Screen.Player = null;
    }

    /// <summary>Runs the answers of finished reports; called once per frame on the frame loop.</summary>
    public void DeliverAnswers()
    {
        var stored = false;
        while (_answers.TryDequeue(out var answer))
        {
            stored |= answer.Stored;
            answer.Done(answer.Stored);
        }

        if (stored)
        {
            Screen.Refresh();
        }
    }

    /// <summary>Writes the reports still waiting, for at most two seconds, then closes the file.</summary>
    public void Dispose()
    {
        _reports.CompleteAdding();
        if (_writer.IsAlive && !_writer.Join(FinishLimit))
        {
            // The writer still takes from the queue: disposing it under the writer would crash the process.
            _log($"Leaderboard: {Volatile.Read(ref _unanswered)} report(s) were still waiting at the end and were not stored");
            return;
        }

        _reports.Dispose();
    }

    /// <summary>A name fit to show: the account's name with control characters dropped; "Player" when it has none.</summary>
    public static string PlayerName(string? account)
    {
        var name = new string((account ?? string.Empty).Where(c => !char.IsControl(c)).ToArray()).Trim();
        return name.Length == 0 ? "Player" : name;
    }

    private void WriteReports()
    {
        SqliteLeaderboard? board = null;
        try
        {
            foreach (var report in _reports.GetConsumingEnumerable())
            {
                var stored = false;
                try
                {
                    board ??= _open();
                    board.Add(report.Board, report.Player, report.Score, report.At, report.GameId);
                    stored = true;
                }
                catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
                {
                    // One line for this report, and no retry: a value counts as reported once sent.
                    _log($"Leaderboard: the score {report.Score} for {report.Board} could not be stored ({e.Message}); it is not retried");

                    board?.Dispose();
                    board = null;
                }

                _answers.Enqueue((report.Done, stored));
                Interlocked.Decrement(ref _unanswered);
            }
        }
        finally
        {
            board?.Dispose();
        }
    }

    private readonly record struct Report(string Board, string Player, long Score, DateTime At, long? GameId, Action<bool> Done);
}
