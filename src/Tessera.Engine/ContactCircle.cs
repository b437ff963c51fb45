using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// A circular contact zone. Radius and centre offset are in the owner's own frame and follow its scale and
/// turn. Circles of the same layer are never tested against each other.
/// </summary>
public sealed class ContactCircle
{
    internal ContactCircle(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }
    public float Radius { get; set; }
    public Vector2 Offset { get; set; }
    public int Layer { get; set; }

    internal long Id { get; set; }
    internal bool Registered { get; set; }

    // Per-frame world placement, filled by the contact pass.
    internal Vector2 WorldCentre;
    internal float WorldRadius;

    internal ContactCircle Copy(SceneObject owner) => new(owner) { Radius = Radius, Offset = Offset, Layer = Layer };
}

/// <summary>A circular area at the owner's pivot that receives pointer presses.</summary>
public sealed class TouchArea
{
    public float Radius { get; set; }

    internal TouchArea Copy() => new() { Radius = Radius };
}

/// <summary>The owner's rectangle receives presses; it fires when press and release are both on it.</summary>
public sealed class Button
{
    public Action? Clicked { get; set; }
    public bool Interactable { get; set; } = true;

    internal Button Copy() => new() { Clicked = Clicked, Interactable = Interactable };
}
