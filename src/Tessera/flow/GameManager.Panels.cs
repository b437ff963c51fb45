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
                policyPanel.ActiveSelf = true;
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
        if (!rate)
            ratePanel.ActiveSelf = true;
    }

    /// <summary>"Remind me later": the panel goes, and comes back 900 s into the next run.</summary>
    public void CloseRatePanel() => ratePanel.ActiveSelf = false;

    /// <summary>Rating: the prompt never comes back, and the store page opens.</summary>
    public void GoogleRateApp()
    {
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
