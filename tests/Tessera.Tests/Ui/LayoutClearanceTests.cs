/*
 * Measures the settled screen with rectangles: Bounds gives an object's box on the canvas and
 * Overlap compares two of them. One test holds the two round buttons against the slot markers and
 * the banner. The other puts each shape of a board into the outer slots, looks for elements that
 * touch the button beside them, and then checks the board's lowest and highest cells against the
 * slots and the score. Y grows upwards, so Min.Y is a bottom edge and Max.Y a top edge.
 */
using System.Numerics;
using Tessera.Board;
using Tessera.Content;
using Tessera.Engine;
using Tessera.Tests.Game;

namespace Tessera.Tests.Ui;

/// <summary>The screen's parts keep out of each other's way: buttons, slots, waiting pieces, the board and the score.</summary>
public sealed class LayoutClearanceTests
{
    /// <summary>The axis-aligned bounds of an object's drawn rectangle on the canvas.</summary>
    private static (Vector2 Min, Vector2 Max) Bounds(SceneObject obj)
    {
        var m = obj.WorldMatrix;
        // The limits start inside out, so the first corner replaces both. All four corners are
        // transformed because rotation can make any of them the outermost: a 2 by 2 square centred
        // on the origin and turned by 45 degrees reaches about 1.41 each way.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var corner = obj.RectMin;
        foreach (var c in new[] { corner, corner + new Vector2(obj.Width, 0f), corner + new Vector2(0f, obj.Height), corner + obj.Size })
        {
            var p = Vector2.Transform(c, m);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>
    /// The boxes must cross on both axes, and strict comparison lets them touch: spans 0 to 1 and 1
    /// to 2 do not overlap.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    [Fact]
    public void Buttons_and_slot_markers_do_not_overlap()
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        // The buttons' grow-in has settled.
        game.Step(40);
        var m = game.Manager;
        foreach (var button in new[] { m.newGameButton, m.newFigureZoneButton })
        {
            foreach (var slot in m.figureZonePosition)
                Assert.False(Overlap(Bounds(button), Bounds(slot)), $"{button.Name} overlaps {slot.Name}");
            Assert.True(Bounds(button).Min.Y >= Layout.BannerHeight, $"{button.Name} reaches under the banner");
        }
    }

    [Theory]
    [InlineData(BoardModes.Block)]
    [InlineData(BoardModes.Hex)]
    [InlineData(BoardModes.Triangle)]
    [InlineData(BoardModes.Shape)]
    [InlineData(BoardModes.Rhombus)]
    public void Every_waiting_piece_stays_off_the_buttons_and_the_board_off_the_slots_and_the_score(int mode)
    {
        var game = new GameHarness(mode: mode).Settled();
        var m = game.Manager;
        var shapes = m.ShapesOf(mode);
        // Spills are gathered and not asserted one by one, so a failure lists every shape and slot
        // at once.
        var spills = new List<string>();
        for (int shape = 0; shape < shapes.Count; shape++)
        {
            // Slot 0 is held against the new-game button and slot 2 against the re-deal button;
            // the middle slot is not tried.
            foreach (int slot in new[] { 0, 2 })
            {
                var piece = game.PutPiece(slot, shape);
                var button = slot == 0 ? m.newGameButton : m.newFigureZoneButton;
                foreach (var element in piece.Elements)
                {
                    // Elements are tested singly, as one box round the whole piece would also
                    // count its empty corners. Inactive elements are no part of the shape. Several
                    // elements of a piece can add the same entry, hence the Distinct in the
                    // message.
                    if (element.Owner.ActiveSelf && Overlap(Bounds(element.Owner), Bounds(button)))
                        spills.Add($"shape {shape} in slot {slot}");
                }
            }
        }
        Assert.True(spills.Count == 0, $"pieces on the buttons: {string.Join(", ", spills.Distinct())}");

        var top = m.allTiles.Max(t => Bounds(t.Owner).Max.Y);
        var bottom = m.allTiles.Min(t => Bounds(t.Owner).Min.Y);
        Assert.True(bottom >= Bounds(m.figureZonePosition[1]).Max.Y, $"the board's lowest cell reaches {bottom}, into the slots");
        // The score's digits are about 0.7 of its text size tall, centred on it.
        float digitsBottom = m.scoreText.Owner!.WorldPosition.Y - (0.35f * m.scoreText.Size);
        Assert.True(top <= digitsBottom, $"the board's top cell reaches {top}, into the score's digits from {digitsBottom}");
    }
}
