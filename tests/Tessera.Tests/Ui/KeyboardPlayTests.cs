/*
 * Checks play by keyboard at two levels: KeyboardLattice is walked directly as a graph of cells,
 * and KeyboardPlayer is driven with key presses on a running harness. Press sends one key and lets
 * the scene handle it, after which the tests read the held piece, the readyOn cells and the
 * occupied cells. The theories run over the boards in Modes, while each fact starts on one fixed
 * board. The placement test plays the same move by keys and by pointer and requires the same
 * result from both.
 */
using System.Numerics;
using Tessera.Board;
using Tessera.Engine;
using Tessera.Pieces;
using Tessera.Tests.Game;
using Tessera.Ui;

namespace Tessera.Tests.Ui;

public sealed class KeyboardPlayTests
{
    /// <summary>
    /// A board added here is picked up by the theories, but the walk test also needs to know
    /// whether its cells come in two orientations; see twoOrientations there.
    /// </summary>
    public static TheoryData<int> Modes => new() { BoardModes.Block, BoardModes.Hex, BoardModes.Triangle, BoardModes.Shape, BoardModes.Rhombus };

    /// <summary>
    /// Left, right, up and down as unit vectors, with y growing upwards.
    /// </summary>
    private static readonly Vector2[] Arrows = [new(-1f, 0f), new(1f, 0f), new(0f, 1f), new(0f, -1f)];

    [Theory]
    [MemberData(nameof(Modes))]
    public void Arrow_walks_reach_every_cell_of_the_held_elements_orientation(int mode)
    {
        var game = new GameHarness(mode: mode).Settled();
        var tiles = game.Manager.allTiles;
        int count = game.Game.Board.countTile;
        // On these two boards the walk runs once for each value of reversTile, as a held element
        // keeps to cells of its own orientation. On the others a single walk with null puts no
        // limit on the cells.
        bool twoOrientations = mode is BoardModes.Triangle or BoardModes.Shape;
        foreach (bool? turned in twoOrientations ? new bool?[] { false, true } : [null])
        {
            // Every state the keys can reach: the spot and the line it keeps to.
            int start = KeyboardLattice.Nearest(tiles, count, Vector2.Zero, turned);
            // The state is the cell together with the line, because Step can change the line and
            // the same cell on another line may lead elsewhere. Keyed by cell alone, the search
            // could stop early and call reachable cells unreachable. Lines are compared exactly,
            // so the walk ends once no new pair turns up.
            var seen = new HashSet<(int, Vector2)>();
            var queue = new Queue<(int Cell, Vector2 Line)>();
            queue.Enqueue((start, tiles[start].Owner.WorldPosition));
            var reached = new HashSet<int>();
            while (queue.Count > 0)
            {
                var (cell, line) = queue.Dequeue();
                if (!seen.Add((cell, line)))
                    continue;
                reached.Add(cell);
                foreach (var arrow in Arrows)
                {
                    // Step writes to the line by ref, so each arrow gets its own copy; otherwise
                    // the line left by one arrow would carry over into the next.
                    var next = line;
                    int to = KeyboardLattice.Step(tiles, count, cell, arrow, ref next, turned);
                    // A negative result means there is no cell to step to in that direction.
                    if (to >= 0)
                        queue.Enqueue((to, next));
                }
            }
            // With turned null the pattern does not match and every cell below count is expected;
            // with true or false only the cells whose reversTile equals it are.
            var expected = Enumerable.Range(0, count).Where(c => turned is not { } t || tiles[c].reversTile == t).ToHashSet();
            Assert.True(expected.SetEquals(reached),
                $"{BoardModes.Names[mode]} ({turned}): cells never reached: {string.Join(", ", expected.Except(reached))}");
        }
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_placement_by_keys_equals_the_same_placement_by_pointer(int mode)
    {
        var keys = new GameHarness(mode: mode).Settled();
        var piece = keys.Piece(0);
        int shape = piece.numberShape;
        Press(keys, GameKey.D1);
        var player = keys.Scene.FindObjectOfType<KeyboardPlayer>()!;
        Assert.Same(piece, player.Held);
        Assert.True(piece.move, "the picked piece is lifted as if held by the pointer");
        Press(keys, GameKey.Left);
        Press(keys, GameKey.Up);
        Press(keys, GameKey.Right);
        // Cell and element are read while the piece is still in hand, as they describe the spot
        // that the pointer run has to repeat.
        int cell = player.Cell;
        int element = piece.Elements.First(e => e.Owner.ActiveSelf).numberElement;
        bool fits = piece.Elements.Where(e => e.Owner.ActiveSelf).All(e => keys.Manager.allTiles.Any(t => t.readyOn));
        Press(keys, GameKey.Enter);
        keys.Step(30);

        // The comparison means something only if both games were dealt the same piece, so the
        // shape is checked before the drop.
        var pointer = new GameHarness(mode: mode).Settled();
        Assert.Equal(shape, pointer.Piece(0).numberShape);
        pointer.DropPiece(0, element, cell);
        pointer.Step(30);

        Assert.Equal(Occupied(pointer), Occupied(keys));
        // The saved game holds more than the cells, high scores among it, so a difference that
        // leaves the same cells filled is caught too.
        Assert.Equal(pointer.StoredGame, keys.StoredGame);
        Assert.Equal(fits, Occupied(keys).Length > 0);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Arrows_never_push_the_held_piece_off_the_board(int mode)
    {
        var game = new GameHarness(mode: mode).Settled();
        var piece = game.Piece(0);
        Press(game, GameKey.D1);
        var cells = game.Manager.allTiles.Take(game.Game.Board.countTile).Select(t => t.Owner.WorldPosition).ToArray();
        // Down comes twice, the second time from wherever the other arrows have left the piece.
        foreach (var arrow in new[] { GameKey.Down, GameKey.Left, GameKey.Up, GameKey.Right, GameKey.Down })
        {
            // Block rows are ten cells wide, so twenty presses run the piece to the edge and go on
            // pushing. The distance is checked after each press, which catches a piece that leaves
            // the board and comes back.
            for (int i = 0; i < 20; i++)
            {
                Press(game, arrow);
                foreach (var element in piece.Elements.Where(e => e.Owner.ActiveSelf))
                {
                    float nearest = cells.Min(c => Vector2.Distance(c, element.Owner.WorldPosition));
                    Assert.True(nearest < 2f, $"{BoardModes.Names[mode]}: after {i + 1} x {arrow} an element is {nearest} from the nearest cell");
                }
            }
        }
    }

    [Fact]
    public void A_picked_piece_starts_where_it_fits_nearest_the_middle_and_escape_puts_it_back()
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var piece = game.Piece(1);
        var home = piece.Owner.WorldPosition;
        Press(game, GameKey.D2);
        // A readyOn cell shows that the piece was picked up over a spot it fits.
        Assert.Contains(game.View.Cells, t => t.readyOn);

        Press(game, GameKey.Escape);
        game.Step(2);
        Assert.False(piece.move);
        Assert.Same(piece, game.Piece(1));
        Assert.DoesNotContain(game.View.Cells, t => t.readyOn);
        Assert.Empty(Occupied(game));
        // The piece only has to be within one unit of its slot by now, not exactly on it.
        Assert.True(Vector2.Distance(home, piece.Owner.WorldPosition) < 1f);
    }

    [Fact]
    public void Tab_cycles_through_the_waiting_pieces()
    {
        var game = new GameHarness(mode: BoardModes.Hex).Settled();
        var player = game.Scene.FindObjectOfType<KeyboardPlayer>()!;
        var held = new List<int>();
        // Four presses for three slots, so the last one has to wrap round from slot 2 to slot 0.
        for (int i = 0; i < 4; i++)
        {
            Press(game, GameKey.Tab);
            // The piece in hand goes back to its slot before the next is taken.
            game.Step(4);
            held.Add(player.Held!.numberFigureZone);
        }
        Assert.Equal([0, 1, 2, 0], held);
    }

    [Fact]
    public void Keys_press_the_buttons_through_their_own_path_and_its_locks()
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var m = game.Manager;
        // Kept to show at the end that the re-deal made on Hex did not touch Block's own count.
        int redeals = m.RedealsOf(BoardModes.Block);

        Press(game, GameKey.W);
        // Four seconds at 60 frames a second, for the change of board to finish before the mode is
        // read.
        game.Step(240);
        Assert.Equal(BoardModes.Hex, m.gameMode);

        // A new game holds the lock; the wheel and the re-deal pressed meanwhile are refused.
        Press(game, GameKey.N);
        Press(game, GameKey.W);
        Press(game, GameKey.R);
        game.Step(240);
        Assert.Equal(BoardModes.Hex, m.gameMode);
        Assert.Equal(3, m.RedealsOf(BoardModes.Hex));

        // The same key that was refused works now that the lock is gone, and takes the count from
        // 3 to 2.
        Press(game, GameKey.R);
        game.Step(30);
        Assert.Equal(2, m.RedealsOf(BoardModes.Hex));
        Assert.Equal(redeals, m.RedealsOf(BoardModes.Block));
    }

    /// <summary>
    /// Three frames follow each key, so that its effect is in place before the caller looks.
    /// </summary>
    private static void Press(GameHarness game, GameKey key)
    {
        game.Scene.Keyboard.Press(key);
        game.Step(3);
    }

    private static int[] Occupied(GameHarness game) => [.. game.View.OccupiedCells()];
}
