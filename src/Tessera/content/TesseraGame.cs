/*
 * Assembles the whole object tree of the game and can later move it to another screen layout.
 * Create makes the scene, the pictures and the manager, builds the background with its children,
 * then the objects over it, then the templates, and attaches the manager last. The builders share
 * one Pictures cache and one GameManager, whose fields take the references that play works with.
 * Creation order counts among siblings: what is made later lies over what was made earlier.
 * Arrange finds objects again through those manager fields or by the names given at creation, so a
 * name changed in one place must change in the other.
 */
using System.Numerics;
using Tessera.Board;
using Tessera.Effects;
using Tessera.Engine;
using Tessera.Flow;
using Tessera.Pieces;
using Tessera.Platform;
using Tessera.Ui;

namespace Tessera.Content;

/// <summary>Builds the game's scene on a clock and a set of platform services.</summary>
public sealed class TesseraGame
{
    /// <summary>
    /// Private, so an instance comes out of Create with a scene, manager and board that belong
    /// together.
    /// </summary>
    private TesseraGame(Scene scene, GameManager manager, AutoGridGameZone board)
    {
        Scene = scene;
        Manager = manager;
        Board = board;
    }

    public Scene Scene { get; }
    public GameManager Manager { get; }
    public AutoGridGameZone Board { get; }

    /// <summary>The arrangement the scene is laid out in; portrait until told otherwise.</summary>
    public Arrangement Arrangement { get; private set; } = Arrangement.Portrait;

    /// <summary>
    /// Lays the scene out again in <paramref name="arrangement"/>: the canvas takes its size and every control, the
    /// board and the slots their places, all at once. Nothing of the game changes: a held piece goes home (its
    /// drop would read places that just moved), the waiting pieces stand at their slots, a clear and its lights go on.
    /// </summary>
    public void Arrange(Arrangement arrangement)
    {
        ArgumentNullException.ThrowIfNull(arrangement);
        // Compared by identity, not by value: passing the instance already in force returns here
        // and leaves a held piece in the hand, while another instance with equal numbers runs the
        // whole layout.
        if (ReferenceEquals(arrangement, Arrangement))
            return;
        Arrangement = arrangement;
        var m = Manager;
        // Comes before the first place is changed, while the held piece and the slots still agree
        // on where things are.
        m.CancelDrag();
        var canvas = arrangement.Canvas;
        Scene.Root.Size = canvas;
        // The pointer works in canvas units, as the hosts feed it.
        Scene.Pointer.SetViewport(canvas.X, canvas.Y);
        var background = m.background;
        background.Size = canvas;
        Place(background, "Sun", arrangement.BoardCentre);
        Place(background, "GameZone", arrangement.BoardCentre);
        // Bounded by the array as well as by three, so a shorter slot array is no error. The
        // arrangement needs a place for each slot moved.
        for (int i = 0; i < 3 && i < m.figureZonePosition.Length; i++)
            m.figureZonePosition[i].LocalPosition = arrangement.Slots[i];
        // The line fills its holder, so the holder's size is enough for its rectangle; the text
        // size and wrap width belong to the label and are set on their own.
        var noRoom = Place(background, "NoRoom", arrangement.NoRoomLine);
        if (noRoom != null)
        {
            noRoom.Size = arrangement.NoRoomSize;
            if (noRoom.FindChild("NoRoomLine")?.Text is { } line)
            {
                line.Size = arrangement.NoRoomTextSize;
                line.WrapWidth = arrangement.NoRoomWrap;
            }
        }
        Place(background, "NewBest", arrangement.NewBestLine);
        if (Place(background, "SoundButton", arrangement.SoundButton) is { } speaker)
            speaker.Size = new Vector2(arrangement.SoundButtonSize, arrangement.SoundButtonSize);
        Place(background, "HighScore", arrangement.HighScore);
        m.cup.LocalPosition = arrangement.Cup;
        m.cup.Size = new Vector2(arrangement.CupSize, arrangement.CupSize);
        m.cupPos.LocalPosition = arrangement.Cup;
        // The 1.4 is the factor BuildTop uses for the same rectangle, and Create uses it again for
        // the ring's picture size. A cup of 100 units gives 140 here. Change the three together.
        m.cupPos.Size = new Vector2(arrangement.CupSize * 1.4f, arrangement.CupSize * 1.4f);
        // The score is reached through its label, because the manager holds the text and not the
        // object that carries it.
        if (m.scoreText.Owner is { } score)
        {
            score.LocalPosition = arrangement.Score;
            score.Size = arrangement.ScoreSize;
        }
        Place(background, "ModeWheel", arrangement.Wheel);
        m.newGameButton.LocalPosition = arrangement.NewGame;
        m.newFigureZoneButton.LocalPosition = arrangement.Redeal;
        if (Place(background, "Banner", arrangement.BannerCentre) is { } banner)
            banner.Size = arrangement.BannerSize;
        // The caption hangs on the scene's root and not on the background, so Place could not look
        // it up there like the others. A board centre of (540, 1000) puts it at (540, 1040).
        if (m.comboText.Owner is { } combo)
            combo.LocalPosition = arrangement.BoardCentre + ComboLift;
        foreach (var panel in new[] { m.ratePanel, m.policyPanel })
        {
            // The backdrop is placed by its centre, with the 16 units beyond the canvas that
            // Panels gives it. A canvas of 1080 by 1920 gives the centre (540, 960) and the size
            // 1096 by 1936.
            panel.LocalPosition = canvas / 2f;
            panel.Size = canvas + new Vector2(16f, 16f);
        }
        // Comes last, so the manager is told only when the places and sizes above have their new
        // values.
        m.Rearranged();
    }

    /// <summary>The combo caption stands a little above the board's middle.</summary>
    private static readonly Vector2 ComboLift = new(0f, 40f);

    /// <summary>
    /// Moves the named child and returns it, so the caller can go on to size it. A name that is not
    /// found moves nothing and gives null, without an error; callers that use the result test it
    /// first.
    /// </summary>
    private static SceneObject? Place(SceneObject parent, string name, Vector2 at)
    {
        var obj = parent.FindChild(name);
        if (obj != null)
            obj.LocalPosition = at;
        return obj;
    }

    /// <summary>
    /// Makes ready the resets of the pieces and elements a deal takes from those kept, so the first reuse in play
    /// does not compile them. Only reads the templates: a window runs it on a worker once its first frame shows.
    /// </summary>
    public void PrepareResets()
    {
        Manager.figureZoneTemplate.PrepareResets();
        Manager.figureTileTemplate.PrepareResets();
    }

    /// <summary>Adds the built-in player: at a pace a viewer can follow, or as fast as the pointer path allows.</summary>
    /// <param name="hand">Where its presses go; null drives the scene's pointer directly.</param>
    public AutoPlayer AddAutoPlayer(bool fast, IPointerDriver? hand = null)
    {
        // Makes a new object at each call, so calling twice leaves two players in the scene.
        var obj = Scene.Create("AutoPlayer");
        return obj.AddBehaviour(fast ? new AutoPlayer(moveFrames: 1, restFrames: 3, hand) : new AutoPlayer(moveFrames: 36, restFrames: 24, hand));
    }

    /// <param name="firstMode">Mode of a first run (no stored game); null opens Block.</param>
    public static TesseraGame Create(PlatformServices services, FrameClock clock, int? firstMode = null)
    {
        var scene = new Scene(clock, Layout.CanvasWidth, Layout.CanvasHeight);
        // One cache for the whole build: asking twice for the same name gives the same handle, so
        // the speaker's first picture and the one its script holds are one object.
        var pictures = new Pictures();
        // A missing first mode becomes 0, and one out of range is pulled to the nearest end: -1
        // gives 0 and 7 gives 4. That keeps it a valid index into the picture arrays, which have
        // five entries each. The colours are cloned, so a change to the manager's array leaves the
        // shared palette as it was.
        var gm = new GameManager(services)
        {
            gameMode = Math.Clamp(firstMode ?? 0, 0, 4),
            tileSprite = pictures.EmptyCells(),
            actionTileSprite = pictures.FullCells(),
            tileColor = (Rgba8[])Palette.TileColors.Clone(),
        };

        // Done before the scene is filled, so shape data that cannot be read stops the build here
        // with its own message.
        ShapeCatalogue.Fill(gm);

        var background = Image(scene.Create("Background"), pictures["background"], Vector2.Zero, new Vector2(Layout.CanvasWidth, Layout.CanvasHeight));
        // Image places an object by its centre. With the pivot at the lower-left corner instead,
        // position (0, 0) makes the background cover the canvas, and children anchored at zero can
        // be placed in canvas units.
        background.Pivot = Vector2.Zero;
        gm.background = background;

        // Made before the board, so its light lies behind the cells.
        var sun = Image(new SceneObject("Sun", background), pictures["sun"], Layout.BoardCentre, new Vector2(Layout.SunSize, Layout.SunSize));
        sun.Image!.Tint = new Rgba8(255, 236, 170, 70);
        sun.Image.Additive = true;
        sun.Animator = new Animator(Clips.SunTurn);
        sun.ActiveSelf = false;
        gm.sun = sun;

        var boardObject = new SceneObject("GameZone", background)
        {
            Anchor = Vector2.Zero,
            LocalPosition = Layout.BoardCentre,
            Size = new Vector2(Layout.BoardSize, Layout.BoardSize),
        };
        // AddBehaviour returns the behaviour itself; that, not the scene object, is what the Board
        // property gives out.
        var board = boardObject.AddBehaviour(new AutoGridGameZone());

        gm.figureZonePosition = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            var slot = Image(new SceneObject("Slot" + i, background), pictures["slot"], Layout.Slots[i], new Vector2(Layout.SlotSize, Layout.SlotSize));
            // The picture's own rim and fill are faint; drawn as they are they read as a marker (3:1 against the sky).
            slot.Image!.Tint = Rgba8.White;
            gm.figureZonePosition[i] = slot;
        }

        // Holder and line are two objects on purpose: the script sits on the holder, which stays
        // active, and only the line is switched on and off. NewBest and GameEndedNote below are
        // built the same way.
        var noRoom = new SceneObject("NoRoom", background) { Anchor = Vector2.Zero, LocalPosition = Layout.NoRoomLine, Size = new Vector2(960f, 64f) };
        var noRoomLine = new SceneObject("NoRoomLine", noRoom)
        {
            FillParent = true,
            Text = new TextLabel { Text = NoRoomScript.English, Size = 46f, Color = new Rgba8(232, 238, 255, 235), Outline = Ink, OutlineWidth = 4f },
        };
        noRoomLine.ActiveSelf = false;
        noRoom.AddBehaviour(new NoRoomScript { line = noRoomLine });

        var newBest = new SceneObject("NewBest", background) { Anchor = Vector2.Zero, LocalPosition = Layout.NewBestLine, Size = new Vector2(700f, 80f) };
        var newBestCaption = new SceneObject("NewBestCaption", newBest)
        {
            FillParent = true,
            Text = new TextLabel { Text = NewBestScript.English, Size = 64f, Bold = true, Color = Palette.Amber, Outline = Ink, OutlineWidth = 5f },
        };
        newBestCaption.ActiveSelf = false;
        newBest.AddBehaviour(new NewBestScript { caption = newBestCaption });

        var ended = new SceneObject("GameEndedNote", background) { Anchor = Vector2.Zero, LocalPosition = Layout.BoardCentre, Size = new Vector2(860f, 200f) };
        var endedCard = new SceneObject("GameEndedCard", ended)
        {
            FillParent = true,
            Image = new ImagePart { Picture = pictures["pill"], Tint = new Rgba8(18, 23, 53, 235) },
        };
        // The wrap of 780 on a card of 860 leaves 40 units free at each side. The label has no
        // text until the script is given something to say.
        var endedText = new SceneObject("GameEndedText", endedCard)
        {
            FillParent = true,
            Text = new TextLabel { Size = 52f, Bold = true, Color = Palette.Amber, WrapWidth = 780f },
        };
        endedCard.ActiveSelf = false;
        ended.AddBehaviour(new GameEndedNote { card = endedCard, text = endedText.Text! });

        var speaker = Image(new SceneObject("SoundButton", background), pictures["speaker_on"], Layout.SoundButton, new Vector2(Layout.SoundButtonSize, Layout.SoundButtonSize));
        speaker.Image!.Tint = Palette.Amber.WithAlpha(235);
        // The script must exist before the button, whose action is the script's own Toggle. This
        // action is bound directly, without the click sound that WithSound adds to other buttons.
        var speakerScript = speaker.AddBehaviour(new SoundButtonScript { on = pictures["speaker_on"], off = pictures["speaker_off"] });
        speaker.Button = new Button { Clicked = speakerScript.Toggle };

        BuildTop(background, pictures, gm);
        BuildButtons(background, pictures, gm);
        BuildBanner(background, pictures);

        // The keyboard's spot, over the board and the held piece, under the panels.
        var focus = new SceneObject("KeyboardFocus", scene.Root)
        {
            Anchor = Vector2.Zero,
            Image = new ImagePart { Picture = pictures["ring"], Tint = new Rgba8(255, 255, 255, 230) },
        };
        focus.ActiveSelf = false;
        // The behaviour sits on an object of its own, so hiding the focus ring does not switch off
        // the object that handles the keys.
        scene.Create("Keyboard").AddBehaviour(new KeyboardPlayer { focus = focus });

        var combo = new SceneObject("ComboText", scene.Root)
        {
            Anchor = Vector2.Zero,
            LocalPosition = Layout.BoardCentre + ComboLift,
            Turn = 8f,
            Size = new Vector2(560f, 220f),
            Text = new TextLabel { Text = "COMBO\nx2", Size = 100f, Bold = true, Color = new Rgba8(255, 200, 60, 255), Outline = Ink, OutlineWidth = 7f },
        };
        combo.ActiveSelf = false;
        gm.comboText = combo.Text!;

        var pops = scene.Create("ScorePops").AddBehaviour(new ScorePops());
        // The loop runs over the array's length, so this number alone decides how many labels are
        // made. They start hidden, under the object that owns the script.
        pops.labels = new SceneObject[3];
        for (int i = 0; i < pops.labels.Length; i++)
        {
            var label = new SceneObject("ScorePop" + i, pops.Owner)
            {
                Size = new Vector2(300f, 90f),
                Text = new TextLabel { Size = 76f, Bold = true, Color = new Rgba8(255, 244, 214, 255), Outline = Ink, OutlineWidth = 5f },
            };
            label.ActiveSelf = false;
            pops.labels[i] = label;
        }

        // Called after the background, the focus ring and the combo caption, so the dimmed
        // backdrops cover them and take the presses meant for what lies behind.
        Panels.Build(scene.Root, pictures, gm);

        // The templates have no parent, so they are not part of the scene's tree and are held only
        // through references such as the manager's fields.
        gm.tileTemplate = TileTemplate(pictures);
        // A piece is anchored at the background's lower-left corner, so pointer (0, 0) maps to that corner.
        // Its touch radius is set from this width at dealing, before the piece takes its slot's size: wide enough
        // to take a piece anywhere, narrow enough to leave the buttons below the slots their own presses.
        gm.figureZoneTemplate = new SceneObject("FigureZone") { Anchor = Vector2.Zero, Size = new Vector2(140f, 140f), Touch = new TouchArea() };
        gm.figureZoneTemplate.AddBehaviour(new FigureZoneScript());
        gm.figureTileTemplate = new SceneObject("FigureTile")
        {
            Anchor = new Vector2(0f, 1f),
            Image = new ImagePart(),
            Animator = new Animator(Clips.FigureTileAppear, Clips.OffFigureTile, Clips.Lift, Clips.Settle),
        };
        gm.figureTileTemplate.AddContact(0f, FigureTileScript.ElementLayer);
        // Fills its element, so it follows the element's size. It has no picture yet; the script
        // below gets one outline per mode to choose from.
        var outline = new SceneObject("Outline", gm.figureTileTemplate)
        {
            FillParent = true,
            Image = new ImagePart { Tint = new Rgba8(255, 255, 255, 235) },
        };
        outline.ActiveSelf = false;
        gm.figureTileTemplate.AddBehaviour(new FigureTileScript { outline = outline, outlineSprite = pictures.Outlines() });
        // Made before the flash, because the light's script needs the ring as its template.
        var circle = new SceneObject("Circle") { Image = new ImagePart { Picture = pictures["arrival_ring"], Tint = new Rgba8(255, 244, 214, 255) } };
        circle.AddBehaviour(new CircleScript());
        // The ring is a template, grown over the cup's light target (below) long after start.
        scene.DeclarePictureSide(circle.Image.Picture!, Layout.CupSize * 1.4f * CircleScript.LargestScale);
        gm.flash = new SceneObject("Flash") { Image = new ImagePart { Picture = pictures["light"], Additive = true } };
        gm.flash.AddBehaviour(new LightScript { circle = circle });

        var manager = scene.Create("GameManager");
        // The manager joins the scene only now, when the references set above are in place, so
        // nothing it does on joining can meet them unset.
        manager.AddBehaviour(gm);
        return new TesseraGame(scene, gm, board);
    }

    /// <summary>A button's click with its soft click sound first.</summary>
    private static Action WithSound(GameManager gm, Action clicked) => () =>
    {
        // The platform is read from the manager at the click, not when the button is built.
        gm.Platform.Sound.Play(SoundCue.Button);
        clicked();
    };

    /// <summary>The dark rim of texts over the board: the night sky's deepest blue.</summary>
    private static readonly Rgba8 Ink = new(12, 14, 38, 235);

    /// <summary>
    /// Builds the scores, the cup and the mode wheel. The click actions are only bound here and not
    /// run, so the manager need not be in the scene yet.
    /// </summary>
    private static void BuildTop(SceneObject background, Pictures pictures, GameManager gm)
    {
        var high = new SceneObject("HighScore", background) { Anchor = Vector2.Zero, LocalPosition = Layout.HighScore, Size = new Vector2(260f, 80f) };
        // Image sets the anchor to the parent's corner, so it is put back to the middle
        // afterwards. The holder is 80 high, which puts the crown's centre, 50 above the middle,
        // 10 units over its top edge.
        Image(new SceneObject("Crown", high), pictures["crown"], new Vector2(0f, 50f), new Vector2(64f, 48f)).Anchor = new Vector2(0.5f, 0.5f);
        var highText = new SceneObject("HighScoreText", high)
        {
            Size = new Vector2(260f, 70f),
            Text = new TextLabel { Size = 56f, Bold = true, Color = Palette.Amber },
            Animator = new Animator(Clips.Hidden, Clips.Show, Clips.Stop),
        };
        gm.highScoreText = highText.Text!;

        var cup = Image(new SceneObject("Cup", background), pictures["cup"], Layout.Cup, new Vector2(Layout.CupSize, Layout.CupSize));
        cup.Animator = new Animator(Clips.Hidden, Clips.Show, Clips.EnterCup, Clips.Press("Button"));
        cup.Button = new Button { Clicked = WithSound(gm, gm.ShowLeaderbords) };
        gm.cup = cup;
        // Lights fly to the centre of cupPos; its rectangle is the size of the arrival ring.
        gm.cupPos = new SceneObject("CupPos", background) { Anchor = Vector2.Zero, LocalPosition = Layout.Cup, Size = new Vector2(Layout.CupSize * 1.4f, Layout.CupSize * 1.4f) };

        var score = new SceneObject("ScoreText", background)
        {
            Anchor = Vector2.Zero,
            LocalPosition = Layout.Score,
            Size = new Vector2(600f, 110f),
            Text = new TextLabel { Size = 96f, Bold = true },
            Animator = new Animator(Clips.Hidden, Clips.Show, Clips.Stop),
        };
        gm.scoreText = score.Text!;

        var wheel = new SceneObject("ModeWheel", background)
        {
            Anchor = Vector2.Zero,
            LocalPosition = Layout.Wheel,
            Size = new Vector2(Layout.WheelSize, Layout.WheelSize),
            Animator = new Animator(Clips.Hidden, Clips.Show),
            Button = new Button { Clicked = WithSound(gm, gm.NextGameMode) },
        };
        // The icons are children of this disc, which the script gets as rotateObj, so a turn of
        // the disc carries them along. Its anchor is moved to the middle to centre it on the
        // wheel.
        var disc = Image(new SceneObject("WheelDisc", wheel), pictures["wheel_disc"], Vector2.Zero, new Vector2(Layout.WheelSize, Layout.WheelSize));
        disc.Anchor = new Vector2(0.5f, 0.5f);
        var mode = wheel.AddBehaviour(new GameModeScript { rotateObj = disc });
        // Four arrays share one index, the board mode. The script holds the same array as the
        // local rings, so the entries filled in by the loop reach it as well.
        mode.icons = new SceneObject[BoardModes.Count];
        mode.backgroundIcon = new SceneObject[BoardModes.Count];
        mode.iconImage = new SceneObject[BoardModes.Count];
        var rings = new SceneObject[BoardModes.Count];
        mode.selectionRing = rings;
        // Needs a name for each mode, in mode order; with fewer than BoardModes.Count the loop
        // would run past the end.
        string[] iconNames = ["icon_block", "icon_hex", "icon_triangle", "icon_shape", "icon_rhombus"];
        for (int i = 0; i < BoardModes.Count; i++)
        {
            // The lambda captures the variable and not its value, and a for loop has a single i.
            // Without this copy, each icon would pass the value i has after the loop, 5 for five
            // modes, which is no board.
            int board = i;
            // Each icon is a button of its own, over the wheel's: a click goes straight to its board.
            var holder = new SceneObject("Icon" + i, disc)
            {
                Size = new Vector2(70f, 70f),
                Button = new Button { Clicked = WithSound(gm, () => mode.IconClicked(board)) },
            };
            // On a holder of 70 the glyph of 44 leaves a rim of 13 units, and the selection ring
            // of 96 reaches 13 units beyond it.
            var back = new SceneObject("IconBackground", holder) { FillParent = true, Image = new ImagePart { Picture = pictures["badge"], Tint = GameModeScript.IdleTint } };
            var glyph = new SceneObject("IconImage", holder) { Size = new Vector2(44f, 44f), Image = new ImagePart { Picture = pictures[iconNames[i]], Tint = GameModeScript.IdleTint } };
            var ring = new SceneObject("SelectionRing", holder) { Size = new Vector2(96f, 96f), Image = new ImagePart { Picture = pictures["ring"], Tint = new Rgba8(255, 255, 255, 235) } };
            ring.ActiveSelf = false;
            rings[i] = ring;
            mode.icons[i] = holder;
            mode.backgroundIcon[i] = back;
            mode.iconImage[i] = glyph;
        }
    }

    /// <summary>
    /// Both button faces start fully transparent, at 0.6 of their size and with the animator
    /// disabled, so they stay unseen until the animator is enabled or the tint is changed.
    /// </summary>
    private static void BuildButtons(SceneObject background, Pictures pictures, GameManager gm)
    {
        var newGame = Image(new SceneObject("NewGameButton", background), pictures["button_new"], Layout.NewGame, new Vector2(Layout.ButtonSize, Layout.ButtonSize));
        newGame.Image!.Tint = Rgba8.White.WithAlpha(0);
        newGame.SetScale(0.6f);
        newGame.Animator = new Animator(null, Clips.Show, Clips.Press("Enter"), Clips.Pulse, Clips.Rest) { Enabled = false };
        newGame.Button = new Button { Clicked = WithSound(gm, gm.NewGameButton) };
        gm.newGameButton = newGame;

        var redeal = Image(new SceneObject("NewFigureZoneButton", background), pictures["button_redeal_face"], Layout.Redeal, new Vector2(Layout.ButtonSize, Layout.ButtonSize));
        redeal.Image!.Tint = Rgba8.White.WithAlpha(0);
        redeal.SetScale(0.6f);
        redeal.Animator = new Animator(null, Clips.Show, Clips.Press("Enter"), Clips.Pulse, Clips.Rest) { Enabled = false };
        redeal.Button = new Button { Clicked = WithSound(gm, gm.NewFigureZone) };
        gm.newFigureZoneButton = redeal;

        var badge = Image(new SceneObject("RedealBadge", redeal), pictures["badge"], Vector2.Zero, new Vector2(64f, 64f));
        // Set after Image, which would reset it. The badge's centre lies at 85 percent of the
        // button's width and height, near its upper right corner: (85, 85) on a button of 100
        // units.
        badge.Anchor = new Vector2(0.85f, 0.85f);
        var count = new SceneObject("RedealCount", badge)
        {
            Size = new Vector2(64f, 64f),
            Text = new TextLabel { Size = 38f, Bold = true, Color = new Rgba8(18, 23, 53, 255) },
        };
        gm.newGameZoneText = count.Text!;
        // Holds the button's face and its badge but not the count, which is reached through its
        // own label.
        gm.newFigureZoneColor = [redeal, badge];
    }

    private static void BuildBanner(SceneObject background, Pictures pictures)
    {
        // The centre at half the width and half the height puts the strip's lower edge on the
        // canvas's: a banner 200 high is centred at 100.
        var banner = Image(new SceneObject("Banner", background), pictures["banner"], new Vector2(Layout.CanvasWidth / 2f, Layout.BannerHeight / 2f), new Vector2(Layout.CanvasWidth, Layout.BannerHeight));
        banner.Image!.Tint = new Rgba8(8, 10, 28, 160);
    }

    /// <summary>The board cell: placed by its centre from the board's top-left corner, with its overlay and line highlight.</summary>
    private static SceneObject TileTemplate(Pictures pictures)
    {
        // The three layers fill the tile, so sizing the tile sizes them too. They are made in the
        // order they lie, with the glow on top, and each starts hidden.
        var tile = new SceneObject("Tile")
        {
            Anchor = new Vector2(0f, 1f),
            Image = new ImagePart { Tint = TileScript.freeTileColor },
            Animator = new Animator(Clips.TileAppear, Clips.OffTile),
        };
        tile.AddContact(0f, AutoGridGameZone.CellLayer);
        // Has no picture here, since the occupied look depends on the mode.
        var action = new SceneObject("ActionTile", tile)
        {
            FillParent = true,
            Image = new ImagePart(),
            Animator = new Animator(null, Clips.OffActionTile),
        };
        action.ActiveSelf = false;
        var run = new SceneObject("RunTile", tile)
        {
            FillParent = true,
            Image = new ImagePart { Tint = new Rgba8(255, 255, 255, 90), Picture = pictures["block_full"] },
        };
        run.ActiveSelf = false;
        // Added light over whatever the cell shows, free or occupied, breathing slowly.
        var glow = new SceneObject("GlowTile", tile)
        {
            FillParent = true,
            Image = new ImagePart { Tint = new Rgba8(255, 250, 225, 110), Additive = true },
            Animator = new Animator(Clips.GlowBreath),
        };
        glow.ActiveSelf = false;
        // Added once the layers exist, because the script works on them through these three
        // references.
        var script = tile.AddBehaviour(new TileScript());
        script.actionTile = action;
        script.runTile = run;
        script.glowTile = glow;
        return tile;
    }

    /// <summary>
    /// Gives an object its picture and a place measured from its parent's lower-left corner. It
    /// overwrites the anchor and makes a new ImagePart, so a caller that wants another anchor, a
    /// tint or additive light must set it after this call. The position is the centre as long as
    /// the pivot is left alone.
    /// </summary>
    private static SceneObject Image(SceneObject obj, Picture picture, Vector2 canvasCentre, Vector2 size)
    {
        obj.Anchor = Vector2.Zero;
        obj.LocalPosition = canvasCentre;
        obj.Size = size;
        obj.Image = new ImagePart { Picture = picture };
        return obj;
    }
}
