namespace Tessera.Host.Input;

/// <summary>Where keys go when no overlay takes them: the game's own keyboard path.</summary>
public interface IKeyTarget
{
    void KeyDown(string key);
}
