/*
 * Checks the question that the N key raises before a game with points is dropped, and the note
 * that appears when a new game ends a scored one. WithScore writes the points straight into the
 * manager, so nothing has to be played first; index 0 is the Block board. The question ignores
 * answers for a guard time after it opens, so tests step Guard frames between opening and
 * answering. They read timeAds as the sign that a new game has begun: 0 while the question is
 * open, 1 once it is answered with yes.
 */
using Tessera.Board;
using Tessera.Engine;
using Tessera.Flow;
using Tessera.Tests.Game;
using Tessera.Ui;

namespace Tessera.Tests.Ui;

/// <summary>N asks before it throws a game with points away; the note a game ended by a new game leaves.</summary>
public sealed class NewGamePromptTests
{
    /// <summary>The frames a card that opened over the board ignores keys and presses.</summary>
    private static readonly int Guard = (int)(GameManager.PanelGuardSeconds * 60);

    /// <summary>
    /// Only one frame passes, so that keys struck straight after N still fall within the guard
    /// time.
    /// </summary>
    private static void Press(GameHarness game, GameKey key)
    {
        game.Scene.Keyboard.Press(key);
        game.Step();
    }

    private static GameHarness WithScore(int score, string language = "en")
    {
        var game = new GameHarness(mode: BoardModes.Block, language: language).Settled();
        game.Manager.score[0] = score;
        // Keeps the best score from falling below the score: 1234 gives 5000, while 6000 would
        // give 6000.
        game.Manager.highScore[0] = Math.Max(score, 5000);
        game.Step();
        return game;
    }

    [Fact]
    public void N_on_a_game_with_points_asks_and_Enter_after_half_a_second_starts_the_new_game()
    {
        var game = WithScore(1234);
        var m = game.Manager;

        Press(game, GameKey.N);
        Assert.True(m.NewGamePromptShown);
        Assert.Equal("Start a new game?\nThis one has 1234 points.", m.newGameMessage.Text);
        Assert.Equal(("New game", "Keep playing"), (m.newGameConfirmText.Text, m.keepPlayingText.Text));
        Assert.Equal(0, m.timeAds);

        // A key struck just after it opened does nothing: neither the question's keys nor the game's.
        Press(game, GameKey.Enter);
        Press(game, GameKey.W);
        Assert.True(m.NewGamePromptShown);
        Assert.Equal(0, m.timeAds);
        Assert.Equal(BoardModes.Block, m.gameMode);

        // The whole guard time is stepped again although two presses have used up some of it, so
        // the next Enter is surely past it.
        game.Step(Guard);
        Press(game, GameKey.Enter);
        Assert.False(m.NewGamePromptShown);
        Assert.Equal(1, m.timeAds);
        // The new game counts as begun on the frame of the key, but the score is read only after
        // the old board has had time to go.
        game.Step(60);
        Assert.Equal(0, m.score[0]);
    }

    [Fact]
    public void Escape_or_Keep_playing_closes_the_question_and_the_game_goes_on()
    {
        var game = WithScore(40);
        var m = game.Manager;
        // An unchanged id at the end shows that the same game went on, not a new one that happens
        // to have 40 points.
        long id = m.GameIdOf(0);

        Press(game, GameKey.N);
        game.Step(Guard);
        Press(game, GameKey.Escape);
        Assert.False(m.NewGamePromptShown);

        // The guard starts afresh with each opening, so the wait made for the first question does
        // not help the second.
        Press(game, GameKey.N);
        // A click in its first half second is taken and does nothing; one after it answers.
        game.Click(PanelControls.Find(m.newGamePanel, PanelControls.KeepPlaying)!);
        Assert.True(m.NewGamePromptShown);
        game.Step(Guard);
        game.Click(PanelControls.Find(m.newGamePanel, PanelControls.KeepPlaying)!);
        Assert.False(m.NewGamePromptShown);
        game.Step(60);
        Assert.Equal((0, 40, id), (m.timeAds, m.score[0], m.GameIdOf(0)));
    }

    [Fact]
    public void N_on_a_game_at_0_starts_at_once_and_the_button_never_asks()
    {
        // WithScore leaves the best at 5000 here, so this also shows that the question depends on
        // the current score alone.
        var empty = WithScore(0);
        Press(empty, GameKey.N);
        Assert.False(empty.Manager.NewGamePromptShown);
        Assert.Equal(1, empty.Manager.timeAds);

        var scored = WithScore(300);
        scored.Click(scored.Manager.newGameButton);
        Assert.False(scored.Manager.NewGamePromptShown);
        Assert.Equal(1, scored.Manager.timeAds);
    }

    [Fact]
    public void The_question_sends_a_piece_held_with_the_mouse_home_and_takes_every_press()
    {
        var game = WithScore(90);
        var m = game.Manager;
        var piece = game.Piece(0);
        // Cell 44 is the fifth cell of the fifth row, well inside the board, with the piece held
        // over it.
        game.HoldPieceAt(0, 0, game.CellCanvasCentre(44));
        Assert.True(piece.move);

        Press(game, GameKey.N);
        Assert.True(m.NewGamePromptShown);
        Assert.False(piece.move);
        // The mouse button comes up only after the question has sent the piece home, so this
        // release must not place anything; the last check looks for a filled cell.
        game.Host.ReleaseHere();
        game.Step(2);
        // A press on the re-deal button under the question reaches nothing.
        game.Click(m.newFigureZoneButton);
        Assert.Equal(3, m.newGameZoneInt[0]);
        Assert.DoesNotContain(m.allTiles, t => t.isActiveTile);
    }

    /// <summary>
    /// In the Russian cases the last digits decide: 21 ends in 1 and takes the singular, 3 and 1234
    /// end in 3 and 4 and take the second form, 1005 takes the third. 11 takes the third as well,
    /// although it ends in 1.
    /// </summary>
    [Theory]
    [InlineData("en", 1, "1 point")]
    [InlineData("en", 2, "2 points")]
    [InlineData("ru", 1, "1 очко")]
    [InlineData("ru", 3, "3 очка")]
    [InlineData("ru", 11, "11 очков")]
    [InlineData("ru", 21, "21 очко")]
    [InlineData("ru", 1234, "1234 очка")]
    [InlineData("ru", 1005, "1005 очков")]
    public void Points_take_the_word_their_number_wants(string language, int score, string text) =>
        Assert.Equal(text, NewGameTexts.Points(language, score));

    /// <summary>
    /// The second line appears when the score equals the best, as with 5000 and 5000; 700 against
    /// 5000 leaves it out.
    /// </summary>
    [Theory]
    [InlineData(700, 5000, "en", "Last game: 700 points")]
    [InlineData(5000, 5000, "en", "Last game: 5000 points\nThe best on this board!")]
    [InlineData(3, 900, "ru", "Прошлая игра: 3 очка")]
    public void A_game_ended_by_a_new_game_leaves_a_note_with_its_score(int score, int best, string language, string note)
    {
        var game = new GameHarness(mode: BoardModes.Block, language: language).Settled();
        var m = game.Manager;
        m.score[0] = score;
        m.highScore[0] = best;
        var ended = game.Scene.FindObjectOfType<GameEndedNote>()!;

        game.Click(m.newGameButton);
        // The note comes as the old board goes, half a second after the press.
        game.Step(27);
        // 27 frames are 0.45 s, just short of the half second; five more make 32 and pass it.
        Assert.False(ended.Showing);
        game.Step(5);
        Assert.True(ended.Showing);
        Assert.Equal(note, ended.Text);
        // The note was already up before these frames, so stepping its full length takes it past
        // its end.
        game.Step(GameEndedNote.Frames);
        Assert.False(ended.Showing);
        Assert.Equal(1, ended.Count);
    }

    [Fact]
    public void A_game_ended_at_0_leaves_no_note()
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        game.Click(game.Manager.newGameButton);
        // A full second is well past the moment a note would come, so a count of 0 is not just a
        // look taken too early.
        game.Step(60);
        Assert.Equal(0, game.Scene.FindObjectOfType<GameEndedNote>()!.Count);
    }
}
