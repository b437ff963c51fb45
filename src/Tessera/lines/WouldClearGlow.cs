using Tessera.Board;
using Tessera.Flow;

namespace Tessera.Lines;

/// <summary>
/// While a held piece fits, lights every cell of each line the drop would complete. Works from the line
/// counters and the claimed cells, which are still free, so it agrees with the line test that follows the drop.
/// </summary>
public sealed class WouldClearGlow
{
    // A piece has at most a few dozen cells on at most three families, so a small fixed table holds every line.
    private const int MaxLines = 96;
    private readonly LineFamily[] _families = new LineFamily[MaxLines];
    private readonly int[] _lines = new int[MaxLines];
    private int _count;
    private bool _shown;

    /// <summary>Lines the current claim would complete.</summary>
    public int LineCount => _count;

    /// <summary>Lights the lines that <paramref name="cells"/> (the cells a drop would take) would complete.</summary>
    public void Show(GameManager manager, ReadOnlySpan<int> cells)
    {
        var tiles = manager.allTiles;
        int mode = manager.gameMode;
        var families = GameManager.FamiliesOf(mode);
        _count = 0;
        for (int f = 0; f < families.Length; f++)
        {
            var family = families[f];
            for (int i = 0; i < cells.Length; i++)
            {
                int line = GameManager.LineIndexOf(tiles[cells[i]], family);
                if (Seen(tiles, cells, i, family, line))
                    continue;
                int after = manager.CounterOf(family, line);
                for (int j = i; j < cells.Length; j++)
                {
                    if (GameManager.LineIndexOf(tiles[cells[j]], family) == line)
                        after++;
                }
                if (after == GameManager.LineLength(mode, family, line) && _count < MaxLines)
                {
                    _families[_count] = family;
                    _lines[_count] = line;
                    _count++;
                }
            }
        }
        _shown = true;
        for (int t = 0; t < tiles.Length; t++)
            tiles[t].ShowWouldClear(OnGlowingLine(tiles[t]));
    }

    /// <summary>Puts out every glow; cheap when nothing glows.</summary>
    public void Clear(GameManager manager)
    {
        _count = 0;
        if (!_shown)
            return;
        _shown = false;
        var tiles = manager.allTiles;
        for (int t = 0; t < tiles.Length; t++)
            tiles[t].ShowWouldClear(false);
    }

    private static bool Seen(TileScript[] tiles, ReadOnlySpan<int> cells, int upTo, LineFamily family, int line)
    {
        for (int j = 0; j < upTo; j++)
        {
            if (GameManager.LineIndexOf(tiles[cells[j]], family) == line)
                return true;
        }
        return false;
    }

    private bool OnGlowingLine(TileScript tile)
    {
        for (int i = 0; i < _count; i++)
        {
            if (GameManager.LineIndexOf(tile, _families[i]) == _lines[i])
                return true;
        }
        return false;
    }
}
