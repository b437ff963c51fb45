using System.Numerics;
using Tessera.Engine;
using Tessera.Flow;
using Tessera.Ui;

namespace Tessera.Content;

/// <summary>
/// The consent and rate panels and the question before a new game: a dimmed screen that takes every press, a card, the message and the controls,
/// one main (amber) and one quiet. Texts come from the manager's language slots at start-up.
/// </summary>
public static class Panels
{
    public const float CardWidth = 920f;
    public const float MessageWrap = 780f;
    public const float ControlWidth = 600f;
    public const float ControlHeight = 130f;

    private static readonly Rgba8 Dim = new(4, 6, 20, 180);
    private static readonly Rgba8 MessageColour = new(255, 255, 255, 240);
    private static readonly Rgba8 OnAmber = new(18, 23, 53, 255);
    private static readonly Rgba8 Quiet = new(255, 255, 255, 170);
    private static readonly Rgba8 Link = new(150, 205, 255, 255);

    /// <summary>Builds the panels under <paramref name="parent"/>, hidden, and binds their controls to <paramref name="gm"/>.</summary>
    public static void Build(SceneObject parent, Pictures pictures, GameManager gm)
    {
        var labels = new TextLabel[LanguageTexts.Count];

        // Over the board, under the other two: consent and rating come first.
        var question = Backdrop(parent, "NewGamePanel", pictures);
        var questionCard = Card(question, pictures, 640f);
        gm.newGameMessage = Message(questionCard, new Vector2(0f, 150f));
        gm.newGameConfirmText = Control(questionCard, PanelControls.NewGame, pictures["pill"], Palette.Amber, OnAmber, bold: true, new Vector2(0f, -80f), gm.ConfirmNewGame);
        gm.keepPlayingText = Control(questionCard, PanelControls.KeepPlaying, pictures["pill_outline"], Quiet, Quiet, bold: false, new Vector2(0f, -225f), gm.KeepPlaying);
        gm.newGamePanel = question;

        var rate = Backdrop(parent, "RatePanel", pictures);
        var rateCard = Card(rate, pictures, 900f);
        labels[LanguageTexts.RateMessage] = Message(rateCard, new Vector2(0f, 170f));
        labels[LanguageTexts.RateControl] = Control(rateCard, PanelControls.Rate, pictures["pill"], Palette.Amber, OnAmber, bold: true, new Vector2(0f, -170f), gm.GoogleRateApp);
        labels[LanguageTexts.LaterControl] = Control(rateCard, PanelControls.Later, pictures["pill_outline"], Quiet, Quiet, bold: false, new Vector2(0f, -320f), gm.CloseRatePanel);
        gm.ratePanel = rate;

        var policy = Backdrop(parent, "PolicyPanel", pictures);
        var policyCard = Card(policy, pictures, 860f);
        labels[LanguageTexts.ConsentMessage] = Message(policyCard, new Vector2(0f, 230f));
        var link = new SceneObject(PanelControls.PolicyLink, policyCard)
        {
            LocalPosition = new Vector2(0f, 30f),
            Size = new Vector2(ControlWidth + 100f, 100f),
            Text = new TextLabel { Size = 46f, Color = Link, WrapWidth = MessageWrap },
            Button = new Button { Clicked = gm.OpenPrivacyPolicy },
        };
        labels[LanguageTexts.PolicyLink] = link.Text!;
        labels[LanguageTexts.AcceptControl] = Control(policyCard, PanelControls.Accept, pictures["pill"], Palette.Amber, OnAmber, bold: true, new Vector2(0f, -130f), gm.AcceptPolicy);
        labels[LanguageTexts.DeclineControl] = Control(policyCard, PanelControls.Decline, pictures["pill_outline"], Quiet, Quiet, bold: false, new Vector2(0f, -280f), () => gm.ActionPolicyPanel(false));
        gm.policyPanel = policy;

        gm.languageText = labels;
    }

    /// <summary>The dimmed screen: its button has no action, so a press on it reaches nothing behind.</summary>
    private static SceneObject Backdrop(SceneObject parent, string name, Pictures pictures)
    {
        var dim = new SceneObject(name, parent)
        {
            Anchor = Vector2.Zero,
            LocalPosition = new Vector2(Layout.CanvasWidth / 2f, Layout.CanvasHeight / 2f),
            // A little past the canvas, so its edge column is whole where the window's pixels split a canvas unit.
            Size = new Vector2(Layout.CanvasWidth + 16f, Layout.CanvasHeight + 16f),
            Image = new ImagePart { Picture = pictures["dim"], Tint = Dim, CoversWindow = true },
            Button = new Button(),
        };
        dim.ActiveSelf = false;
        return dim;
    }

    private static SceneObject Card(SceneObject backdrop, Pictures pictures, float height) =>
        new("Card", backdrop)
        {
            LocalPosition = new Vector2(0f, 40f),
            Size = new Vector2(CardWidth, height),
            Image = new ImagePart { Picture = pictures["panel_card"] },
        };

    private static TextLabel Message(SceneObject card, Vector2 at)
    {
        var message = new SceneObject("Message", card)
        {
            LocalPosition = at,
            Size = new Vector2(MessageWrap, 400f),
            Text = new TextLabel { Size = 52f, Color = MessageColour, WrapWidth = MessageWrap },
        };
        return message.Text!;
    }

    private static TextLabel Control(SceneObject card, string name, Picture picture, Rgba8 tint, Rgba8 textColour, bool bold, Vector2 at, Action clicked)
    {
        var control = new SceneObject(name, card)
        {
            LocalPosition = at,
            Size = new Vector2(ControlWidth, ControlHeight),
            Image = new ImagePart { Picture = picture, Tint = tint },
            Button = new Button { Clicked = clicked },
        };
        var label = new SceneObject("Label", control)
        {
            Size = new Vector2(ControlWidth - 60f, ControlHeight),
            Text = new TextLabel { Size = 48f, Bold = bold, Color = textColour, WrapWidth = ControlWidth - 60f },
        };
        return label.Text!;
    }
}
