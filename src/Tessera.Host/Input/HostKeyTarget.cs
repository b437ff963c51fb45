namespace Tessera.Host.Input;

/// <summary>
/// Keys that open what the host shows rather than act in the game: S opens the statistics screen. The rest go on
/// to the game's keyboard path.
/// </summary>
public sealed class HostKeyTarget : IKeyTarget
{
    public const string StatisticsKey = "S";

    private readonly IKeyTarget _game;
    private readonly Action _openStatistics;
    private readonly Func<bool> _mayOpen;

    /// <param name="mayOpen">False while the game has a panel of its own up (consent, rate, a question): the key goes to it.</param>
    public HostKeyTarget(IKeyTarget game, Action openStatistics, Func<bool> mayOpen)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(openStatistics);
        ArgumentNullException.ThrowIfNull(mayOpen);
        _game = game;
        _openStatistics = openStatistics;
        _mayOpen = mayOpen;
    }

    public void KeyDown(string key)
    {
        if (key == StatisticsKey && _mayOpen())
        {
            _openStatistics();
            return;
        }

        _game.KeyDown(key);
    }
}
