using System.Numerics;

namespace Tessera.Engine;

/// <summary>What a host implements to draw the scene.</summary>
public interface ISceneDrawer
{
    void DrawImage(SceneObject obj, ImagePart image, in Matrix3x2 world);
    void DrawText(SceneObject obj, TextLabel text, in Matrix3x2 world);
}

/// <summary>
/// Walks the active scene depth-first in sibling order, composing world transforms on the way; among siblings,
/// those marked <see cref="SceneObject.DrawnLast"/> come after the others.
/// </summary>
public static class SceneWalker
{
    public static void Draw(Scene scene, ISceneDrawer drawer) => Draw(scene.Root, Matrix3x2.Identity, drawer, null, 1f);

    /// <summary>Draws the scene with one object (a hovered control) and its children grown by <paramref name="scale"/> about its pivot.</summary>
    public static void Draw(Scene scene, ISceneDrawer drawer, SceneObject? raised, float scale) =>
        Draw(scene.Root, Matrix3x2.Identity, drawer, raised, scale);

    private static void Draw(SceneObject obj, Matrix3x2 parentWorld, ISceneDrawer drawer, SceneObject? raised, float scale)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
            return;
        var world = ReferenceEquals(obj, raised) ? Matrix3x2.CreateScale(scale) * obj.DrawMatrix * parentWorld : obj.DrawMatrix * parentWorld;
        if (obj.Image is { Picture: not null } image && image.Tint.A > 0)
            drawer.DrawImage(obj, image, world);
        if (obj.Text is { } text && text.Length > 0 && text.Color.A > 0)
            drawer.DrawText(obj, text, world);
        var children = obj.Children;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < children.Count; i++)
            {
                if (children[i].DrawnLast == (pass == 1))
                    Draw(children[i], world, drawer, raised, scale);
            }
        }
    }
}
