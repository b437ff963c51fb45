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

    /// <summary>
    /// Enough lights and rings put away under <paramref name="cupPos"/> for <paramref name="leads"/> lead lights yet
    /// to land: each flies with up to <see cref="LightScript.MaxTrailLights"/> trail lights and ends in a ring.
    /// </summary>
    public void Reserve(SceneObject cupPos, int leads)
    {
        Lights.Reserve(cupPos, leads * (LightScript.MaxTrailLights + 1));
        Circles.Reserve(cupPos, leads);
    }

    public ScenePool Lights { get; }
    public ScenePool Circles { get; }
    public LightScript LightTemplate { get; }
}
