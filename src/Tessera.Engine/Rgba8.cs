namespace Tessera.Engine;

/// <summary>A straight (not premultiplied) colour of four 8-bit channels.</summary>
public readonly record struct Rgba8(byte R, byte G, byte B, byte A)
{
    public static readonly Rgba8 White = new(255, 255, 255, 255);
    public static readonly Rgba8 Transparent = new(0, 0, 0, 0);

    public Rgba8 WithAlpha(byte a) => new(R, G, B, a);
}
