using Tessera.Platform;

namespace Tessera.Pieces;

/// <summary>
/// Which three shapes and colours a deal gets. The three colours differ. A shape comes once, except the list's
/// first two, which the second slot may repeat from the first and the third from the second. The draws are taken
/// in a fixed order, so a seed gives the same deals everywhere.
/// </summary>
public static class Dealer
{
    public const int Slots = 3;

    /// <summary>Draws the shapes of the three slots from the first <paramref name="shapeCount"/> of the board's list.</summary>
    public static void DrawShapes(IRandomSource random, int shapeCount, int[] shapes)
    {
        shapes[0] = random.Range(shapeCount);
        do
            shapes[1] = random.Range(shapeCount);
        while (shapes[1] == shapes[0] && shapes[1] >= 2);
        do
            shapes[2] = random.Range(shapeCount);
        while (shapes[2] == shapes[0] || shapes[2] == shapes[1] && shapes[2] >= 2);
    }

    /// <summary>Draws three different colours out of <paramref name="colorCount"/>.</summary>
    public static void DrawColors(IRandomSource random, int colorCount, Span<int> colors)
    {
        colors[0] = random.Range(colorCount);
        do
            colors[1] = random.Range(colorCount);
        while (colors[1] == colors[0]);
        do
            colors[2] = random.Range(colorCount);
        while (colors[2] == colors[0] || colors[2] == colors[1]);
    }
}
