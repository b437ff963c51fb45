namespace Tessera.Engine;

/// <summary>
/// A behaviour field that <see cref="SceneObject.ResetTo"/> leaves as it is: what a pooled object sets aside for its
/// next life (parts of its own it will use again), never state of the last one. Every other field is put back.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptOnResetAttribute : Attribute;
