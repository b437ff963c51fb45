using Tessera.Engine;
using Tessera.Platform;

namespace Tessera.Content;

/// <summary>Builds the game's scene on a clock and a set of platform services.</summary>
public sealed class TesseraGame
{
    private TesseraGame(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <param name="firstMode">Mode of a first run (no stored game); null keeps the scene's default.</param>
    public static TesseraGame Create(PlatformServices services, FrameClock clock, int? firstMode = null)
    {
        _ = services;
        _ = firstMode;
        var scene = new Scene(clock);
        var background = scene.Create("Background");
        background.Size = new System.Numerics.Vector2(1080, 1920);
        background.Image = new ImagePart { Picture = new Picture("background") };
        return new TesseraGame(scene);
    }
}
