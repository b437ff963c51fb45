using System.Globalization;
using System.Numerics;
using Tessera.Board;
using Tessera.Host.Replays;
using Tessera.TestKit;

namespace Tessera.Bench;

/// <summary>
/// A replay of the heaviest clear for the real window: a hexagon game saved with row 5 and both diagonals 5 full
/// but for the centre cell and a one-cell piece waiting, which the replay drops there. Built on the headless host,
/// so it follows the board's layout as it is.
/// </summary>
internal static class HeavyClearReplay
{
    /// <summary>The frame the piece is let go on; the clear runs for some eleven seconds after it.</summary>
    public const int DropFrame = 150;

    /// <summary>The replay's last frame.</summary>
    public const int EndFrame = DropFrame + (60 * 12);

    public static void Write(string path)
    {
        var store = new MemoryStore();
        using var game = new BenchGame(BoardModes.Hex, store);
        game.Host.Step(60);
        var (fromUp, toUp) = HeavyFrameBench.FillAroundCentre(game);
        game.Game.Manager.SaveGame();
        // The headless viewport is the canvas with y upwards; a replay's canvas has y downwards.
        float height = game.Game.Scene.CanvasHeight;
        Vector2 from = new(fromUp.X, height - fromUp.Y), to = new(toUp.X, height - toUp.Y);

        var text = new List<string>
        {
            Replay.Header,
            "seed 42",
            Fmt($"mode {BoardModes.Hex}"),
            $"setting {Replay.HouseAdvertisingSetting} true",
        };
        foreach (var (key, value) in store.Values)
            text.Add($"store {key} {value}");
        text.Add(Fmt($"{DropFrame - 6} press {from.X} {from.Y}"));
        for (int step = 1; step <= 5; step++)
        {
            var at = Vector2.Lerp(from, to, step / 5f);
            text.Add(Fmt($"{DropFrame - 6 + step} move {at.X} {at.Y}"));
        }
        text.Add(Fmt($"{DropFrame} release {to.X} {to.Y}"));
        text.Add(Fmt($"{EndFrame} end"));
        File.WriteAllLines(path, text);
    }

    private static string Fmt(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
