using System.Numerics;
using Tessera.Engine;

namespace Tessera.Effects;

/// <summary>
/// The "+N" that rises from where a clear ends, with the points the clear adds: pops in, rises and fades in under a
/// second. A few labels are reused in turn, so clears that end close together each show their own.
/// </summary>
public sealed class ScorePops : Behaviour, IFrameStep
{
    /// <summary>Frames a "+N" shows: 0.8 s.</summary>
    public const int Frames = 48;
    private const float Rise = 120f;

    /// <summary>The reused labels, children of this object, hidden when idle.</summary>
    public SceneObject[] labels = [];

    private int[] _age = [];
    private Vector2[] _from = [];
    private int _next;

    /// <summary>The points of the newest "+N", for tests and the scene dump.</summary>
    public int LastPoints { get; private set; }

    public void Show(Vector2 canvas, int points)
    {
        if (labels.Length == 0 || points <= 0)
            return;
        Size();
        int i = _next;
        _next = (_next + 1) % labels.Length;
        var label = labels[i];
        label.Text!.SetNumber(points, '+');
        label.ActiveSelf = true;
        _from[i] = canvas;
        _age[i] = 0;
        LastPoints = points;
        Place(i);
    }

    public void FrameStep()
    {
        // From the first frame on, so the first "+N" (a clear's end) allocates nothing.
        Size();
        for (int i = 0; i < labels.Length && i < _age.Length; i++)
        {
            if (!labels[i].ActiveSelf)
                continue;
            _age[i]++;
            if (_age[i] >= Frames)
            {
                labels[i].ActiveSelf = false;
                continue;
            }
            Place(i);
        }
    }

    private void Size()
    {
        if (_age.Length != labels.Length)
        {
            _age = new int[labels.Length];
            _from = new Vector2[labels.Length];
        }
    }

    /// <summary>The label shows: a "+N" still rising.</summary>
    public bool Showing
    {
        get
        {
            foreach (var label in labels)
            {
                if (label.ActiveSelf)
                    return true;
            }
            return false;
        }
    }

    private void Place(int i)
    {
        var label = labels[i];
        float u = _age[i] / (float)Frames;
        float eased = 1f - (1f - u) * (1f - u);
        label.SetWorldPosition(_from[i] + new Vector2(0f, Rise * eased));
        // A quick pop, then steady; the last 60% fades.
        label.SetScale(u < 0.12f ? 0.7f + 0.3f * Easing.Apply(Ease.OutBack, u / 0.12f) : 1f);
        float alpha = u < 0.4f ? 1f : 1f - (u - 0.4f) / 0.6f;
        var text = label.Text!;
        text.Color = text.Color.WithAlpha((byte)Math.Clamp(MathF.Round(alpha * 255f), 0f, 255f));
    }
}
