using System.Reflection;
using System.Text;
using Tessera.Board;
using Tessera.Engine;
using Tessera.Pieces;
using Tessera.Tests.Game;

namespace Tessera.Tests.Pieces;

/// <summary>A piece dealt again from those kept is, to everything that reads it, the piece a new clone would be.</summary>
public sealed class PiecePoolTests
{
    [Theory]
    [InlineData(BoardModes.Block)]
    [InlineData(BoardModes.Hex)]
    [InlineData(BoardModes.Triangle)]
    [InlineData(BoardModes.Shape)]
    [InlineData(BoardModes.Rhombus)]
    public void A_kept_piece_dealt_again_matches_a_new_one_for_every_shape(int mode)
    {
        // Two games alike: in one every piece is a new clone, in the other it is dealt again after a life of its own.
        var reference = new GameHarness(mode: mode).Settled();
        var game = new GameHarness(mode: mode).Settled();
        var m = game.Manager;
        int shapes = m.ShapesOf(mode).Count;
        for (int shape = 0; shape < shapes; shape++)
        {
            int slot = shape % 3;
            int created = reference.Manager.PiecePool.Created;
            var fresh = Deal(reference, slot, shape, keepOld: false);
            Assert.Equal(created + 1, reference.Manager.PiecePool.Created);

            var first = Deal(game, slot, shape, keepOld: true);
            // Held over the board and taken away while held, as a re-deal does: the most state a piece can leave.
            game.Host.Press(game.Host.ViewportOf(first.Owner.WorldPosition));
            game.Step();
            game.Host.DragTo(m.allTiles[m.allTiles.Length / 2].Owner.WorldPosition, 3);
            Assert.True(first.move);
            m.RetireFigureZone(first);
            m.figureZoneBool[slot] = false;
            m.countFigureZone--;
            game.Step();
            Assert.True(first.IsDestroyed);
            game.Host.ReleaseHere();

            created = m.PiecePool.Created;
            var again = Deal(game, slot, shape, keepOld: true);
            Assert.Same(first, again);
            Assert.Equal(created, m.PiecePool.Created);
            Assert.Equal(Describe(fresh.Owner), Describe(again.Owner));
        }
    }

    [Fact]
    public void A_kept_piece_taken_for_a_deal_is_before_its_start_what_a_new_clone_is()
    {
        // Held over the board and placed: a piece with every kind of state a life leaves, pressed and caught.
        var reference = new GameHarness(mode: BoardModes.Block).Settled();
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var m = game.Manager;
        var first = Deal(game, 0, game.SingleCellShape, keepOld: true);
        game.Host.Press(game.Host.ViewportOf(first.Owner.WorldPosition));
        game.Step();
        game.Host.DragTo(m.allTiles[m.allTiles.Length / 2].Owner.WorldPosition, 3);
        Assert.True(first.move);
        m.RetireFigureZone(first);
        game.Step();
        game.Host.ReleaseHere();

        var again = m.BuildFigureZone(1, game.SingleCellShape, colorNumber: 3);
        var fresh = reference.Manager.BuildFigureZone(1, reference.SingleCellShape, colorNumber: 3);

        Assert.Same(first, again);
        Assert.Equal(Describe(fresh.Owner), Describe(again.Owner));
    }

    [Fact]
    public void A_placed_piece_keeps_its_last_state_until_it_is_dealt_again()
    {
        var game = new GameHarness(mode: BoardModes.Block).Settled();
        var m = game.Manager;
        var piece = m.allFigureZone[0];
        int cells = piece.countFigureElements;
        m.RetireFigureZone(piece);
        game.Step();

        Assert.True(piece.IsDestroyed);
        Assert.Equal(cells, piece.countFigureElements);
        Assert.Equal(cells, piece.Elements.Count(e => e.Owner.ActiveSelf));
        Assert.Null(game.Scene.HitTest(piece.Owner.WorldPosition) is { } hit && ReferenceEquals(hit, piece.Owner) ? hit : null);
    }

    /// <summary>Deals a piece of the shape into the slot; the piece there is kept for later deals, or destroyed.</summary>
    private static FigureZoneScript Deal(GameHarness game, int slot, int shape, bool keepOld)
    {
        var m = game.Manager;
        if (m.figureZoneBool[slot] && m.allFigureZone[slot] is { IsDestroyed: false } old)
        {
            if (keepOld)
                m.RetireFigureZone(old);
            else
                game.Scene.Destroy(old.Owner);
            m.countFigureZone--;
        }
        m.numberShape[slot] = shape;
        var piece = m.CreateFigureZone(slot, colorNumber: 2);
        m.figureZoneBool[slot] = true;
        game.Step(2);
        return piece;
    }

    /// <summary>
    /// The object's subtree as text: its place among its siblings, everything drawing and the contact pass read, and
    /// every field of its behaviours (references into the subtree by path, others by identity, arrays by content).
    /// </summary>
    private static string Describe(SceneObject root)
    {
        var paths = new Dictionary<object, string>(ReferenceEqualityComparer.Instance);
        Collect(root, "piece", paths);
        var text = new StringBuilder();
        var parent = root.Parent!;
        text.Append("last child: ").Append(ReferenceEquals(parent.Children[^1], root)).Append('\n');
        Write(root, "piece", paths, text);
        return text.ToString();
    }

    private static void Collect(SceneObject obj, string path, Dictionary<object, string> paths)
    {
        paths[obj] = path;
        for (int b = 0; b < obj.Behaviours.Count; b++)
            paths[obj.Behaviours[b]] = $"{path}#{b}";
        for (int i = 0; i < obj.Children.Count; i++)
            Collect(obj.Children[i], $"{path}/{i}", paths);
    }

    private static void Write(SceneObject o, string path, Dictionary<object, string> paths, StringBuilder text)
    {
        text.Append(path).Append(' ').Append(o.Name)
            .Append(" active=").Append(o.ActiveSelf).Append(" size=").Append(o.Size).Append(" fill=").Append(o.FillParent)
            .Append(" pivot=").Append(o.Pivot).Append(" anchor=").Append(o.Anchor).Append(" at=").Append(o.LocalPosition)
            .Append(" scale=").Append(o.LocalScale).Append(" turn=").Append(o.Turn).Append(" offset=").Append(o.DrawOffset)
            .Append(" last=").Append(o.DrawnLast);
        if (o.Image is { } image)
            text.Append(" picture=").Append(image.Picture?.Name).Append(" tint=").Append(image.Tint).Append(" additive=").Append(image.Additive);
        if (o.Contact is { } contact)
            text.Append(" contact=").Append(contact.Radius).Append(',').Append(contact.Offset).Append(',').Append(contact.Layer);
        if (o.Touch is { } touch)
            text.Append(" touch=").Append(touch.Radius);
        if (o.Animator is { } animator)
            text.Append(" clip=").Append(animator.Current?.Name).Append('@').Append(animator.ClipTime).Append(" enabled=").Append(animator.Enabled);
        text.Append('\n');
        foreach (var behaviour in o.Behaviours)
        {
            for (var type = behaviour.GetType(); type != null && type != typeof(Behaviour); type = type.BaseType)
            {
                foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // What a piece keeps for its next deal is its own business until then.
                    if (field.Name.StartsWith("_kept", StringComparison.Ordinal))
                        continue;
                    text.Append("  ").Append(field.Name).Append('=').Append(Value(field.GetValue(behaviour), paths)).Append('\n');
                }
            }
        }
        for (int i = 0; i < o.Children.Count; i++)
            Write(o.Children[i], $"{path}/{i}", paths, text);
    }

    private static string Value(object? value, Dictionary<object, string> paths) => value switch
    {
        null => "null",
        _ when paths.TryGetValue(value, out var path) => path,
        string s => s,
        Array array => "[" + string.Join(",", array.Cast<object?>().Select(v => Value(v, paths))) + "]",
        _ when value.GetType().IsValueType => value.ToString()!,
        Picture picture => picture.Name,
        // Outside the piece: the same object in either game.
        SceneObject obj => $"object {obj.Name}",
        Behaviour behaviour => $"{behaviour.GetType().Name} of {behaviour.Owner.Name}",
        _ => value.GetType().Name,
    };
}
