namespace Tessera.Engine;

public enum AnimatedProperty
{
    /// <summary>Alpha of the image tint and of the text colour, 0 to 1.</summary>
    Alpha,
    /// <summary>Uniform local scale.</summary>
    Scale,
    PositionX,
    PositionY,
    Turn,
}

public enum Ease
{
    Linear,
    OutQuad,
    InQuad,
    InOutQuad,
    /// <summary>Overshoots the target and settles back.</summary>
    OutBack,
}

/// <summary>One key of a track; <see cref="Ease"/> shapes the way to the next key.</summary>
public readonly record struct Key(float Time, float Value, Ease Ease = Ease.Linear);

public sealed class Track
{
    public Track(AnimatedProperty property, params Key[] keys)
    {
        if (keys.Length == 0)
            throw new ArgumentException("A track needs at least one key.", nameof(keys));
        Property = property;
        Keys = keys;
    }

    public AnimatedProperty Property { get; }
    public Key[] Keys { get; }

    public float Evaluate(float time)
    {
        var keys = Keys;
        if (time <= keys[0].Time)
            return keys[0].Value;
        for (int i = 0; i < keys.Length - 1; i++)
        {
            var a = keys[i];
            var b = keys[i + 1];
            if (time < b.Time)
            {
                float u = (time - a.Time) / (b.Time - a.Time);
                return a.Value + (b.Value - a.Value) * Easing.Apply(a.Ease, u);
            }
        }
        return keys[^1].Value;
    }
}

public static class Easing
{
    public static float Apply(Ease ease, float u) => ease switch
    {
        Ease.OutQuad => 1f - (1f - u) * (1f - u),
        Ease.InQuad => u * u,
        Ease.InOutQuad => u < 0.5f ? 2f * u * u : 1f - 2f * (1f - u) * (1f - u),
        Ease.OutBack => OutBack(u),
        _ => u,
    };

    private static float OutBack(float u)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1f;
        float v = u - 1f;
        return 1f + c3 * v * v * v + c1 * v * v;
    }
}

public sealed class AnimationClip
{
    public AnimationClip(string name, float duration, bool loop, params Track[] tracks)
    {
        Name = name;
        Duration = duration;
        Loop = loop;
        Tracks = tracks;
    }

    public string Name { get; }
    public float Duration { get; }
    public bool Loop { get; }
    public Track[] Tracks { get; }
}

/// <summary>
/// Named-trigger animation. A trigger switches to the clip of that name, which plays from its start and holds
/// its last values. While enabled it writes only the properties its clip animates. When its object becomes
/// active again it returns to the entry clip.
/// </summary>
public sealed class Animator
{
    private readonly Dictionary<string, AnimationClip> _clips;
    private AnimationClip? _current;
    private float _time;
    // Frames the current clip has played; its time is derived from this count, never summed.
    private long _frames;
    private bool _wasActive;
    private bool _triggeredSinceTick;

    public Animator(AnimationClip? entry, params AnimationClip[] clips)
    {
        Entry = entry;
        _clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var c in clips)
            _clips[c.Name] = c;
        _current = entry;
    }

    private Animator(Animator source)
    {
        Entry = source.Entry;
        _clips = source._clips;
        _current = source.Entry;
        Enabled = source.Enabled;
    }

    public AnimationClip? Entry { get; }
    public bool Enabled { get; set; } = true;
    public AnimationClip? Current => _current;
    public float ClipTime => _time;

    public bool HasClip(string name) => _clips.ContainsKey(name);

    /// <summary>Switches to the named clip from its start; a name without a clip is ignored.</summary>
    public void SetTrigger(string name)
    {
        if (_clips.TryGetValue(name, out var clip))
        {
            _current = clip;
            _time = 0f;
            _frames = 0;
            _triggeredSinceTick = true;
        }
    }

    internal Animator Copy() => new(this);

    /// <summary>Back to the state a copy of <paramref name="template"/> starts in.</summary>
    internal void ResetTo(Animator template)
    {
        if (!ReferenceEquals(_clips, template._clips))
            throw new InvalidOperationException("An animator can only be reset to the one it was copied from.");
        _current = template.Entry;
        Enabled = template.Enabled;
        _time = 0f;
        _frames = 0;
        _wasActive = false;
        _triggeredSinceTick = false;
    }

    internal void Tick(SceneObject owner, int framesPerSecond)
    {
        bool active = owner.ActiveInHierarchy;
        if (!active)
        {
            _wasActive = false;
            _triggeredSinceTick = false;
            return;
        }
        if (!_wasActive)
        {
            _wasActive = true;
            // A trigger fired in the same frame as the reactivation wins over the entry clip.
            if (!_triggeredSinceTick)
            {
                _current = Entry;
                _time = 0f;
                _frames = 0;
            }
        }
        _triggeredSinceTick = false;
        if (!Enabled || _current == null)
            return;

        double t = _frames / (double)framesPerSecond;
        if (_current.Loop && _current.Duration > 0f)
            t %= _current.Duration;
        foreach (var track in _current.Tracks)
            Write(owner, track.Property, track.Evaluate((float)t));
        _frames++;
        _time = (float)(_frames / (double)framesPerSecond);
    }

    private static void Write(SceneObject owner, AnimatedProperty property, float value)
    {
        switch (property)
        {
            case AnimatedProperty.Alpha:
                byte a = (byte)Math.Clamp(MathF.Round(value * 255f), 0f, 255f);
                if (owner.Image != null)
                    owner.Image.Tint = owner.Image.Tint.WithAlpha(a);
                if (owner.Text != null)
                    owner.Text.Color = owner.Text.Color.WithAlpha(a);
                break;
            case AnimatedProperty.Scale:
                owner.SetScale(value);
                break;
            case AnimatedProperty.PositionX:
                owner.LocalPosition = owner.LocalPosition with { X = value };
                break;
            case AnimatedProperty.PositionY:
                owner.LocalPosition = owner.LocalPosition with { Y = value };
                break;
            case AnimatedProperty.Turn:
                owner.Turn = value;
                break;
        }
    }
}
