using Tessera.Desktop.Drawing;

namespace Tessera.Tests.Desktop;

/// <summary>The pieces a card or pill is drawn in: a translucent one shows a seam wherever two of them overlap.</summary>
public sealed class RoundedRectanglePiecesTests
{
    public static TheoryData<int, int, int, int, int> Rectangles => new()
    {
        // A pill 31 pixels high whose radius rounds up to 16: the settings card's toggles in a small window.
        { 10, 20, 91, 51, 16 },
        { 0, 0, 80, 30, 15 },
        { 5, 5, 25, 105, 40 },
        { 0, 0, 300, 200, 24 },
        { 3, 4, 9, 11, 0 },
        { 0, 0, 1, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Rectangles))]
    public void The_pieces_cover_every_pixel_of_the_rectangle_exactly_once(int left, int top, int right, int bottom, int radius)
    {
        var p = RoundedRectanglePieces.Of(left, top, right, bottom, radius);
        var cover = new int[right - left, bottom - top];
        foreach (var piece in new[] { p.Middle, p.Left, p.Right, p.TopLeft, p.TopRight, p.BottomLeft, p.BottomRight })
        {
            Assert.True(piece.Width >= 0 && piece.Height >= 0, $"{piece} has a negative side");
            for (var x = piece.X; x < piece.X + piece.Width; x++)
            {
                for (var y = piece.Y; y < piece.Y + piece.Height; y++)
                {
                    cover[x - left, y - top]++;
                }
            }
        }

        for (var x = 0; x < cover.GetLength(0); x++)
        {
            for (var y = 0; y < cover.GetLength(1); y++)
            {
                Assert.True(cover[x, y] == 1, $"pixel ({x + left}, {y + top}) is drawn {cover[x, y]} times");
            }
        }
    }
}
