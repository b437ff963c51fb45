using Tessera.Engine;

namespace Tessera.Effects;

/// <summary>The reused objects of the flying lights and their arrival circles.</summary>
public sealed class EffectPools
{
    public EffectPools(Scene scene, SceneObject lightTemplate, SceneObject circleTemplate)
    {
        Lights = new ScenePool(scene, lightTemplate);
        Circles = new ScenePool(scene, circleTemplate);
        LightTemplate = lightTemplate.GetBehaviour<LightScript>() ?? throw new InvalidOperationException("The light template has no LightScript.");
    }

    public ScenePool Lights { get; }
    public ScenePool Circles { get; }
    public LightScript LightTemplate { get; }
}
