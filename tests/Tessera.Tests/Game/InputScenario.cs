using System.Globalization;
using System.Numerics;
using Tessera.Engine;
using Tessera.Host;
using Tessera.Host.CommandLine;
using Tessera.Host.Input;
using Tessera.Tests.Desktop;
using Tessera.Ui;

namespace Tessera.Tests.Game;

public enum Input
{
    /// <summary>A key going down: A picks it from <see cref="InputScenario.Keys"/>.</summary>
    Key,
    /// <summary>The mouse goes down at a target (A picks it: a slot, a cell, a control), B frames later up at another.</summary>
    Press,
    /// <summary>The mouse moves to a target, button up or down as it is.</summary>
    Move,
    /// <summary>The mouse drags a waiting piece (slot A) towards a cell (B) and lets go there.</summary>
    Drag,
    /// <summary>A card or screen opens by itself or at the player's asking: A picks which.</summary>
    Card,
    Wait,
}

/// <summary>One input step: what, its two numbers, and the frames that follow it.</summary>
public readonly record struct InputStep(Input Input, int A, int B, int Pause)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Input} {A} {B} {Pause}");

    public static InputStep Parse(string text)
    {
        var parts = text.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return new InputStep(Enum.Parse<Input>(parts[0]), Int(parts[1]), Int(parts[2]), Int(parts[3]));
    }

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);
}

/// <summary>
/// Plays keys, mouse moves and cards opening at any frame on the real host, headless (its input door, overlays,
/// store and writer), checking the game's invariants and the input ones after every frame: at most one piece is
/// held; while a card or screen is open no piece is held; a card that opened on its own acts on nothing in its first
/// half second.
/// </summary>
public sealed class InputScenario : IDisposable
{
    public static readonly string[] Keys = ["D1", "D2", "D3", "Tab", "Left", "Right", "Up", "Down", "Enter", "Space", "Escape", "N", "R", "W", "L", "M"];

    private const int SettleLimit = 60 * 30;

    private readonly TempFolder _temp = new();
    private readonly GameSession _session;
    private readonly GameInvariants _invariants;
    private long _rateOpenedAt = -1;
    private long _fullScreenOpenedAt = -1;
    private Vector2 _mouse;
    private bool _mouseDown;

    public InputScenario(int mode, int seed)
    {
        var data = _temp.File("data");
        Assert.True(CommandLineOptions.TryParse(["--headless", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--mode",
            mode.ToString(CultureInfo.InvariantCulture), "--data-dir", data], out var options, out var error), error);
        Window.WindowRun.StoreAcceptedConsent(data);
        _session = GameSession.Start(options);
        _invariants = new GameInvariants(_session.Game.Manager, _session.Scene, _session.Store);
        Frames(40, "start");
    }

    public static void Play(int mode, int seed, IReadOnlyList<InputStep> steps)
    {
        using var scenario = new InputScenario(mode, seed);
        for (int i = 0; i < steps.Count; i++)
            scenario.Do(steps[i], $"step {i} ({steps[i]})");
        scenario.Settle();
        scenario.Expect(scenario._invariants.CheckSettled(restart: true), "settled at the end");
    }

    public static void Play(int mode, int seed, string steps)
    {
        var list = new List<InputStep>();
        foreach (var part in steps.Split(';', StringSplitOptions.RemoveEmptyEntries))
            list.Add(InputStep.Parse(part));
        Play(mode, seed, list);
    }

    public void Dispose()
    {
        _session.Dispose();
        _temp.Dispose();
    }

    private Tessera.Flow.GameManager M => _session.Game.Manager;

    private void Do(InputStep step, string where)
    {
        var input = _session.Input;
        switch (step.Input)
        {
            case Input.Key:
                input.DeliverScripted(HostInputEvent.KeyDown(Keys[step.A % Keys.Length]));
                break;
            case Input.Press:
                MouseTo(Target(step.A), down: true);
                Frames(1 + step.B % 5, where);
                MouseTo(Target(step.B), down: false);
                break;
            case Input.Move:
                MouseTo(Target(step.A), _mouseDown);
                break;
            case Input.Drag:
                Drag(step, where);
                break;
            case Input.Card:
                OpenCard(step.A % 5);
                break;
            case Input.Wait:
                Frames(step.A % 120, where);
                break;
        }
        Frames(step.Pause % 40, where);
    }

    private void MouseTo(Vector2 canvasUp, bool down)
    {
        var door = new Vector2(canvasUp.X, _session.Scene.CanvasHeight - canvasUp.Y);
        if (down && !_mouseDown)
            _session.Input.DeliverScripted(HostInputEvent.Press(door));
        else if (!down && _mouseDown)
            _session.Input.DeliverScripted(HostInputEvent.Release(door));
        else
            _session.Input.DeliverScripted(HostInputEvent.Move(door));
        _mouse = canvasUp;
        _mouseDown = down;
    }

    /// <summary>A point worth pressing: a slot, a board cell, a control, or anywhere.</summary>
    private Vector2 Target(int n)
    {
        var m = M;
        switch (n % 6)
        {
            case 0:
            case 1:
                return m.figureZonePosition.Length == 3 ? m.figureZonePosition[n / 6 % 3].WorldPosition : _mouse;
            case 2:
            case 3:
                var tiles = m.allTiles;
                return tiles.Length > 0 && !tiles[0].IsDestroyed ? tiles[n / 6 % tiles.Length].Owner.WorldPosition : _mouse;
            case 4:
                var controls = new[] { m.newGameButton, m.newFigureZoneButton, m.cup };
                return controls[n / 6 % 3].WorldPosition;
            default:
                return new Vector2(n * 37 % 1080, n * 53 % 1920);
        }
    }

    private void Drag(InputStep step, string where)
    {
        var m = M;
        if (m.figureZonePosition.Length < 3 || m.allTiles.Length == 0 || m.allTiles[0].IsDestroyed)
            return;
        var from = m.figureZonePosition[step.A % 3].WorldPosition;
        var to = m.allTiles[step.B % m.allTiles.Length].Owner.WorldPosition;
        MouseTo(from, down: true);
        Frames(1, where);
        int frames = 2 + step.B % 6;
        for (int f = 1; f <= frames; f++)
        {
            MouseTo(Vector2.Lerp(from, to, f / (float)frames), down: true);
            Frames(1, where);
        }
        MouseTo(to, down: false);
    }

    private void OpenCard(int which)
    {
        var m = M;
        var ads = _session.HouseAdvertising.Service;
        switch (which)
        {
            case 0:
                // The rate prompt, forced as its quarter hour opens it: inside the next frame's sequences. Opened
                // between frames it would count from the frame before the one it is first shown in.
                _session.Scene.Sequences.Start(m, OpenRatePanelInFrame(m));
                break;
            case 1:
                if (m.interstitialAd is { } card && ads.IsLoaded(card))
                    ads.Show(card);
                break;
            case 2:
                if (ads.IsRewardedVideoLoaded)
                    ads.ShowRewardedVideo();
                break;
            case 3:
                m.ShowLeaderbords();
                break;
            default:
                _session.SettingsCard?.Open();
                break;
        }
    }

    private static IEnumerator<Wait> OpenRatePanelInFrame(Tessera.Flow.GameManager m)
    {
        yield return Wait.NextFrame;
        m.OpenRatePanel();
    }

    private void Frames(int count, string where)
    {
        for (int i = 0; i < count; i++)
        {
            _session.Step();
            Expect(_invariants.Check(), where);
            ExpectInputInvariants(where);
        }
    }

    private void ExpectInputInvariants(string where)
    {
        var m = M;
        long frame = _session.Scene.Clock.Frame;
        bool cardOpen = _session.Overlays.CapturesInput || m.RatePanelShown || m.PolicyPanelShown;
        if (cardOpen && m.HeldPiece is { } held)
            Fail(where, $"the piece of slot {held.numberFigureZone} is held while a card or screen is open");
        var keys = _session.Scene.FindObjectOfType<KeyboardPlayer>();
        if (keys?.Held is { } keyHeld && m.HeldPiece is { } other && !ReferenceEquals(keyHeld, other))
            Fail(where, "the keys and the mouse hold two pieces");

        // A card that opened on its own acts on nothing in its first half second.
        if (m.RatePanelShown && _rateOpenedAt < 0)
            _rateOpenedAt = frame;
        if (!m.RatePanelShown && _rateOpenedAt >= 0)
        {
            if (frame - _rateOpenedAt < 30)
                Fail(where, $"the rate prompt was answered {frame - _rateOpenedAt} frames after it opened");
            _rateOpenedAt = -1;
        }
        var ads = _session.HouseAdvertising.Service;
        bool fullScreen = ads.Card == Tessera.Host.Advertising.HouseCard.FullScreen;
        if (fullScreen && _fullScreenOpenedAt < 0)
            _fullScreenOpenedAt = frame;
        if (!fullScreen && _fullScreenOpenedAt >= 0)
        {
            if (frame - _fullScreenOpenedAt < 30)
                Fail(where, $"the full-screen card closed {frame - _fullScreenOpenedAt} frames after it opened");
            _fullScreenOpenedAt = -1;
        }
    }

    /// <summary>Lets go of the mouse, closes what is open and puts a held piece home with Escape, and waits for the game to settle.</summary>
    private void Settle()
    {
        if (_mouseDown)
            MouseTo(_mouse, down: false);
        for (int i = 0; i < SettleLimit && !_invariants.IsSettled; i++)
        {
            if (i % 60 == 59 && (_session.Overlays.CapturesInput || M.RatePanelShown || M.HeldPiece != null))
                _session.Input.DeliverScripted(HostInputEvent.KeyDown("Escape"));
            Frames(1, "settling");
        }
        if (!_invariants.IsSettled)
        {
            var m = M;
            throw new InvalidOperationException($"the game did not settle within {SettleLimit} frames after the last step: started {m.GameStarted}, "
                + $"locked {m.closeBools[0]}, loading {m.loadGame}, re-deal {m.RedealPending}, drop {m.countActionTile}, clear {m.ClearRunning}, "
                + $"arrivals {m.controlSave[1]}, held {m.HeldPiece?.numberFigureZone}, pointer {_session.Scene.Pointer.IsDown}, pieces {string.Join(",", m.figureZoneBool)}");
        }
    }

    private void Expect(IReadOnlyList<string> faults, string where)
    {
        if (faults.Count > 0)
            Fail(where, string.Join("; ", faults));
    }

    private void Fail(string where, string fault) =>
        throw new InvalidOperationException($"frame {_session.Scene.Clock.Frame}, {where}: {fault}");
}
