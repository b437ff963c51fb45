/*
 * Polls the four player slots in order and turns the first connected pad into the host's own
 * PadState, so callers need none of MonoGame's pad types. It keeps nothing between calls: each
 * read gives the buttons held now, not presses or releases.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tessera.Host.Input;

namespace Tessera.Desktop.Input;

/// <summary>The first game pad plugged in, read each frame; SDL finds pads plugged in or out while the game runs.</summary>
public static class PadInput
{
    public static PadState Read()
    {
        for (var index = PlayerIndex.One; index <= PlayerIndex.Four; index++)
        {
            var pad = GamePad.GetState(index);
            // An empty slot is passed over, so a pad in slot Two is still found when One is empty.
            if (!pad.IsConnected)
            {
                continue;
            }

            var buttons = PadButtons.None;
            buttons |= Down(pad.DPad.Up, PadButtons.Up) | Down(pad.DPad.Down, PadButtons.Down)
                | Down(pad.DPad.Left, PadButtons.Left) | Down(pad.DPad.Right, PadButtons.Right)
                | Down(pad.Buttons.A, PadButtons.A) | Down(pad.Buttons.B, PadButtons.B)
                | Down(pad.Buttons.X, PadButtons.X) | Down(pad.Buttons.Y, PadButtons.Y)
                | Down(pad.Buttons.LeftShoulder, PadButtons.LeftShoulder) | Down(pad.Buttons.RightShoulder, PadButtons.RightShoulder)
                | Down(pad.Buttons.Back, PadButtons.Back) | Down(pad.Buttons.Start, PadButtons.Start);
            // Y is passed on unflipped, up being positive; VirtualPad negates it for SDL's
            // downward axis.
            var stick = pad.ThumbSticks.Left;
            return new PadState(true, buttons, new System.Numerics.Vector2(stick.X, stick.Y));
        }

        return PadState.None;
    }

    /// <summary>
    /// A button not held gives None, which adds nothing to the OR.
    /// </summary>
    private static PadButtons Down(ButtonState state, PadButtons button) => state == ButtonState.Pressed ? button : PadButtons.None;
}
