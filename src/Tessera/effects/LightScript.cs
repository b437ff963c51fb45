using System.Numerics;
using Tessera.Engine;
using Tessera.Flow;

namespace Tessera.Effects;

/// <summary>
/// A flying light under the cup's arrival point. A lead light carries its cell's points: it flies straight to
/// the cup in 70 frame steps, drops up to seven shrinking trail lights that follow its path, and on arrival
/// adds its points, counts itself and rings the cup. Trail lights vanish at the cup.
/// </summary>
public sealed class LightScript : Behaviour, IWakeStep, IStartStep, IFrameStep
{
    public const int FlightSteps = 70;
    public const int MaxTrailLights = 7;

    public float stepX;
    public float stepY;
    public bool first;
    public float gepot;
    public int countBoll;
    public int combo = 1;
    public int color;

    /// <summary>The ticket of the clearing whose points a lead light carries.</summary>
    public int clearing;
    /// <summary>Where the light started; set by its start step.</summary>
    public float[] startPosition = null!;

    // Made as the light joins the scene (a clear's start makes its lights), so its first start in flight allocates nothing.
    private float[]? _startRoom;
    private GameManager gameManager = null!;
    public SceneObject circle = null!;

    public void Wake() => _startRoom = new float[2];

    public void Start()
    {
        startPosition ??= _startRoom ?? new float[2];
        var p = Owner.LocalPosition;
        startPosition[0] = p.X;
        startPosition[1] = p.Y;
        gameManager = FindObjectOfType<GameManager>() ?? throw new InvalidOperationException("No game manager.");
        if (first)
        {
            stepX = p.X / FlightSteps;
            stepY = p.Y / FlightSteps;
        }
    }

    public void FrameStep()
    {
        var p = Owner.LocalPosition;
        bool arrived = false;
        if (p.Y < 0f)
        {
            Owner.LocalPosition = new Vector2(p.X - stepX, p.Y - stepY);
            gepot += MathF.Sqrt(stepX * stepX + stepY * stepY);
        }
        else
        {
            arrived = true;
            if (first)
            {
                // Its points go to the board and game of its clearing, whatever board is on screen now.
                gameManager.LightLanded(clearing, combo);
                gameManager.cup.Animator?.SetTrigger("EnterCup");
                CreateCircle();
                gameManager.comboTime--;
            }
        }

        if (gepot >= Owner.Width / 5f && first && countBoll <= MaxTrailLights - 1)
        {
            gepot = 0f;
            CreateLight();
        }

        // Put away only now, so the trail light above can never reuse this object.
        if (arrived)
            gameManager.Effects.Lights.Return(Owner);
    }

    public void CreateCircle()
    {
        var effects = gameManager.Effects;
        var obj = effects.Circles.Rent(gameManager.cupPos);
        obj.LocalScale = Vector2.Zero;
        obj.LocalPosition = Vector2.Zero;
        obj.Width = gameManager.cupPos.Width;
        obj.Height = gameManager.cupPos.Height;
        if (obj.Image != null && circle.Image != null)
            obj.Image.Tint = circle.Image.Tint;
    }

    private void CreateLight()
    {
        countBoll++;
        int c = countBoll;
        var obj = gameManager.Effects.Lights.Rent(gameManager.cupPos);
        var trail = obj.GetBehaviour<LightScript>()!;
        trail.ResetFrom(gameManager.Effects.LightTemplate);
        float s = 0.8f - 0.1f * c;
        obj.LocalScale = new Vector2(s, s);
        obj.Width = Owner.Width;
        obj.Height = Owner.Height;
        obj.LocalPosition = new Vector2(startPosition[0], startPosition[1]);
        var tint = gameManager.tileColor[color];
        obj.Image!.Tint = tint.WithAlpha(150);
        trail.first = false;
        trail.stepX = stepX;
        trail.stepY = stepY;
        trail.color = color;
    }

    /// <summary>A reused light starts from the template's values, as a fresh copy would.</summary>
    internal void ResetFrom(LightScript template)
    {
        stepX = template.stepX;
        stepY = template.stepY;
        first = template.first;
        gepot = template.gepot;
        countBoll = template.countBoll;
        combo = template.combo;
        color = template.color;
        clearing = template.clearing;
        circle = template.circle;
    }
}
