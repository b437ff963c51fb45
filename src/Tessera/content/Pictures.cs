using Tessera.Engine;

namespace Tessera.Content;

/// <summary>The picture handles of one scene, by asset name (content/pictures/NAME.svg).</summary>
public sealed class Pictures
{
    private readonly Dictionary<string, Picture> _byName = new(StringComparer.Ordinal);

    public Picture this[string name]
    {
        get
        {
            if (!_byName.TryGetValue(name, out var p))
            {
                p = new Picture(name);
                _byName[name] = p;
            }
            return p;
        }
    }

    /// <summary>Empty-cell picture per mode.</summary>
    public Picture[] EmptyCells() => [this["block_empty"], this["hex_empty"], this["triangle_empty"], this["shape_empty"], this["rhombus_empty"]];

    /// <summary>Outline per mode, drawn over a held piece's elements.</summary>
    public Picture[] Outlines() => [this["block_outline"], this["hex_outline"], this["triangle_outline"], this["shape_outline"], this["rhombus_outline"]];

    /// <summary>Occupied-cell picture per mode; also the line highlight and the piece elements.</summary>
    public Picture[] FullCells() => [this["block_full"], this["hex_full"], this["triangle_full"], this["shape_full"], this["rhombus_full"]];
}
