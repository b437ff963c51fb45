using System.Numerics;
using Tessera.Desktop.Pictures;
using Tessera.Engine;
using Tessera.Tests.Game;

namespace Tessera.Tests.Desktop;

/// <summary>
/// The window rasterizes each picture once, for the size it learns at start: from the live objects, the scene's
/// declared sizes, else a default. An object drawn larger later (a grown template) would show a blurred picture.
/// </summary>
public sealed class PictureSizeTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void No_picture_is_drawn_larger_than_the_size_learned_at_start_allows(int mode)
    {
        var game = new GameHarness(mode: mode, seed: 7);
        var learned = new Dictionary<string, float>(StringComparer.Ordinal);
        Visit(game.Scene.Root, Matrix3x2.Identity, activeOnly: false, (name, side) => Raise(learned, name, side));
        foreach (var (name, side) in game.Scene.DeclaredPictureSides)
            Raise(learned, name, side);

        game.Game.AddAutoPlayer(fast: true);
        var drawn = new Dictionary<string, float>(StringComparer.Ordinal);
        for (int frame = 0; frame < 4000; frame++)
        {
            game.Step();
            Visit(game.Scene.Root, Matrix3x2.Identity, activeOnly: true, (name, side) => Raise(drawn, name, side));
        }

        // In pixels, at the scales of a small and of a full-height window: what is drawn fits in what was rasterized.
        var tooLarge = new List<string>();
        foreach (var scale in new[] { 0.5f, 1f })
        {
            foreach (var (name, side) in drawn)
            {
                var known = learned.TryGetValue(name, out var l) ? l : PictureSizes.DefaultCanvasSide;
                if (side * scale > PictureSteps.SideFor(known, scale))
                    tooLarge.Add($"{name} at {scale}: drawn at {side:F0} units, rasterized for {known:F0}");
            }
        }
        Assert.Empty(tooLarge);
        // The run did what the check is about: cells cleared and their lights reached the cup.
        Assert.Contains("arrival_ring", drawn.Keys);
    }

    private static void Raise(Dictionary<string, float> sides, string name, float side)
    {
        if (!sides.TryGetValue(name, out var known) || side > known)
            sides[name] = side;
    }

    /// <summary>Every object showing a picture, with its drawn longer side in canvas units (its size times its world scale).</summary>
    private static void Visit(SceneObject obj, Matrix3x2 parentWorld, bool activeOnly, Action<string, float> seen)
    {
        if (obj.IsDestroyed || (activeOnly && !obj.ActiveSelf))
            return;
        var world = obj.LocalMatrix * parentWorld;
        if (obj.Image?.Picture is { } picture)
        {
            float scaleX = MathF.Sqrt(world.M11 * world.M11 + world.M12 * world.M12);
            float scaleY = MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22);
            // The start-up pass reads sizes without scale, as the window does.
            seen(picture.Name, activeOnly ? MathF.Max(obj.Width * scaleX, obj.Height * scaleY) : MathF.Max(obj.Width, obj.Height));
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i], world, activeOnly, seen);
    }
}
