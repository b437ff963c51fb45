using Tessera.Engine;
using Tessera.Ui;

namespace Tessera.Flow;

/// <summary>The consent panel, the rate prompt and their texts.</summary>
public sealed partial class GameManager
{
    public const float RatePanelDelaySeconds = 900f;

    /// <summary>Sets the seven panel texts in the system language.</summary>
    public void LanguageText()
    {
        var texts = LanguageTexts.For(_platform.Device.Language);
        for (int slot = 0; slot < languageText.Length && slot < texts.Length; slot++)
            languageText[slot].Text = texts[slot];
    }

    /// <summary>
    /// With true, shows the consent panel when consent is missing; with false (the decline control, or after
    /// accepting), hides it once consent is given and quits otherwise. Stores the consent record either way.
    /// </summary>
    public void ActionPolicyPanel(bool action)
    {
        if (action)
        {
            if (!acceptancePolicy)
                OpenPanel(policyPanel, onItsOwn: false);
        }
        else if (acceptancePolicy)
        {
            policyPanel.ActiveSelf = false;
        }
        else
        {
            _platform.Device.Quit();
        }
        SaveAcceptancePolicy();
    }

    public void AcceptPolicy()
    {
        acceptancePolicy = true;
        ActionPolicyPanel(false);
    }

    public void OpenPrivacyPolicy() => _platform.Device.OpenUrl(Settings.PrivacyPolicyUrl);

    /// <summary>Once per run: 900 s after it starts, the rate panel shows unless the player has rated.</summary>
    public IEnumerator<Wait> ShowRatePanel()
    {
        ratePanelShowTime = true;
        RatePanelWaiting = true;
        yield return Wait.Seconds(RatePanelDelaySeconds);
        RatePanelWaiting = false;
        OpenRatePanel();
    }

    /// <summary>The rate prompt shows, unless the player has rated.</summary>
    internal void OpenRatePanel()
    {
        if (!rate)
            OpenPanel(ratePanel, onItsOwn: true);
    }

    /// <summary>How long a card that opened on its own ignores keys and presses: they were meant for the board.</summary>
    public const float PanelGuardSeconds = 0.5f;

    private long _panelOpenedFrame = long.MinValue / 2;

    /// <summary>A panel opened less than <see cref="PanelGuardSeconds"/> ago: its controls do not act yet.</summary>
    public bool PanelGuarded => Scene.Clock.Frame - _panelOpenedFrame < (long)(PanelGuardSeconds * Scene.Clock.FramesPerSecond);

    /// <summary>
    /// A card opens over the board: a held piece goes home first, then the card takes input. One that opens on its
    /// own in the middle of play (the rate prompt; consent shows before anything can be played) is guarded.
    /// </summary>
    private void OpenPanel(SceneObject panel, bool onItsOwn)
    {
        SendHeldPieceHome();
        panel.ActiveSelf = true;
        if (onItsOwn)
            _panelOpenedFrame = Scene.Clock.Frame;
    }

    /// <summary>"Remind me later": the panel goes, and comes back 900 s into the next run.</summary>
    public void CloseRatePanel()
    {
        if (!PanelGuarded)
            ratePanel.ActiveSelf = false;
    }

    /// <summary>Rating: the prompt never comes back, and the store page opens.</summary>
    public void GoogleRateApp()
    {
        if (PanelGuarded)
            return;
        ratePanel.ActiveSelf = false;
        rate = true;
        SaveGame();
        _platform.Device.OpenUrl(Settings.RateAddressPrefix + Settings.StorePackageId);
    }

    /// <summary>The consent panel is showing.</summary>
    public bool PolicyPanelShown => policyPanel.ActiveSelf;

    public bool RatePanelShown => ratePanel.ActiveSelf;

    /// <summary>The rate prompt's wait is running: a sequence that changes nothing for a quarter of an hour.</summary>
    public bool RatePanelWaiting { get; private set; }
}
