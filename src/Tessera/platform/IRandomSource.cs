namespace Tessera.Platform;

public interface IRandomSource
{
    /// <summary>A uniform integer in [0, <paramref name="upperExclusive"/>).</summary>
    int Range(int upperExclusive);
}
