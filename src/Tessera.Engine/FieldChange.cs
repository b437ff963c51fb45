namespace Tessera.Engine;

/// <summary>The one rule every drawn property follows: a value equal to the one held changes nothing.</summary>
internal static class FieldChange
{
    /// <summary>Stores <paramref name="value"/> in <paramref name="field"/>; true when it differed, so the owner is told.</summary>
    public static bool Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value))
            return false;
        field = value;
        return true;
    }
}
