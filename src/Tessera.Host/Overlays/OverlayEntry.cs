using Tessera.Engine;

namespace Tessera.Host.Overlays;

/// <summary>One drawn element of an overlay, in the scene dump's form: centre and size in canvas units (y down).</summary>
public readonly record struct OverlayEntry(string Name, string Path, float X, float Y, float W, float H, Rgba8 Tint, string? Text)
{
    /// <summary>The picture it shows, if any.</summary>
    public string? Picture { get; init; }
}
