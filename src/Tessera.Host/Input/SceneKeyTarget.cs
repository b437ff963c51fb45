using Tessera.Engine;

namespace Tessera.Host.Input;

/// <summary>Keys no overlay took go to the game's keyboard path; a key the game does not use is dropped here.</summary>
public sealed class SceneKeyTarget : IKeyTarget
{
    private readonly Scene _scene;

    public SceneKeyTarget(Scene scene) => _scene = scene;

    public void KeyDown(string key)
    {
        if (KeyboardInput.TryParse(key, out var gameKey))
        {
            _scene.Keyboard.Press(gameKey);
        }
    }
}
