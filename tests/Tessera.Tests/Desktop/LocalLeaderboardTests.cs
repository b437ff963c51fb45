/*
 * Runs the desktop's local leaderboard end to end on a real SQLite file in a temporary folder. The
 * constructor has the store create the tables; after that the service writes reports, while the
 * screen and ScoresCommand read them through read-only connections. Reports are written in the
 * background, and their answers reach the caller only through DeliverAnswers, so tests either poll
 * that method or dispose the service before they look at the file. Other tests insert rows
 * directly, some of them malformed, to check ranking, escaping and what is left out. The last ones
 * cover a missing store and the upgrade of an older one.
 */
using System.Globalization;
using System.Numerics;
using Microsoft.Data.Sqlite;
using Tessera.Desktop.CommandLine;
using Tessera.Host.Input;
using Tessera.Host.Leaderboards;
using Tessera.Host.Storage;

namespace Tessera.Tests.Desktop;

/// <summary>The desktop's local game service against a real SQLite file: rows, the screen, --scores.</summary>
public sealed class LocalLeaderboardTests : IDisposable
{
    private static readonly string[] Boards = ["b.block", "b.hex", "b.triangle", "b.shape", "b.rhombus"];

    private readonly TempFolder _temp = new();
    private readonly List<string> _log = [];
    private readonly string _database;

    public LocalLeaderboardTests()
    {
        // The store makes the file and its tables, as at a game's start.
        using var store = new SqliteKeyValueStore(_temp.Path);
        _database = store.DatabasePath;
    }

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// With waitForReads left at its default, the rows are there as soon as Open or Select returns,
    /// and the tests rely on this. The board number is used when the screen opens.
    /// </summary>
    private LeaderboardScreen Screen(int currentBoard = 0, LeaderboardTexts? texts = null) =>
        new(Boards, () => SqliteLeaderboard.OpenReadOnly(_database), () => currentBoard, texts ?? LeaderboardTexts.English, _log.Add);

    /// <summary>
    /// Account and clock are passed as functions, which lets a test fix both. Pass the screen when
    /// the test must see the service act on it; otherwise a fresh one is made that nobody looks at.
    /// </summary>
    private LocalGameServices Services(string account, DateTime now, LeaderboardScreen? screen = null) =>
        new(() => SqliteLeaderboard.OpenForReports(_database), () => account, () => now, _log.Add, screen ?? Screen());

    /// <summary>
    /// Writes a row straight to the table, with no service, sign-in or answer involved. The two
    /// date styles keep the parsed time in UTC whatever the machine's time zone.
    /// </summary>
    private void Insert(string board, string player, long score, string at)
    {
        using var leaderboard = SqliteLeaderboard.OpenForReports(_database);
        leaderboard.Add(board, player, score, DateTime.Parse(at, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal));
    }

    private List<(string Board, string Player, long Score, string At)> StoredRows()
    {
        using var connection = new SqliteConnection($"Data Source={_database};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var select = connection.CreateCommand();
        // Ordering by rowid returns the rows in the order they were inserted, so a test can also
        // check the order of the reports.
        select.CommandText = "SELECT board, player, score, reported_at FROM leaderboard ORDER BY rowid";
        using var reader = select.ExecuteReader();
        var rows = new List<(string, string, long, string)>();
        while (reader.Read())
            rows.Add((reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3)));
        return rows;
    }

    [Fact]
    public void Reports_of_the_signed_in_player_land_as_rows_with_their_UTC_time_and_are_answered_on_the_frame_loop()
    {
        var answers = new List<bool>();
        // A local time on purpose: the stored text must be its UTC form. On a machine set to UTC
        // the two show the same hour.
        var now = new DateTime(2026, 12, 23, 18, 4, 5, DateTimeKind.Local);
        using (var services = Services("alice", now))
        {
            services.Activate();
            services.SignIn(answers.Add);
            services.ReportScore(180, Boards[2], answers.Add);
            services.ReportScore(40, Boards[0], answers.Add);
            // The 90 reported after this must leave no row, so only the 180 and the 40 are
            // expected below.
            services.SignOut();
            services.ReportScore(90, Boards[0], answers.Add);
        }

        // Read only after the using block has ended, because disposing the service is what
        // guarantees here that both reports are in the file.
        var at = now.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);
        Assert.Equal([(Boards[2], "alice", 180L, at), (Boards[0], "alice", 40L, at)], StoredRows());
        Assert.Empty(_log);
    }

    [Fact]
    public void The_best_reported_is_the_signed_in_player_s_own_row_0_without_one_and_unknown_while_signed_out()
    {
        Insert(Boards[0], "alice", 40, "2026-12-20T10:00:00Z");
        Insert(Boards[0], "alice", 70, "2026-12-21T10:00:00Z");
        Insert(Boards[0], "bob", 500, "2026-12-21T10:00:00Z");
        Insert(Boards[1], "bob", 9, "2026-12-21T10:00:00Z");
        // The extra last argument is the read-only opener that BestReported reads through; the
        // Services helper does not pass one.
        using var services = new LocalGameServices(() => SqliteLeaderboard.OpenForReports(_database), () => "alice", () => DateTime.UtcNow,
            _log.Add, Screen(), () => SqliteLeaderboard.OpenReadOnly(_database));
        services.Activate();
        Assert.Null(services.BestReported(Boards[0]));

        services.SignIn(_ => { });

        // Alice's higher row, 70, counts and bob's 500 does not. On the second board only bob has
        // a row, so the answer is 0, which is distinct from the null given while signed out.
        Assert.Equal(70, services.BestReported(Boards[0]));
        Assert.Equal(0, services.BestReported(Boards[1]));
        Assert.Empty(_log);
    }

    [Fact]
    public void Answers_wait_for_the_frame_loop_and_a_report_while_signed_out_stores_nothing()
    {
        var answers = new List<bool>();
        using var services = Services("bob", DateTime.UtcNow);
        services.Activate();
        services.ReportScore(5, Boards[1], answers.Add);
        // Even a refusal known at once is not answered inside ReportScore; the callback runs when
        // DeliverAnswers is called.
        Assert.Empty(answers);

        services.DeliverAnswers();
        Assert.Equal([false], answers);
        Assert.Null(services.Player);

        services.SignIn(answers.Add);
        Assert.Equal("bob", services.Player);
        services.ReportScore(7, Boards[1], answers.Add);
        // The write happens on another thread, so this plays the frame loop for up to 200 turns of
        // 10 ms. It stops once three answers are in: the refusal, the sign-in and the stored
        // report.
        for (var i = 0; i < 200 && answers.Count < 3; i++)
        {
            Thread.Sleep(10);
            services.DeliverAnswers();
        }

        Assert.Equal([false, true, true], answers);
    }

    [Fact]
    public void A_report_that_cannot_be_stored_is_logged_once_and_not_retried()
    {
        // A file whose table was dropped by something else: every insert fails for real.
        using (var connection = new SqliteConnection($"Data Source={_database};Pooling=False"))
        {
            // Dropping the table after the store has created it leaves a valid database file, so
            // it is the insert that fails and not the opening of the file.
            connection.Open();
            using var drop = connection.CreateCommand();
            drop.CommandText = "DROP TABLE leaderboard";
            drop.ExecuteNonQuery();
        }

        var answers = new List<bool>();
        using (var services = Services("carol", DateTime.UtcNow))
        {
            services.Activate();
            services.SignIn(_ => { });
            services.ReportScore(50, Boards[3], answers.Add);
            services.ReportScore(60, Boards[3], answers.Add);
        }

        // Two reports give two lines, one for each score, so neither was tried again. The service
        // is disposed by now, so no further line can arrive.
        Assert.Equal(2, _log.Count);
        Assert.Contains("50", _log[0], StringComparison.Ordinal);
        Assert.Contains("60", _log[1], StringComparison.Ordinal);
        Assert.All(_log, line => Assert.Contains("not retried", line, StringComparison.Ordinal));
    }

    [Fact]
    public void A_report_still_being_written_at_the_end_is_counted_among_those_waiting()
    {
        using var release = new ManualResetEventSlim();
        // The opener blocks the writer on its first report until release is set. The limit of 10
        // seconds keeps the thread from hanging for good if the test fails before that.
        var services = new LocalGameServices(() => { release.Wait(TimeSpan.FromSeconds(10)); return SqliteLeaderboard.OpenForReports(_database); },
            () => "dora", () => DateTime.UtcNow, _log.Add, Screen());
        services.Activate();
        services.SignIn(_ => { });
        services.ReportScore(70, Boards[0], _ => { });
        services.ReportScore(80, Boards[0], _ => { });
        // Gives the writer up to half a second to pick up the first report, so that one is being
        // written and one is queued. Both have to be counted, hence the 2 in the message.
        for (var i = 0; i < 100 && !_log.Any(); i++)
            Thread.Sleep(5);

        // Disposed by hand and not with using, because it must give up while the writer is still
        // blocked. Setting release first would let the reports be stored and no line would be
        // logged.
        services.Dispose();
        release.Set();

        Assert.Equal("Leaderboard: 2 report(s) were still waiting at the end and were not stored", Assert.Single(_log));
    }

    [Fact]
    public void Scores_escapes_what_a_name_or_date_in_the_file_holds()
    {
        using (var connection = new SqliteConnection($"Data Source={_database};Pooling=False"))
        {
            connection.Open();
            using var insert = connection.CreateCommand();
            insert.CommandText = "INSERT INTO leaderboard(board, player, score, reported_at) VALUES ($b, $p, 900, $at), ($b, 'plain', 800, '2026-12-01T00:00:00Z')";
            insert.Parameters.AddWithValue("$b", Boards[0]);
            // The name holds a line break followed by text laid out like a score row, terminal
            // control sequences and 300 extra letters. Printed raw, it would add a false row and
            // act on the terminal.
            insert.Parameters.AddWithValue("$p", "mallory\r\n     1        99999  forged      2026-01-01T00:00:00Z\u001b[2J\u001b]0;title\u0007" + new string('m', 300));
            insert.Parameters.AddWithValue("$at", "2026-12-01T00:00:00Z\n  x");
            insert.ExecuteNonQuery();
        }

        var output = new StringWriter();
        Assert.Equal(0, ScoresCommand.Print(_database, Boards, output, TextWriter.Null));

        var text = output.ToString();
        Assert.DoesNotContain('\u001b', text);
        Assert.DoesNotContain('\u0007', text);
        Assert.DoesNotContain('\r', text);
        var lines = text.Split('\n');
        // Score rows begin with five spaces because the rank is right-aligned, while headings
        // begin with two. Two rows were inserted, so a third match would mean the line break got
        // through.
        Assert.Equal(2, lines.Count(l => l.StartsWith("     ", StringComparison.Ordinal) && !l.Contains("no scores", StringComparison.Ordinal)));
        var mallory = Assert.Single(lines, l => l.Contains("mallory", StringComparison.Ordinal));
        Assert.Contains("mallory\\u000d\\u000a", mallory, StringComparison.Ordinal);
        // The 300 letters alone would exceed this length, so the name must have been shortened.
        Assert.True(mallory.Length < 200, mallory);
    }

    /// <summary>The table as another program may leave it: no NOT NULL, values of any type.</summary>
    private void LooseTableWithBadRows()
    {
        using var connection = new SqliteConnection($"Data Source={_database};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // Columns declared without a type keep each value as the type it was written with. Only
        // three rows have a text player, a whole-number score and a text time: good with 300, also
        // with 200 and me with 100.
        command.CommandText = $$"""
            DROP TABLE leaderboard;
            CREATE TABLE leaderboard(board, player, score, reported_at);
            INSERT INTO leaderboard VALUES
                ('{{Boards[0]}}', 'good', 300, '2026-12-01T00:00:00Z'),
                ('{{Boards[0]}}', NULL, 900, '2026-12-01T00:00:00Z'),
                ('{{Boards[0]}}', 'texty', 'lots', '2026-12-01T00:00:00Z'),
                ('{{Boards[0]}}', 'nulled', NULL, '2026-12-01T00:00:00Z'),
                ('{{Boards[0]}}', 'real', 5.5, '2026-12-01T00:00:00Z'),
                ('{{Boards[0]}}', 'me', 800, NULL),
                ('{{Boards[0]}}', 'me', X'00ff', '2026-12-02T00:00:00Z'),
                ('{{Boards[0]}}', 'me', 100, '2026-12-03T00:00:00Z'),
                ('{{Boards[0]}}', 'also', 200, '2026-12-01T00:00:00Z');
            """;
        command.ExecuteNonQuery();
    }

    [Fact]
    public void Rows_of_the_wrong_types_are_left_out_of_the_screen_with_one_log_line()
    {
        LooseTableWithBadRows();
        var screen = Screen();
        screen.Player = "me";

        // Opened twice so that the bad rows are read twice; the single line expected in the log
        // shows that the warning is not repeated.
        screen.Open();
        screen.Close();
        screen.Open();

        // The own best is 100, because the 800 of the same player has no time and the other score
        // is a blob.
        Assert.Equal([("1", "300", "good", false), ("2", "200", "also", false), ("3", "100", "me", true)],
            screen.Rows.Select(r => (r.Rank, r.Score, r.Player, r.IsOwnBest)));
        var line = Assert.Single(_log);
        Assert.StartsWith("Leaderboard: ", line, StringComparison.Ordinal);
        Assert.Contains("are not a text player, a whole-number score and a text time; they are left out", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rank counts rows differently from the list: a row with no player is never shown but
    /// still counts as ahead. Counting only rows that can be shown would give 13 and not 14.
    /// </summary>
    [Fact]
    public void An_own_best_below_the_rows_shown_is_ranked_among_rows_with_a_whole_number_score_and_a_time()
    {
        LooseTableWithBadRows();
        // Ten scores from 1000 to 1009 fill all the lines shown and push the player's 100 below
        // them.
        for (var i = 0; i < 10; i++)
            Insert(Boards[0], "p" + i, 1000 + i, "2026-12-05T00:00:00Z");
        var screen = Screen();
        screen.Player = "me";

        screen.Open();

        // Ahead: ten p-rows, good, also and the one with no player; not the text, real, NULL or blob scores, nor a row without a time.
        Assert.Equal("Your best: #14   100   2026-12-03", screen.OwnBestBelow);
    }

    [Fact]
    public void Scores_prints_the_good_rows_of_a_table_with_bad_ones_and_names_them_in_one_line()
    {
        LooseTableWithBadRows();
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(0, ScoresCommand.Print(_database, Boards, output, error));

        // Counts score rows by their five leading spaces; headings and the lines of empty boards
        // have two.
        Assert.Equal(3, output.ToString().Split('\n').Count(l => l.StartsWith("     ", StringComparison.Ordinal)));
        // The warning goes to the error writer, so the table on the output stays free of it.
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("they are left out", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_window_s_screen_reads_the_boards_off_the_frame_thread_and_shows_them_at_a_frame_after()
    {
        Insert(Boards[0], "other", 50, "2026-12-01T08:00:00Z");
        using var gate = new ManualResetEventSlim();
        // The gate holds the read for up to 20 seconds, longer than the 10 seconds allowed below.
        // If Open or Step waited for the read, the delay would win the race and the test would
        // fail without hanging.
        var screen = new LeaderboardScreen(Boards, () => { gate.Wait(TimeSpan.FromSeconds(20)); return SqliteLeaderboard.OpenReadOnly(_database); },
            () => 0, LeaderboardTexts.English, _log.Add, waitForReads: false);

        // The read is held at the gate: a frame that waited for it would not come back.
        var opened = Task.Run(screen.Open);
        Assert.Same(opened, await Task.WhenAny(opened, Task.Delay(TimeSpan.FromSeconds(10))));
        Assert.True(screen.IsVisible);
        Assert.True(screen.IsReading);
        var stepped = Task.Run(() => screen.Step(1));
        Assert.Same(stepped, await Task.WhenAny(stepped, Task.Delay(TimeSpan.FromSeconds(10))));
        // A frame stepped while the read is held shows no rows, even though the screen is already
        // visible.
        Assert.Empty(screen.Rows);

        gate.Set();
        // The rows are taken over in Step, so frames must go on after the gate opens. The loop is
        // bounded, and a read that never finishes fails the assertion below.
        for (var frame = 2; frame < 1000 && screen.IsReading; frame++)
        {
            await Task.Delay(5);
            screen.Step(frame);
        }

        Assert.False(screen.IsReading);
        Assert.Equal(["other"], screen.Rows.Select(r => r.Player));
    }

    /// <summary>
    /// Outer spaces are trimmed and the escape character is dropped, while the printable rest of
    /// its sequence stays. An empty or missing name becomes Player, so there is always something to
    /// show.
    /// </summary>
    [Theory]
    [InlineData("alice", "alice")]
    [InlineData("  Анна  ", "Анна")]
    [InlineData("evil\u001b[2Jname", "evil[2Jname")]
    [InlineData("", "Player")]
    [InlineData(null, "Player")]
    public void Sign_in_takes_the_account_name_fit_to_show(string? account, string expected)
    {
        Assert.Equal(expected, LocalGameServices.PlayerName(account));
    }

    /// <summary>
    /// Scores repeat every six reports: reports 5 and 11 get 150, 4 and 10 get 140, down to 0 and 6
    /// with 100, which fall off the list. Reports 3 and 9 are both by me with 130, and only the
    /// earlier one is marked as the own best.
    /// </summary>
    [Fact]
    public void The_screen_opens_on_the_current_board_and_lists_its_best_ten_in_order_with_the_own_best_marked()
    {
        // Twelve reports on the triangle board: the best ten are shown; equal scores rank the earlier first.
        for (var i = 0; i < 12; i++)
            Insert(Boards[2], i % 3 == 0 ? "me" : "p" + i, 100 + 10 * (i % 6), $"2026-12-{10 + i}T12:00:00Z");
        Insert(Boards[0], "other", 5, "2026-12-01T08:00:00Z");

        var screen = Screen(currentBoard: 2);
        screen.Player = "me";
        screen.Open();

        Assert.True(screen.IsVisible);
        Assert.Equal(2, screen.Board);
        var shown = screen.Rows.Select(r => (r.Rank, r.Score, r.Player, r.Date, r.IsOwnBest)).ToList();
        Assert.Equal(
            [
                ("1", "150", "p5", "2026-12-15", false),
                ("2", "150", "p11", "2026-12-21", false),
                ("3", "140", "p4", "2026-12-14", false),
                ("4", "140", "p10", "2026-12-20", false),
                ("5", "130", "me", "2026-12-13", true),
                ("6", "130", "me", "2026-12-19", false),
                ("7", "120", "p2", "2026-12-12", false),
                ("8", "120", "p8", "2026-12-18", false),
                ("9", "110", "p1", "2026-12-11", false),
                ("10", "110", "p7", "2026-12-17", false),
            ],
            shown);
        // The own best is already among the ten rows, so the separate line below them is absent.
        Assert.Null(screen.OwnBestBelow);

        // Choosing another board replaces the rows. The player has none on this one, so no row may
        // be marked.
        screen.Select(0);
        Assert.Equal([("1", "5", "other")], screen.Rows.Select(r => (r.Rank, r.Score, r.Player)));
        Assert.DoesNotContain(screen.Rows, r => r.IsOwnBest);
    }

    [Fact]
    public void A_score_stored_while_the_screen_is_open_shows_on_it()
    {
        Insert(Boards[0], "other", 50, "2026-12-01T08:00:00Z");
        var answers = new List<bool>();
        var screen = Screen();
        using var services = Services("carol", new DateTime(2026, 12, 23, 9, 0, 0, DateTimeKind.Utc), screen);
        services.Activate();
        services.SignIn(answers.Add);
        // The player opens the screen while the clear that raises the best is still running.
        services.ShowLeaderboard();
        // The screen was never given a player by the test; the own-best mark expected at the end
        // therefore shows that the service passes on the signed-in name.
        Assert.Equal(["other"], screen.Rows.Select(r => r.Player));
        var version = screen.Version;

        services.ReportScore(80, Boards[0], answers.Add);
        // Delivers answers until both the sign-in and the report are in. The screen must have
        // reread its board by then, without being reopened.
        for (var i = 0; i < 200 && answers.Count < 2; i++)
        {
            Thread.Sleep(10);
            services.DeliverAnswers();
        }

        Assert.Equal([true, true], answers);
        Assert.Equal([("1", "80", "carol", true), ("2", "50", "other", false)], screen.Rows.Select(r => (r.Rank, r.Score, r.Player, r.IsOwnBest)));
        // A changed Version is how a user of the screen can tell that its content is no longer the
        // same.
        Assert.NotEqual(version, screen.Version);
    }

    [Fact]
    public void An_own_best_below_the_ten_shown_gets_its_own_line_with_its_rank()
    {
        // Scores 1000 down to 990 make eleven rows ahead of the player's 3, which gives rank 12.
        // The lower score of 1 must not be the one reported.
        for (var i = 0; i < 11; i++)
            Insert(Boards[4], "p" + i, 1000 - i, "2026-12-20T10:00:00Z");
        Insert(Boards[4], "me", 3, "2026-12-21T10:00:00Z");
        Insert(Boards[4], "me", 1, "2026-12-22T10:00:00Z");

        var screen = Screen(currentBoard: 4);
        screen.Player = "me";
        screen.Open();

        Assert.Equal(10, screen.Rows.Count);
        Assert.Equal("Your best: #12   3   2026-12-21", screen.OwnBestBelow);
    }

    [Theory]
    [InlineData("press-outside")]
    [InlineData("press-close")]
    [InlineData("escape")]
    public void The_screen_closes_with_its_close_control_Esc_or_a_press_outside_the_card(string how)
    {
        var screen = Screen();
        screen.Open();
        var version = screen.Version;

        // A press inside the card, away from every control, keeps it open and is still taken.
        Assert.True(screen.HandlePointer(HostInputKind.Press, new Vector2(540f, 1500f)));
        Assert.True(screen.IsVisible);

        // Each way of closing must also report the input as taken, so that it does not go on to
        // whatever lies under the screen.
        var taken = how switch
        {
            "press-outside" => screen.HandlePointer(HostInputKind.Press, new Vector2(30f, 1800f)),
            "press-close" => screen.HandlePointer(HostInputKind.Press, LeaderboardScreen.CloseCentre),
            _ => screen.HandleKey("Escape"),
        };

        Assert.True(taken);
        Assert.False(screen.IsVisible);
        Assert.NotEqual(version, screen.Version);
    }

    [Fact]
    public void A_press_on_a_tab_opens_that_board_and_the_arrow_keys_step_through_them()
    {
        var screen = Screen(currentBoard: 1);
        screen.Open();

        // Works out the centre of the tab with index 3. The row of five tabs and four gaps is
        // centred on x 540; from its left edge go three steps of tab plus gap, then half a tab.
        var tab3 = LeaderboardScreen.TabSize / 2f + new Vector2(540f - (5 * LeaderboardScreen.TabSize.X + 4 * LeaderboardScreen.TabGap) / 2f + 3 * (LeaderboardScreen.TabSize.X + LeaderboardScreen.TabGap), LeaderboardScreen.TabsTop);
        screen.HandlePointer(HostInputKind.Press, tab3);
        Assert.Equal(3, screen.Board);

        // The arrows wrap round: from 3, Right goes to 4 and then 0, and Left from 0 goes back to
        // 4.
        screen.HandleKey("Right");
        screen.HandleKey("Right");
        Assert.Equal(0, screen.Board);
        screen.HandleKey("Left");
        Assert.Equal(4, screen.Board);
        Assert.True(screen.IsVisible);
    }

    [Fact]
    public void Scores_prints_the_five_boards_as_a_plain_table()
    {
        Insert(Boards[0], "alice", 120, "2026-12-20T10:00:00Z");
        Insert(Boards[0], "bob", 340, "2026-12-21T11:30:00Z");
        Insert(Boards[3], "Анна", 77, "2026-12-22T09:15:00Z");
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(0, ScoresCommand.Print(_database, Boards, output, error));

        // The line breaks in a raw string follow the source file and those of the writer may
        // follow the platform, so both sides are brought to a plain line feed before comparing.
        Assert.Equal(
            """
            Squares (b.block)
              rank       score  player  date
                 1         340  bob     2026-12-21T11:30:00Z
                 2         120  alice   2026-12-20T10:00:00Z

            Hexagons (b.hex)
              no scores yet

            Triangles (b.triangle)
              no scores yet

            Jigsaw (b.shape)
              rank       score  player  date
                 1          77  Анна    2026-12-22T09:15:00Z

            Rhombus (b.rhombus)
              no scores yet

            """.Replace("\r\n", "\n", StringComparison.Ordinal),
            output.ToString().Replace("\r\n", "\n", StringComparison.Ordinal));
        Assert.Empty(error.ToString());
    }

    [Fact]
    public void Scores_of_a_folder_without_a_store_lists_empty_boards_and_creates_nothing()
    {
        var folder = Path.Combine(_temp.Path, "never-played");
        var output = new StringWriter();

        Assert.Equal(0, ScoresCommand.Print(Path.Combine(folder, SqliteKeyValueStore.FileName), Boards, output, new StringWriter()));

        // Splitting at a text that occurs five times gives six pieces, so the length less one is
        // the count.
        Assert.Equal(5, output.ToString().Split("no scores yet").Length - 1);
        // Reading the scores must leave no trace: opening the missing database must not create its
        // folder.
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void The_store_adds_the_leaderboard_table_to_an_older_file_once_and_keeps_its_records()
    {
        var folder = Path.Combine(_temp.Path, "older");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, SqliteKeyValueStore.FileName);
        using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            using var make = connection.CreateCommand();
            // Builds a store with only the key-value table and no version set, which SQLite
            // reports as user_version 0.
            make.CommandText = "CREATE TABLE kv(key TEXT PRIMARY KEY, value TEXT NOT NULL); INSERT INTO kv VALUES ('SaveGame', '{\"gameMode\":3}')";
            make.ExecuteNonQuery();
        }

        // The first opening upgrades the file. The second finds it up to date and must neither
        // fail on the existing table nor lose the saved record.
        for (var open = 0; open < 2; open++)
        {
            using var store = new SqliteKeyValueStore(folder);
            Assert.Equal("{\"gameMode\":3}", store.Get("SaveGame"));
        }

        using var check = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        check.Open();
        using var version = check.CreateCommand();
        version.CommandText = "PRAGMA user_version";
        // SQLite returns integers as long, so the constant is cast; an int boxed as object would
        // not equal it.
        Assert.Equal((long)StoreSchema.LatestVersion, version.ExecuteScalar());
        using var columns = check.CreateCommand();
        // The column name notnull is quoted because it is also an SQLite keyword. Each row reads
        // as name, type and 1 if null is refused; game_id ends in 0, since rows reported without a
        // game have none.
        columns.CommandText = "SELECT name || ' ' || type || ' ' || \"notnull\" FROM pragma_table_info('leaderboard') ORDER BY cid";
        using var reader = columns.ExecuteReader();
        var found = new List<string>();
        while (reader.Read())
            found.Add(reader.GetString(0));
        Assert.Equal(["board TEXT 1", "player TEXT 1", "score INTEGER 1", "reported_at TEXT 1", "game_id INTEGER 0"], found);
    }
}
