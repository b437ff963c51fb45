using Tessera.Engine;

namespace Tessera.Content;

/// <summary>The animation clips of the scene, by the triggers that start them.</summary>
public static class Clips
{
    /// <summary>Hidden until the intro shows it.</summary>
    public static readonly AnimationClip Hidden = new("Hidden", 0f, false,
        new Track(AnimatedProperty.Alpha, new Key(0f, 0f)),
        new Track(AnimatedProperty.Scale, new Key(0f, 0.6f)));

    public static readonly AnimationClip Show = new("Show", 0.35f, false,
        new Track(AnimatedProperty.Alpha, new Key(0f, 0f, Ease.OutQuad), new Key(0.2f, 1f)),
        new Track(AnimatedProperty.Scale, new Key(0f, 0.6f, Ease.OutBack), new Key(0.35f, 1f)));

    public static readonly AnimationClip Stop = new("Stop", 0.25f, false,
        new Track(AnimatedProperty.Alpha, new Key(0f, 1f, Ease.InQuad), new Key(0.25f, 0f)),
        new Track(AnimatedProperty.Scale, new Key(0f, 1f, Ease.InQuad), new Key(0.25f, 0.8f)));

    public static AnimationClip Press(string trigger) => new(trigger, 0.2f, false,
        new Track(AnimatedProperty.Scale, new Key(0f, 1f, Ease.OutQuad), new Key(0.08f, 0.85f, Ease.OutBack), new Key(0.2f, 1f)));

    public static readonly AnimationClip EnterCup = new("EnterCup", 0.2f, false,
        new Track(AnimatedProperty.Scale, new Key(0f, 1f, Ease.OutQuad), new Key(0.08f, 1.15f, Ease.InOutQuad), new Key(0.2f, 1f)));

    /// <summary>A new cell pops in during its first 0.4 s.</summary>
    public static readonly AnimationClip TileAppear = new("TileAppear", 0.4f, false,
        new Track(AnimatedProperty.Scale, new Key(0f, 0f, Ease.OutBack), new Key(0.4f, 1f)));

    public static readonly AnimationClip OffTile = new("OffTile", 0.25f, false,
        new Track(AnimatedProperty.Scale, new Key(0f, 1f, Ease.InQuad), new Key(0.25f, 0f)));

    public static readonly AnimationClip OffActionTile = new("OffActionTile", 0.25f, false,
        new Track(AnimatedProperty.Alpha, new Key(0f, 1f, Ease.OutQuad), new Key(0.25f, 0f)),
        new Track(AnimatedProperty.Scale, new Key(0f, 1f, Ease.OutQuad), new Key(0.25f, 1.12f)));

    /// <summary>A piece element fades in from alpha 0.</summary>
    public static readonly AnimationClip FigureTileAppear = new("FigureTileAppear", 0.2f, false,
        new Track(AnimatedProperty.Alpha, new Key(0f, 0f, Ease.OutQuad), new Key(0.2f, 1f)));

    public static readonly AnimationClip OffFigureTile = new("OffFigureTile", 0.25f, false,
        new Track(AnimatedProperty.Scale, new Key(0f, 1f, Ease.InQuad), new Key(0.25f, 0f)));

    /// <summary>The sunburst behind the board turns slowly for as long as it is lit.</summary>
    public static readonly AnimationClip SunTurn = new("SunTurn", 60f, true,
        new Track(AnimatedProperty.Turn, new Key(0f, 0f), new Key(60f, 360f)));

    /// <summary>The would-clear glow breathes between faint and soft while it shows.</summary>
    public static readonly AnimationClip GlowBreath = new("GlowBreath", 0.9f, true,
        new Track(AnimatedProperty.Alpha, new Key(0f, 0.28f, Ease.InOutQuad), new Key(0.45f, 0.5f, Ease.InOutQuad), new Key(0.9f, 0.28f)));

    /// <summary>A held piece turns see-through, so the cells it claims read brighter than the piece.</summary>
    public static readonly AnimationClip Lift = new("Lift", 0.1f, false,
        new Track(AnimatedProperty.Alpha, new Key(0f, 1f, Ease.OutQuad), new Key(0.1f, 0.55f)));

    public static readonly AnimationClip Settle = new("Settle", 0.15f, false,
        new Track(AnimatedProperty.Alpha, new Key(0f, 0.55f, Ease.OutQuad), new Key(0.15f, 1f)));

    /// <summary>The button that can help when nothing fits: a slow, calm pulse.</summary>
    public static readonly AnimationClip Pulse = new("Pulse", 1.2f, true,
        new Track(AnimatedProperty.Scale, new Key(0f, 1f, Ease.InOutQuad), new Key(0.6f, 1.12f, Ease.InOutQuad), new Key(1.2f, 1f)));

    public static readonly AnimationClip Rest = new("Rest", 0.1f, false,
        new Track(AnimatedProperty.Scale, new Key(0f, 1f), new Key(0.1f, 1f)));
}
