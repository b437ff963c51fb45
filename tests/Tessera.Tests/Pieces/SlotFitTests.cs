/*
 * Puts each shape of a mode into slot 1 of a settled headless game, steps two frames and measures
 * how the waiting piece is drawn. One theory compares the turned box of every active element with
 * the slot's frame. The fact after it collects the scales of modes 1 and 3 and requires both
 * shrunken and full-size pieces among them, so a single scale for all shapes cannot pass.
 */
using System.Numerics;
using Tessera.Pieces;
using Tessera.Tests.Game;

namespace Tessera.Tests.Pieces;

/// <summary>Every shape of every board waits inside its slot's frame: at the waiting scale where it fits, smaller where it would not.</summary>
public sealed class SlotFitTests
{
    public static TheoryData<int> Modes => new() { 0, 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Every_waiting_piece_lies_inside_its_slot(int mode)
    {
        var game = new GameHarness(mode: mode).Settled();
        int shapes = game.Manager.ShapesOf(mode).Count;
        for (int shape = 0; shape < shapes; shape++)
        {
            var piece = game.PutPiece(1, shape);
            game.Step(2);
            var slot = game.Manager.figureZonePosition[1];
            var min = slot.WorldPosition - (slot.Size / 2f);
            var max = slot.WorldPosition + (slot.Size / 2f);
            float scale = piece.Owner.LocalScale.X;
            Assert.True(scale <= FigureZoneScript.WaitingScale + 1e-6f, $"mode {mode} shape {shape} waits at {scale}");
            foreach (var e in piece.Elements)
            {
                // An inactive element is not drawn, so where it lies must not decide the result.
                if (!e.Owner.ActiveSelf)
                    continue;
                // The drawn box, turned as drawn: its centre and its half extent at the piece's scale.
                float turn = (e.Owner.Turn + piece.Owner.Turn) * MathF.PI / 180f;
                // Absolute cosine and sine give the upright box around a turned one: a 40 by 20
                // element turned 90 degrees has c 0 and s 1, so at scale 1 its half extent is (10,
                // 20).
                float c = MathF.Abs(MathF.Cos(turn)), s = MathF.Abs(MathF.Sin(turn));
                var half = new Vector2((e.Owner.Width * c) + (e.Owner.Height * s), (e.Owner.Width * s) + (e.Owner.Height * c)) * (scale / 2f);
                var at = e.Owner.WorldPosition;
                Assert.True(at.X - half.X >= min.X - 0.01f && at.X + half.X <= max.X + 0.01f && at.Y - half.Y >= min.Y - 0.01f && at.Y + half.Y <= max.Y + 0.01f,
                    $"mode {mode} shape {shape}: an element reaches past the slot ({at} ± {half}, slot {min} to {max})");
            }
        }
    }

    [Fact]
    public void The_five_long_hexagon_and_jigsaw_pieces_are_drawn_smaller_and_a_small_piece_keeps_the_waiting_scale()
    {
        foreach (var mode in new[] { 1, 3 })
        {
            var game = new GameHarness(mode: mode).Settled();
            var scales = new List<float>();
            for (int shape = 0; shape < game.Manager.ShapesOf(mode).Count; shape++)
            {
                game.PutPiece(1, shape);
                game.Step(2);
                scales.Add(game.Piece(1).Owner.LocalScale.X);
            }
            // The margin keeps rounding from passing as a smaller scale, while the next check asks
            // for the exact constant.
            Assert.Contains(scales, s => s < FigureZoneScript.WaitingScale - 0.01f);
            Assert.Contains(scales, s => s == FigureZoneScript.WaitingScale);
        }
    }
}
