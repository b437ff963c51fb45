using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace Tessera.Desktop.Window;

/// <summary>F11 or Alt+Enter switches between the window and borderless full screen, restoring the window's size.</summary>
public sealed class FullScreenToggle
{
    private readonly GraphicsDeviceManager _graphics;
    private bool _f11WasDown;
    private bool _enterWasDown;
    private Point _windowed;

    public FullScreenToggle(GraphicsDeviceManager graphics) => _graphics = graphics;

    /// <summary>Told after each switch, with whether the window is now full screen.</summary>
    public Action<bool>? Switched { get; set; }

    public bool IsFullScreen => _graphics.IsFullScreen;

    public void Update(KeyboardState keys)
    {
        var f11 = keys.IsKeyDown(Keys.F11);
        var enter = keys.IsKeyDown(Keys.Enter);
        var alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        var toggle = (f11 && !_f11WasDown) || (enter && !_enterWasDown && alt);
        _f11WasDown = f11;
        _enterWasDown = enter;
        if (toggle)
        {
            Toggle();
        }
    }

    public void Toggle()
    {
        var parameters = _graphics.GraphicsDevice.PresentationParameters;
        if (!_graphics.IsFullScreen)
        {
            _windowed = new Point(parameters.BackBufferWidth, parameters.BackBufferHeight);
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
            _graphics.HardwareModeSwitch = false;
            _graphics.IsFullScreen = true;
        }
        else
        {
            _graphics.PreferredBackBufferWidth = _windowed.X;
            _graphics.PreferredBackBufferHeight = _windowed.Y;
            _graphics.IsFullScreen = false;
        }

        _graphics.ApplyChanges();
        Switched?.Invoke(_graphics.IsFullScreen);
    }
}
