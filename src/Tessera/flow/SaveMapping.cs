using Tessera.Board;
using Tessera.Pieces;

namespace Tessera.Flow;

/// <summary>
/// The saved game's board for one mode, to and from the live board: which slot waits with which shape and colour,
/// which cells are occupied and in which colour. The record's scores and the rules of when a save may take the
/// board stay with the save itself.
/// </summary>
internal static class SaveMapping
{
    /// <summary>The waiting pieces into the record's slots of <paramref name="mode"/>; an empty slot keeps its last colour.</summary>
    public static void StoreSlots(GameManager.Save record, int mode, int[] shapes, bool[] held, FigureZoneScript[] pieces)
    {
        var slotShape = record.SlotShapeOf(mode);
        var slotActive = record.SlotActiveOf(mode);
        var slotColor = record.SlotColorOf(mode);
        for (int slot = 0; slot < 3; slot++)
        {
            slotShape[slot] = shapes[slot];
            slotActive[slot] = held[slot];
            if (held[slot])
                slotColor[slot] = pieces[slot].color;
        }
    }

    /// <summary>The board's cells into the record of <paramref name="mode"/>; a free cell keeps its last colour.</summary>
    public static void StoreCells(GameManager.Save record, int mode, TileScript[] tiles)
    {
        var active = record.ActiveOf(mode);
        var colors = record.ColorOf(mode);
        for (int i = 0; i < active.Length && i < tiles.Length; i++)
        {
            var tile = tiles[i];
            // A cell its clear has still to reach is stored free, as it will be.
            if (tile.isActiveTile && !tile.MarkedForClearing)
            {
                active[i] = true;
                colors[i] = tile.color;
            }
            else
            {
                active[i] = false;
            }
        }
    }

    /// <summary>Occupies the cells the record holds for <paramref name="mode"/>, in their colours.</summary>
    public static void RestoreCells(GameManager.Save record, int mode, TileScript[] tiles)
    {
        var active = record.ActiveOf(mode);
        var colors = record.ColorOf(mode);
        for (int i = 0; i < active.Length && i < tiles.Length; i++)
        {
            if (!active[i])
                continue;
            var tile = tiles[i];
            tile.color = colors[i];
            tile.OnElement();
            tile.actionTile.ActiveSelf = true;
        }
    }
}
