namespace Tessera.Tests.Pieces;

/// <summary>Tests whose measurements other tests running at the same time would disturb: they run after the rest, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MeasuredAlone
{
    public const string Name = "measured alone";
}
