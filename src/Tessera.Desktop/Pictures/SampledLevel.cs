namespace Tessera.Desktop.Pictures;

/// <summary>
/// The mip level a texture of its own is sampled at where its largest object is drawn at rest. The sampler takes
/// the nearest level, so a texture at least the square root of two larger than it is drawn (along the axis it is
/// shrunk most) shows its second level or one further down: the levels above are never seen, and the picture is
/// drawn at the size of the one that is. Half-octave steps and the grow margin make that so for the sunburst,
/// the cards and the banner of a large window (3072 texels for some 2160 pixels drawn) and for the background in
/// a landscape window (4096 texels tall for 2160 pixels).
/// </summary>
public static class SampledLevel
{
    /// <summary>
    /// The longer side to draw a picture of <paramref name="boundsWidth"/> by <paramref name="boundsHeight"/> at,
    /// for the step <paramref name="side"/>, drawn at most <paramref name="drawnWidth"/> by
    /// <paramref name="drawnHeight"/> pixels: the step halved once for each level the sampler skips.
    /// </summary>
    public static int SideFor(int side, float boundsWidth, float boundsHeight, float drawnWidth, float drawnHeight)
    {
        if (!(boundsWidth > 0f && boundsHeight > 0f && drawnWidth > 0f && drawnHeight > 0f))
        {
            return side;
        }

        // The texture's size at the step, as the rasterizer keeps the picture's proportions.
        var ratio = boundsWidth / boundsHeight;
        var width = ratio >= 1f ? side : Math.Max(1f, MathF.Round(side * ratio));
        var height = ratio >= 1f ? Math.Max(1f, MathF.Round(side / ratio)) : side;
        var texelsPerPixel = MathF.Max(width / drawnWidth, height / drawnHeight);

        // Level n is the nearest from 2^(n - 1/2) texels a pixel on (a level-of-detail of n - 1/2 rounds down).
        while (texelsPerPixel > MathF.Sqrt(2f) && side >= 2 * PictureSteps.Smallest)
        {
            texelsPerPixel /= 2f;
            side /= 2;
        }

        return side;
    }
}
