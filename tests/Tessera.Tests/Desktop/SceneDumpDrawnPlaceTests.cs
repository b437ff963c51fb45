/*
 * Checks that the scene dump adds an object's draw offset to its place. One settled game is dumped
 * twice, before and after the offset is set, and the two positions are compared. Dumped writes the
 * scene to memory and reads back the entry whose path ends with the segment PathOf builds.
 */
using System.Numerics;
using System.Text.Json;
using Tessera.Board;
using Tessera.Host.Diagnostics;
using Tessera.Host.Overlays;
using Tessera.Tests.Game;

namespace Tessera.Tests.Desktop;

/// <summary>The scene dump places an object where it is drawn, its draw offset included.</summary>
public sealed class SceneDumpDrawnPlaceTests
{
    [Fact]
    public void A_piece_eased_by_its_draw_offset_is_dumped_where_it_is_drawn()
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var piece = game.Piece(1).Owner;
        var held = Dumped(game, piece);
        // No frame is stepped between the two dumps, so the offset alone can move the piece.
        piece.DrawOffset = new Vector2(30f, -200f);
        var eased = Dumped(game, piece);

        Assert.Equal(held.X + 30f, eased.X, 2);
        // The dump's y runs downwards.
        Assert.Equal(held.Y + 200f, eased.Y, 2);
    }

    private static Vector2 Dumped(GameHarness game, Tessera.Engine.SceneObject target)
    {
        using var stream = new MemoryStream();
        SceneDump.Write(stream, game.Scene, new OverlayStack());
        using var doc = JsonDocument.Parse(stream.ToArray());
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            if (o.GetProperty("path").GetString()!.EndsWith(PathOf(target), StringComparison.Ordinal))
                return new Vector2(o.GetProperty("x").GetSingle(), o.GetProperty("y").GetSingle());
        }
        throw new InvalidOperationException("the piece is not in the dump");
    }

    /// <summary>
    /// Builds the last path segment from the name and the index among the parent's children, such
    /// as "Tile[3]", so the object must have a parent.
    /// </summary>
    private static string PathOf(Tessera.Engine.SceneObject obj) =>
        obj.Name + "[" + obj.Parent!.Children.ToList().IndexOf(obj).ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
}
