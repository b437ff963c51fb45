using System.Numerics;
using Tessera.Engine;

namespace Tessera.Host.Overlays;

/// <summary>A control's box on an overlay, by its top-left corner and size in canvas units (y down): its hit test and its scene-dump entry.</summary>
public static class OverlayBox
{
    public static bool Contains(Vector2 point, Vector2 topLeft, Vector2 size) =>
        point.X >= topLeft.X && point.Y >= topLeft.Y && point.X <= topLeft.X + size.X && point.Y <= topLeft.Y + size.Y;

    public static OverlayEntry Entry(string name, string path, Vector2 topLeft, Vector2 size, Rgba8 tint, string? text) =>
        new(name, path, topLeft.X + (size.X / 2f), topLeft.Y + (size.Y / 2f), size.X, size.Y, tint, text);
}
