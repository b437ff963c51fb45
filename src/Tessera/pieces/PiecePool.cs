using Tessera.Board;
using Tessera.Engine;

namespace Tessera.Pieces;

/// <summary>
/// Placed and re-dealt pieces, kept by board and shape with their elements for the next deal of that shape, so
/// dealing makes no objects once each shape has been dealt as often at once as it ever is. A piece taken from here
/// is reset to the template and joins the scene as a fresh clone would; its start step lays it out again.
/// </summary>
public sealed class PiecePool : IRetiredObjects
{
    // Room for as many of a shape as are kept at once in play, made with the pool, so keeping a placed piece
    // allocates nothing.
    private const int KeptPerShape = 4;
    private readonly Stack<FigureZoneScript>[][] _idle;
    private readonly FigureZoneScript _template;

    public PiecePool(SceneObject pieceTemplate)
    {
        _template = pieceTemplate.GetBehaviour<FigureZoneScript>() ?? throw new InvalidOperationException("The piece template has no FigureZoneScript.");
        _idle = new Stack<FigureZoneScript>[BoardModes.Count][];
        for (int mode = 0; mode < _idle.Length; mode++)
        {
            var byShape = new Stack<FigureZoneScript>[Boards.Of(mode).ShapeCount];
            for (int shape = 0; shape < byShape.Length; shape++)
                byShape[shape] = new Stack<FigureZoneScript>(KeptPerShape);
            _idle[mode] = byShape;
        }
    }

    /// <summary>Pieces made by cloning the template, rather than taken from here.</summary>
    public int Created { get; private set; }

    /// <summary>Pieces waiting to be dealt again.</summary>
    public int IdleCount
    {
        get
        {
            int n = 0;
            foreach (var byShape in _idle)
            {
                foreach (var stack in byShape)
                    n += stack.Count;
            }
            return n;
        }
    }

    /// <summary>A kept piece of the board and shape, its elements set aside and reset to the template; null when there is none.</summary>
    private FigureZoneScript? Take(int mode, int shape)
    {
        if (StackOf(mode, shape) is not { Count: > 0 } stack)
            return null;
        var piece = stack.Pop();
        piece.SetAside();
        piece.Owner.ResetTo(_template.Owner);
        return piece;
    }

    /// <summary>A piece of the board and shape from here, reset and back in the scene under the parent, or a new clone of the template.</summary>
    internal SceneObject TakeOrClone(Scene scene, int mode, int shape, SceneObject parent)
    {
        var kept = Take(mode, shape);
        if (kept == null)
        {
            Created++;
            return scene.Clone(_template.Owner, parent);
        }
        var piece = kept.Owner;
        scene.Revive(piece, parent);
        return piece;
    }

    /// <summary>Takes a piece out of play at the end of the frame, as destroying it would, and keeps it.</summary>
    internal void Retire(FigureZoneScript piece)
    {
        var owner = piece.Owner;
        owner.Scene?.Retire(owner, this);
    }

    void IRetiredObjects.Retired(SceneObject obj)
    {
        var piece = obj.GetBehaviour<FigureZoneScript>() ?? throw new InvalidOperationException("A retired piece without its FigureZoneScript.");
        // A piece taken away before it was ever laid out has nothing worth keeping.
        if (!piece.HasElementsFor(out int mode, out int shape))
            return;
        var byShape = (uint)mode < (uint)_idle.Length ? _idle[mode] : null;
        if (byShape == null || (uint)shape >= (uint)byShape.Length)
            return;
        byShape[shape].Push(piece);
    }

    private Stack<FigureZoneScript>? StackOf(int mode, int shape)
    {
        if ((uint)mode >= (uint)_idle.Length)
            return null;
        var byShape = _idle[mode];
        return (uint)shape < (uint)byShape.Length ? byShape[shape] : null;
    }
}
