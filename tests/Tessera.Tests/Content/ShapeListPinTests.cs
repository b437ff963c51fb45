/*
 * Turns each dealt shape of a board into one line of text and compares it with the line pinned at
 * the same index. A theory run covers one mode: the harness supplies the manager, the manager
 * supplies the mode's shape list, and Describe writes the text. Describe and the pinned table
 * share one format and must match character for character, so a change to the format means
 * rewriting the table. The first difference fails the run and prints the whole current list.
 */
using System.Globalization;
using Tessera.Board;
using Tessera.Tests.Game;

namespace Tessera.Tests.Content;

/// <summary>
/// The shape lists are part of every saved game: a waiting piece is stored by its index in its board's list. Once
/// released, an entry that changes or moves turns a saved piece into another shape on the player's next start.
/// These tables freeze every dealt entry.
/// </summary>
public sealed class ShapeListPinTests
{
    // rows x columns (size for rhombi), -[removed elements], r turn, c centring
    private static readonly Dictionary<int, string[]> Pinned = new()
    {
        [BoardModes.Block] =
        [
            "1x2 -[] r0 c0,0", // 0
            "1x2 -[] r90 c0,0", // 1
            "1x1 -[] r0 c0,0", // 2
            "1x3 -[] r0 c0,0", // 3
            "1x3 -[] r90 c0,0", // 4
            "1x4 -[] r0 c0,0", // 5
            "1x4 -[] r90 c0,0", // 6
            "1x5 -[] r0 c0,0", // 7
            "1x5 -[] r90 c0,0", // 8
            "2x2 -[] r0 c0,0", // 9
            "3x3 -[] r0 c0,0", // 10
            "2x3 -[] r0 c0,0", // 11
            "2x3 -[] r90 c0,0", // 12
            "2x2 -[3] r0 c0,0", // 13
            "2x2 -[3] r90 c0,0", // 14
            "2x2 -[3] r180 c0,0", // 15
            "2x2 -[3] r270 c0,0", // 16
            "3x3 -[4 5 7 8] r0 c0,0", // 17
            "3x3 -[4 5 7 8] r180 c0,0", // 18
            "2x3 -[3 5] r0 c0,0", // 19
            "2x3 -[3 5] r180 c0,0", // 20
            "2x3 -[0 5] r0 c0,0", // 21
            "2x3 -[0 5] r90 c0,0", // 22
            "2x3 -[2 3] r0 c0,0", // 23
            "2x3 -[2 3] r90 c0,0", // 24
            "2x3 -[1 2] r0 c0,0", // 25
            "2x3 -[1 2] r180 c0,0", // 26
            "2x3 -[0 1] r90 c0,0", // 27
            "2x3 -[0 1] r270 c0,0", // 28
        ],
        [BoardModes.Hex] =
        [
            "2x1 -[] r0 c1,0", // 0
            "2x2 -[2 4] r0 c3,0", // 1
            "1x1 -[] r0 c1,0", // 2
            "1x2 -[] r0 c3,0", // 3
            "1x2 -[] r60 c3,0", // 4
            "1x2 -[] r120 c3,0", // 5
            "1x3 -[] r0 c5,0", // 6
            "1x3 -[] r60 c5,0", // 7
            "1x3 -[] r120 c5,0", // 8
            "1x4 -[] r0 c7,0", // 9
            "1x4 -[] r60 c7,0", // 10
            "1x4 -[] r120 c7,0", // 11
            "1x5 -[] r0 c9,0", // 12
            "1x5 -[] r60 c9,0", // 13
            "1x5 -[] r120 c9,0", // 14
            "2x2 -[4] r0 c2.5,0", // 15
            "2x2 -[2] r0 c3.5,0", // 16
            "3x1 -[3 5] r0 c1,0", // 17
            "2x2 -[] r0 c3,0", // 18
            "2x2 -[] r180 c3,0", // 19
        ],
        [BoardModes.Triangle] =
        [
            "1x2 -[1] r0 c2,2", // 0
            "1x2 -[0] r0 c4,2", // 1
            "1x4 -[0 3] r0 c5,2", // 2
            "2x2 -[1 3] r0 c2,3", // 3
            "2x2 -[0 2] r0 c4,3", // 4
            "3x2 -[1 3 5] r0 c2,4", // 5
            "3x2 -[0 2 4] r0 c4,4", // 6
            "2x2 -[0] r0 c3.333333,3.333333", // 7
            "2x4 -[0 3 4 5 7] r0 c5.333333,2.666667", // 8
            "2x2 -[1] r0 c2.666667,3.333333", // 9
            "2x4 -[0 3 4 6 7] r0 c4.666667,2.666667", // 10
            "4x2 -[0 1] r0 c3,6", // 11
            "4x2 -[1 3 5 7] r0 c2,5", // 12
            "2x4 -[0 3 4 5] r0 c6,3", // 13
            "2x4 -[0 3 6 7] r0 c4,3", // 14
            "3x2 -[0 4] r0 c3.5,4", // 15
            "3x2 -[1 5] r0 c2.5,4", // 16
            "2x2 -[] r0 c3,3", // 17
            "2x4 -[0 3 4 7] r0 c5,3", // 18
            "6x2 -[1 3 5 7 9 11] r0 c2,7", // 19
        ],
        [BoardModes.Shape] =
        [
            "1x1 -[] r0 c2,2", // 0
            "1x2 -[0] r0 c4,2", // 1
            "1x2 -[] r0 c3,2", // 2
            "2x1 -[] r0 c2,3", // 3
            "1x3 -[] r0 c4,2", // 4
            "4x1 -[0] r0 c2,6", // 5
            "1x4 -[] r0 c5,2", // 6
            "4x1 -[] r0 c2,5", // 7
            "1x6 -[0] r0 c8,2", // 8
            "5x1 -[] r0 c2,6", // 9
            "2x3 -[2 5] r0 c3,3", // 10
            "2x3 -[0 3] r0 c5,3", // 11
            "3x3 -[] r0 c4,4", // 12
            "4x3 -[0 1 2] r0 c4,6", // 13
            "2x3 -[2 4 5] r0 c2.666667,2.666667", // 14
            "2x3 -[2 3 5] r0 c3.333333,2.666667", // 15
            "2x3 -[1 2 5] r0 c2.666667,3.333333", // 16
            "2x3 -[0 2 5] r0 c3.333333,3.333333", // 17
            "3x3 -[4 5 7 8] r0 c3.2,3.2", // 18
            "4x3 -[0 1 2 3 4 6 7] r0 c4.8,6.8", // 19
            "2x3 -[3 5] r0 c4,2.5", // 20
            "2x3 -[0 2] r0 c4,3.5", // 21
            "2x3 -[0 5] r0 c4,3", // 22
            "3x3 -[0 2 5 7 8] r0 c3,4", // 23
        ],
        [BoardModes.Rhombus] =
        [
            "2x0 -[1 3] r0 c2.5,2", // 0
            "2x0 -[2 3] r0 c1.5,2", // 1
            "1x0 -[] r0 c1,1", // 2
            "3x0 -[1 3 4 6 7 8] r0 c4,3", // 3
            "3x0 -[2 4 5 6 7 8] r0 c2,3", // 4
            "4x0 -[1 3 4 6 7 8 10 11 12 13 14 15] r0 c5.5,4", // 5
            "4x0 -[2 4 5 7 8 9 10 11 12 13 14 15] r0 c2.5,4", // 6
            "5x0 -[1 3 4 6 7 8 10 11 12 13 15 16 17 18 19 20 21 22 23 24] r0 c7,5", // 7
            "5x0 -[2 4 5 7 8 9 11 12 13 14 15 16 17 18 19 20 21 22 23 24] r0 c3,5", // 8
            "2x0 -[] r0 c2,3", // 9
            "3x0 -[] r0 c3,5", // 10
            "2x0 -[3] r0 c2,2.333333", // 11
            "2x0 -[3] r180 c2,2.333333", // 12
            "2x0 -[1] r0 c2.333333,3", // 13
            "2x0 -[1] r180 c2.333333,3", // 14
            "3x0 -[4 6 7 8] r0 c3,3.4", // 15
            "3x0 -[4 6 7 8] r180 c3,3.4", // 16
            "3x0 -[1 3 4 6] r0 c3.8,5", // 17
            "3x0 -[1 3 4 6] r180 c3.8,5", // 18
            "3x0 -[1 3 6 7 8] r0 c3.75,3.5", // 19
            "3x0 -[1 3 6 7 8] r180 c3.75,3.5", // 20
            "3x0 -[0 3 6 7 8] r0 c3.5,4", // 21
            "3x0 -[1 3 5 6 8] r0 c3.5,4", // 22
            "3x0 -[2 3 5 7 8] r0 c2.5,4", // 23
            "3x0 -[0 5 6 7 8] r0 c2.5,4", // 24
            "3x0 -[3 6 8] r0 c3.5,4", // 25
            "3x0 -[5 7 8] r0 c2.5,4", // 26
        ],
    };

    /// <summary>
    /// A mode is checked only if it is listed here, and it needs its own key in Pinned, since the
    /// lookup by mode throws for a missing key.
    /// </summary>
    public static TheoryData<int> Modes => new() { BoardModes.Block, BoardModes.Hex, BoardModes.Triangle, BoardModes.Shape, BoardModes.Rhombus };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Released_shape_lists_never_change(int mode)
    {
        // Only the shape list is read, so the harness is not settled first and no piece is built.
        var manager = new GameHarness(mode: mode).Manager;
        var shapes = manager.ShapesOf(mode);
        // The length comes from the number of dealt shapes, not from the length of the list.
        // Entries behind that count are left out of the comparison and stay free to change until
        // ShapeCount reaches them.
        var actual = new string[Tessera.Flow.GameManager.ShapeCount[mode]];
        for (int s = 0; s < actual.Length; s++)
            actual[s] = Describe(shapes, s);

        var pinned = Pinned[mode];
        // Runs to the longer of the two lengths, so added and dropped shapes fail as well as
        // changed ones. The block table has 29 entries: with 30 dealt shapes, index 29 compares
        // null with a text and fails until its pin is added; with 28, index 28 compares a text
        // with null.
        for (int s = 0; s < Math.Max(actual.Length, pinned.Length); s++)
        {
            string? was = s < pinned.Length ? pinned[s] : null;
            string? now = s < actual.Length ? actual[s] : null;
            // The comparison is by position, so inserting a shape in the middle fails at that
            // index even if the later entries are only shifted. The list at the end of the message
            // is quoted and separated by commas like the table, ready to be copied from there; a
            // missing entry shows as empty quotes.
            Assert.True(was == now,
                $"{BoardModes.Names[mode]} shape {s} changed from \"{was}\" to \"{now}\". Saved games store waiting pieces by " +
                "shape number, so this would turn pieces in players' saved games into other shapes. Leave released entries " +
                "as they are; to retire or replace a shape, give the stored record a new version and map old shape numbers " +
                "to new ones when it is read, then add the new pin here.\nNow:\n" + string.Join(",\n", actual.Select(a => $"\"{a}\"")));
        }
    }

    /// <summary>
    /// Only the first CountDisableElem numbers of the removed list count; what follows them is not
    /// part of the shape. The numbers keep their stored order, so a mere reordering also shows as a
    /// change. A 2 by 2 grid without element 3, turned by 90, becomes "2x2 -[3] r90 c0,0"; rhombi
    /// store only a size, hence their "x0". The invariant culture keeps 2.5 from becoming "2,5" on
    /// some machines, which would also blur the comma between the centring values. Centring is cut
    /// to six decimals, so 10/3 reads 3.333333 and smaller differences go unnoticed.
    /// </summary>
    private static string Describe(Tessera.Pieces.ShapeListView shapes, int s) => string.Create(CultureInfo.InvariantCulture,
        $"{shapes.CountRow(s)}x{shapes.CountColumn(s)} -[{string.Join(" ", shapes.DisableElem(s).Take(shapes.CountDisableElem(s)))}] " +
        $"r{shapes.Revers(s)} c{shapes.CenterX(s):0.######},{shapes.CenterY(s):0.######}");
}
