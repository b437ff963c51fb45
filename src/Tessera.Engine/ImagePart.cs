namespace Tessera.Engine;

/// <summary>A picture drawn stretched over its object's rectangle, multiplied by a tint.</summary>
public sealed class ImagePart
{
    public Picture? Picture { get; set; }
    public Rgba8 Tint { get; set; } = Rgba8.White;

    /// <summary>Drawn with additive blending (glows).</summary>
    public bool Additive { get; set; }

    /// <summary>A plain tint that also covers what a host shows around the canvas (the dimmed screen behind a panel).</summary>
    public bool CoversWindow { get; set; }

    internal ImagePart Copy() => new() { Picture = Picture, Tint = Tint, Additive = Additive, CoversWindow = CoversWindow };
}
