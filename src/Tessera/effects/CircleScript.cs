using System.Numerics;
using Tessera.Engine;
using Tessera.Flow;

namespace Tessera.Effects;

/// <summary>The ring at the cup when a light arrives: grows with accelerating steps, fades once past 1.1.</summary>
public sealed class CircleScript : Behaviour, IStartStep, IFrameStep
{
    private GrowRoutine? _grow;
    private FadeRoutine? _fade;

    public void Start()
    {
        // Routines are made here, not at construction, so a copy of the template never shares them.
        _grow ??= new GrowRoutine(this);
        _fade ??= new FadeRoutine(this);
        StartSequence(_grow.Restart());
    }

    public void FrameStep()
    {
    }

    /// <summary>Growth: the scale steps by 0.001, 0.002, ... every 0.03 s until 1.3, and starts the fade at 1.1.</summary>
    private sealed class GrowRoutine(CircleScript circle) : IEnumerator<Wait>
    {
        private float _g;
        private bool _fadeStarted;
        private int _state;

        public Wait Current { get; private set; }
        object System.Collections.IEnumerator.Current => Current;

        public GrowRoutine Restart()
        {
            _state = 0;
            return this;
        }

        public bool MoveNext()
        {
            var owner = circle.Owner;
            if (_state == 0)
            {
                _g = 0f;
                _fadeStarted = false;
                _state = 1;
            }
            else
            {
                if (owner.LocalScale.X >= 1.1f && !_fadeStarted)
                {
                    _fadeStarted = true;
                    circle.StartSequence(circle._fade!.Restart());
                }
            }
            if (owner.LocalScale.X >= 1.3f)
                return false;
            _g += 0.001f;
            var s = owner.LocalScale;
            owner.LocalScale = new Vector2(s.X + _g, s.Y + _g);
            Current = Wait.Seconds(0.03f);
            return true;
        }

        public void Reset() => _state = 0;

        public void Dispose()
        {
        }
    }

    /// <summary>Fade: the tint's alpha falls by 0.1 every 0.01 s; the ring is put away when it is gone.</summary>
    private sealed class FadeRoutine(CircleScript circle) : IEnumerator<Wait>
    {
        private float _alpha;
        private bool _begun;

        public Wait Current { get; private set; }
        object System.Collections.IEnumerator.Current => Current;

        public FadeRoutine Restart()
        {
            _begun = false;
            return this;
        }

        public bool MoveNext()
        {
            var image = circle.Owner.Image!;
            if (!_begun)
            {
                _alpha = image.Tint.A / 255f;
                _begun = true;
            }
            if (!(_alpha > 0f))
            {
                var manager = circle.Scene.FindObjectOfType<GameManager>();
                if (manager != null)
                    manager.Effects.Circles.Return(circle.Owner);
                else
                    circle.Scene.Destroy(circle.Owner);
                return false;
            }
            _alpha -= 0.1f;
            image.Tint = image.Tint.WithAlpha((byte)Math.Clamp(MathF.Round(_alpha * 255f), 0f, 255f));
            Current = Wait.Seconds(0.01f);
            return true;
        }

        public void Reset() => _begun = false;

        public void Dispose()
        {
        }
    }
}
