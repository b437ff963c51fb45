using System.Numerics;
using Tessera.Engine;
using Tessera.Host.Overlays;

namespace Tessera.Host.Leaderboards;

/// <summary>
/// The card head the screens of the boards share (the leaderboards and the statistics): the dim, the card, its
/// title and close control, and one tab per board, the open one amber and a hovered one raised. Overlays' units.
/// </summary>
public static class BoardTabs
{
    public static readonly Rgba8 Dim = new(4, 6, 20, 190);
    public static readonly Rgba8 Amber = new(254, 185, 22, 255);
    public static readonly Rgba8 IdleTab = new(196, 204, 236, 255);
    public static readonly Rgba8 White = new(255, 255, 255, 240);
    public static readonly Rgba8 Faint = new(255, 255, 255, 150);
    private static readonly Rgba8 Raised = new(255, 255, 255, 40);

    /// <summary>The close control is under <paramref name="at"/>.</summary>
    public static bool OnClose(Vector2 at) =>
        OverlayBox.Contains(at, LeaderboardScreen.CloseCentre - new Vector2(LeaderboardScreen.CloseSide / 2f), new Vector2(LeaderboardScreen.CloseSide));

    /// <summary>A press outside the card, which closes the screen as its control does.</summary>
    public static bool OutsideCard(Vector2 at) => !OverlayBox.Contains(at, LeaderboardScreen.CardTopLeft, LeaderboardScreen.CardSize);

    /// <summary>The board whose tab is under <paramref name="at"/>, or -1.</summary>
    public static int TabAt(Vector2 at, int boards)
    {
        for (var i = 0; i < boards; i++)
        {
            if (OverlayBox.Contains(at, LeaderboardScreen.TabTopLeft(i), LeaderboardScreen.TabSize))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The dim over the window, the card, its title and close control, and the tabs.</summary>
    /// <param name="hoveredTab">The tab the resting mouse raises, or -1.</param>
    public static void DrawHead(IOverlayPainter painter, string title, int boards, int open, int hoveredTab, bool closeHovered)
    {
        ArgumentNullException.ThrowIfNull(painter);
        var (windowTopLeft, windowSize) = painter.Window;
        painter.FillRectangle(windowTopLeft, windowSize, Dim);
        painter.Picture("screen_card", LeaderboardScreen.CardTopLeft + LeaderboardScreen.CardSize / 2f, LeaderboardScreen.CardSize, Rgba8.White);
        painter.Text(title, new Vector2(540f, 320f), 60f, White, TextAlign.Center, bold: true);
        painter.Text("×", LeaderboardScreen.CloseCentre, closeHovered ? 92f : 80f, closeHovered ? White : Faint);
        var icons = LeaderboardScreen.Icons;
        for (var i = 0; i < boards; i++)
        {
            var topLeft = LeaderboardScreen.TabTopLeft(i);
            painter.FillRoundedRectangle(topLeft, LeaderboardScreen.TabSize, 30f, i == open ? Amber : IdleTab);
            if (i == hoveredTab)
            {
                painter.FillRoundedRectangle(topLeft, LeaderboardScreen.TabSize, 30f, Raised);
            }

            painter.Picture(icons[i % icons.Count], topLeft + LeaderboardScreen.TabSize / 2f, new Vector2(64f), Rgba8.White);
        }
    }
}
