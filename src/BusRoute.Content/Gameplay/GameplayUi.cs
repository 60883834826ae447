/*
 * Builds the whole gameplay interface in one call and hands the caller a set of references to its
 * live parts. Style supplies the palette, the anchor points and the recipe for a modal card, while
 * GameplayUi.Build lays out a HUD canvas first and a dialog canvas above it, then returns both
 * through its required properties. Readout texts start as placeholders that HudReadout and the
 * panel summaries overwrite at run time. Panels that come and go are toggled through their root
 * objects, so the returned references stay the same for the life of the scene. Positions are
 * hand-fitted pixel offsets, and moving one element usually means checking its neighbours.
 */
using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Rendering;
using BusRoute.Platform.Ui;

namespace BusRoute.Content.Gameplay;

/// <summary>Colours and sizes shared by the game's panels, so every screen looks of one piece.</summary>
internal static class Style
{
    // Opaque: a modal card must not let the road or the HUD show through its text.
    public static readonly Color PanelBack = new(0.05f, 0.07f, 0.12f, 1f);
    /// <summary>
    /// Partly transparent, unlike the card: the stopped scene stays visible as a darker picture
    /// around the dialog.
    /// </summary>
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Accent = new(1f, 0.78f, 0.12f);
    public static readonly Color Go = new(0.16f, 0.66f, 0.32f);
    public static readonly Color Neutral = new(0.18f, 0.42f, 0.82f);
    public static readonly Color Stop = new(0.84f, 0.24f, 0.2f);
    /// <summary>
    /// The shared backing of the HUD boxes, the lamps, the mode button and the steering arrows. The
    /// corner map takes a copy with a higher alpha, so a change of tint here reaches it but a
    /// change of alpha does not.
    /// </summary>
    public static readonly Color HudBack = new(0.04f, 0.05f, 0.09f, 0.62f);
    public static readonly Color Light = new(0.96f, 0.97f, 1f);
    public static readonly Color Muted = new(0.75f, 0.79f, 0.86f);

    /// <summary>
    /// Anchors are fractions of the parent, with x running right and y running up. Offsets
    /// therefore go negative to move in from the top or right edge, and positive from the bottom or
    /// left. The layout sums below assume that the element's own matching corner or edge sits at
    /// that offset.
    /// </summary>
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>A centred dialog over a dimmed screen: the dim layer blocks clicks to the HUD below.</summary>
    public static (SceneObject Root, SceneObject Card) Dialog(SceneObject parent, string name, Vector2 size, Color? accent = null)
    {
        // The card is a child of the dim layer, so switching the root on or off takes the shade,
        // the card and everything on it together.
        Image dim = UiBuilder.Panel(parent, name, Dim);
        Image card = UiBuilder.Panel(dim.Owner, "Card", PanelBack, Centre, Vector2.Zero, size, 22f);
        // The stripe is 60 px narrower than its card, leaving 30 px at each end: on the 860 px
        // instruction card it is 800 px wide.
        UiBuilder.Panel(card.Owner, "Stripe", accent ?? Accent, Top, new Vector2(0, -2), new Vector2(size.X - 60, 6), 3f).RaycastTarget = false;
        // Callers toggle Root and put their content on Card; content placed on Root would be laid
        // out against the dim layer instead.
        return (dim.Owner, card.Owner);
    }

    /// <summary>
    /// The offset is measured from the card's top edge, so it must be negative to fall inside. The
    /// 900 px box is wider than any card built here (the widest is 860), so the box does not keep a
    /// long title within the card.
    /// </summary>
    public static Text Title(SceneObject card, string text, float y, float size = 46f, Color? color = null) =>
        UiBuilder.Label(card, "Title", text, Top, new Vector2(0, y), new Vector2(900, 64), size, color ?? Light, style: FontStyle.Bold);
}

/// <summary>The gameplay scene's interface: HUD, instruction, pause, failure and completion panels.</summary>
internal sealed class GameplayUi
{
    /// <summary>
    /// Being required and init-only, each reference must be set where the object is created, and
    /// cannot be swapped later. A new property without a matching line in Build's initialiser fails
    /// to compile.
    /// </summary>
    public required Canvas Canvas { get; init; }
    public required Text Timer { get; init; }
    public required Slider Health { get; init; }
    public required SceneObject Warning { get; init; }
    public required Button StuckOffer { get; init; }
    public required Text StuckOfferText { get; init; }
    public required SceneObject InstructionPanel { get; init; }
    public required Text InstructionText { get; init; }
    public required Text InstructionTitle { get; init; }
    public required Button InstructionOk { get; init; }
    public required Button PauseButton { get; init; }
    public required SceneObject PausePanel { get; init; }
    public required Button Resume { get; init; }
    public required Button PauseReplay { get; init; }
    public required Button PauseHome { get; init; }
    public required Button SoundOn { get; init; }
    public required Button SoundOff { get; init; }
    public required SceneObject TimeoutPanel { get; init; }
    /// <summary>
    /// In the order Replay, Home, Next, the same as FailButtons. CompleteButtons runs Next, Replay,
    /// Home, so an index that is right for one array picks a different action in the other.
    /// </summary>
    public required Button[] TimeoutButtons { get; init; }
    public required SceneObject FailPanel { get; init; }
    public required Button[] FailButtons { get; init; }
    public required SceneObject CompletePanel { get; init; }
    public required Text CompleteDetail { get; init; }
    public required Button[] CompleteButtons { get; init; }
    public required Text CompleteNextHint { get; init; }
    public required Button ButtonMode { get; init; }
    /// <summary>
    /// This caption and TiltModeIcon lie on top of each other on the mode button, so code that
    /// changes the steering mode has to switch one off as it switches the other on.
    /// </summary>
    public required SceneObject ButtonModeIcon { get; init; }
    public required SceneObject TiltModeIcon { get; init; }
    public required SceneObject DriveControls { get; init; }
    public required Text Speed { get; init; }
    public required Text Gear { get; init; }
    public required Text NextStop { get; init; }
    public required Text Passengers { get; init; }
    public required Text LevelName { get; init; }
    public required Text StopsLeft { get; init; }
    public required Text TimerCaption { get; init; }
    public required Image TimerBack { get; init; }
    public required Text HealthCaption { get; init; }
    public required Button HornButton { get; init; }
    public required Image HudLeft { get; init; }
    public required Image HudRight { get; init; }
    public required Image HudLights { get; init; }
    public required Button PauseSettings { get; init; }
    public required SettingsPanel Settings { get; init; }
    /// <summary>
    /// The parent of both DriveControls and the mode button. Hiding this layer removes the mode
    /// button too, while hiding DriveControls alone leaves it on screen.
    /// </summary>
    public required SceneObject TouchLayer { get; init; }
    public required SceneObject GuideLayer { get; init; }
    /// <summary>
    /// Still active when Build returns, as is PromptPanel; HudReadout.Start switches both off and
    /// later shows them as the route guide requires.
    /// </summary>
    public required SceneObject TurnPanel { get; init; }
    public required TurnArrowIcon TurnArrow { get; init; }
    public required Text TurnDistance { get; init; }
    public required SceneObject PromptPanel { get; init; }
    public required Text PromptText { get; init; }
    public required Minimap Map { get; init; }
    public required Text TimeoutDetail { get; init; }
    public required Text FailDetail { get; init; }

    /// <summary>The time-out, failure and completion panels' control that watches the run just driven.</summary>
    public required Button[] WatchButtons { get; init; }

    /// <summary>
    /// Creation order is part of the design: siblings built later are drawn over earlier ones, and
    /// objects made by one block are parents in the next. Must run before HudReadout starts, since
    /// that component writes into the texts and panels returned here.
    /// </summary>
    public static GameplayUi Build(Scene scene)
    {
        Canvas canvas = UiBuilder.Canvas(scene, "HUD Canvas");
        SceneObject root = canvas.Owner;
        // The arrow keys drive; they must not walk the focus across the HUD's buttons.
        root.AddComponent<NoKeyboardFocus>();

        // ---- HUD: countdown top centre, health top left, level name, speed and stops ----
        Image timerBack = UiBuilder.Panel(root, "TimerBack", Style.HudBack, Style.Top, new Vector2(0, -16), new Vector2(210, 86), 18f);
        // Takes the backing out of click handling, as for the other display-only boxes of the HUD,
        // so that it does not catch the pointer.
        timerBack.RaycastTarget = false;
        Text timerCaption = UiBuilder.Label(timerBack.Owner, "Caption", "TIME", Style.Top, new Vector2(0, -6), new Vector2(200, 22), 18f, Style.Muted, style: FontStyle.Bold);
        Text timer = UiBuilder.Label(timerBack.Owner, "Timertext", "--", Style.Bottom, new Vector2(0, 6), new Vector2(200, 56), 50f, Style.Light, style: FontStyle.Bold);

        Image healthBack = UiBuilder.Panel(root, "HealthBack", Style.HudBack, Style.TopLeft, new Vector2(16, -16), new Vector2(300, 70), 16f);
        healthBack.RaycastTarget = false;
        Text healthCaption = UiBuilder.Label(healthBack.Owner, "Caption", "BUS CONDITION", Style.TopLeft, new Vector2(16, -8), new Vector2(260, 22), 17f, Style.Muted, TextAlign.Left, FontStyle.Bold);
        // The range is 0 to 100 and the bar starts full. Its 268 px width is the 300 px panel less
        // a 16 px margin on each side.
        Slider health = UiBuilder.Slider(healthBack.Owner, "sliderhealth", Style.BottomLeft, new Vector2(16, 12), new Vector2(268, 18),
            0f, 100f, 100f, fill: HealthStyle.Good, handle: false);
        // Makes the slider a gauge: the player cannot drag it, and only code moves its value.
        health.interactable = false;

        // Sits in a narrow slot: the health panel ends 86 px from the top, this line takes 94 to
        // 124, and the turn sign starts at 134. It hangs on the root rather than the guidance
        // layer, so it stays when the guidance is hidden.
        Text levelName = UiBuilder.Label(root, "LevelName", "", Style.TopLeft, new Vector2(20, -94), new Vector2(520, 30), 22f, Style.Light, TextAlign.Left, FontStyle.Bold);

        Image stopBack = UiBuilder.Panel(root, "StopBack", Style.HudBack, Style.TopRight, new Vector2(-16, -16), new Vector2(330, 116), 16f);
        stopBack.RaycastTarget = false;
        // The three lines share a 116 px box without touching: this one takes 8 to 42 px from the
        // top, the passengers 44 to 74, and the stops left, measured from the bottom, 80 to 108.
        Text nextStop = UiBuilder.Label(stopBack.Owner, "NextStop", "", Style.TopLeft, new Vector2(16, -8), new Vector2(300, 34), 24f, Style.Accent, TextAlign.Left, FontStyle.Bold);
        Text passengers = UiBuilder.Label(stopBack.Owner, "Passengers", "", Style.TopLeft, new Vector2(16, -44), new Vector2(300, 30), 20f, Style.Light, TextAlign.Left);
        Text stopsLeft = UiBuilder.Label(stopBack.Owner, "StopsLeft", "", Style.BottomLeft, new Vector2(16, 8), new Vector2(300, 28), 18f, Style.Muted, TextAlign.Left);

        Image speedBack = UiBuilder.Panel(root, "SpeedBack", Style.HudBack, Style.BottomRight, new Vector2(-16, 16), new Vector2(190, 110), 18f);
        speedBack.RaycastTarget = false;
        // The "0" here and the gear's "N" are only seen until the first readout: HudReadout's
        // remembered values start at int.MinValue, so its first update writes both whatever the
        // bus is doing.
        Text speed = UiBuilder.Label(speedBack.Owner, "Speed", "0", Style.Top, new Vector2(-18, -10), new Vector2(140, 60), 54f, Style.Light, style: FontStyle.Bold);
        UiBuilder.Label(speedBack.Owner, "Unit", "km/h", Style.BottomLeft, new Vector2(18, 10), new Vector2(80, 28), 20f, Style.Muted, TextAlign.Left);
        Text gear = UiBuilder.Label(speedBack.Owner, "Gear", "N", Style.BottomRight, new Vector2(-16, 8), new Vector2(70, 40), 34f, Style.Accent, TextAlign.Right, FontStyle.Bold);

        // The route guidance shares a layer that hides in cut-aways, where the bus stands still.
        SceneObject guide = UiBuilder.Group(root, "Guidance").Owner;
        // The next turn, under the level's name (clear of the cockpit's mirror): an arrow and the metres to it.
        Image turnBack = UiBuilder.Panel(guide, "TurnBack", Style.HudBack, Style.TopLeft, new Vector2(16, -134), new Vector2(210, 78), 16f);
        turnBack.RaycastTarget = false;
        Image turnIcon = UiBuilder.Panel(turnBack.Owner, "TurnArrow", Style.Accent, Style.TopLeft, new Vector2(14, -9), new Vector2(60, 60));
        turnIcon.RaycastTarget = false;
        // HudReadout sets the arrow's shape together with the distance text, and only when the
        // rounded distance or the side of the turn changes.
        TurnArrowIcon turnArrow = turnIcon.Owner.AddComponent<TurnArrowIcon>();
        Text turnDistance = UiBuilder.Label(turnBack.Owner, "TurnDistance", "", Style.TopRight, new Vector2(-12, -12), new Vector2(120, 54), 36f, Style.Light, TextAlign.Right, FontStyle.Bold);
        // The turn sign and the prompt stay up for the first layout, so their meshes are built
        // with the scene rather than mid-drive when they first show; the HUD's start hides them
        // before anything is drawn.

        // What the driver must do now: turn round, or back up to a stop left behind.
        Image promptBack = UiBuilder.Panel(guide, "PromptBack", new Color(0.8f, 0.3f, 0.08f, 0.92f), Style.Top, new Vector2(0, -206), new Vector2(560, 64), 18f);
        promptBack.RaycastTarget = false;
        Text promptText = UiBuilder.Label(promptBack.Owner, "Prompt", "", 32f, Style.Light, style: FontStyle.Bold);

        // The corner map, under the next-stop panel.
        // Darker than the other panels: the streets behind must not show through the map's own.
        Image mapBack = UiBuilder.Panel(guide, "MapBack", Style.HudBack with { A = 0.84f }, Style.TopRight, new Vector2(-16, -142), new Vector2(204, 204), 14f);
        mapBack.RaycastTarget = false;
        // Fully transparent, so the backing shows through wherever the map draws nothing. At 196
        // px inside 204 it leaves a 4 px border all round.
        Image mapImage = UiBuilder.Panel(mapBack.Owner, "Minimap", new Color(0, 0, 0, 0), Style.Centre, Vector2.Zero, new Vector2(196, 196));
        mapImage.RaycastTarget = false;
        // Has nothing to show until HudReadout.Start passes it the level's content and route
        // guide; after that HudReadout tells it the next stop on each update.
        Minimap map = mapImage.Owner.AddComponent<Minimap>();

        // Warning sign shown for a moment after each hit.
        Image warning = UiBuilder.Panel(root, "Warning", new Color(0.85f, 0.12f, 0.1f, 0.9f), Style.Centre, new Vector2(0, 170), new Vector2(420, 80), 20f);
        warning.RaycastTarget = false;
        UiBuilder.Label(warning.Owner, "Text", "! CAREFUL - TRAFFIC HIT !", 32f, Style.Light, style: FontStyle.Bold);
        warning.Owner.SetActive(false);

        // Offered once the bus has been stuck a while; a click resets as the key does.
        Button stuckOffer = UiBuilder.Button(root, "StuckOffer", "", Style.Centre, new Vector2(0, 70), new Vector2(600, 70), new Color(0.08f, 0.1f, 0.18f, 0.92f));
        Text stuckText = UiBuilder.Label(stuckOffer.Owner, "Text", "", 28f, Style.Accent, style: FontStyle.Bold);
        // The two settings work as a pair: with wrapping off the text keeps to one line, and
        // shrinking then fits that line into the box whatever wording is set later.
        stuckText.ShrinkToFit = true;
        stuckText.Wrap = false;
        stuckOffer.Owner.SetActive(false);

        // A larger text size must not push these one-line readouts onto a second line.
        foreach (Text t in new[] { healthCaption, nextStop, passengers, stopsLeft, levelName, timerCaption, turnDistance, promptText })
        {
            t.ShrinkToFit = true;
            t.Wrap = false;
        }

        // ---- Controls: pause, sound, steering mode, on-screen pedals and arrows ----
        Button pause = UiBuilder.Button(root, "PauseButton", "II", Style.TopLeft, new Vector2(330, -16), new Vector2(70, 70), Style.Neutral, 34f, shortcut: GameKey.Escape);
        // Narrow enough to end short of the TIME panel, which starts 105 px left of the centre.
        Button soundOn = UiBuilder.Button(root, "soundon", "SOUND\nON", Style.TopLeft, new Vector2(408, -16), new Vector2(100, 70), Style.Neutral, 18f);
        // Same place and size as the button before it: the two act as one switch, and exactly one
        // of them should be active at a time.
        Button soundOff = UiBuilder.Button(root, "soundoff", "SOUND\nOFF", Style.TopLeft, new Vector2(408, -16), new Vector2(100, 70), new Color(0.4f, 0.42f, 0.48f), 18f);
        soundOff.Owner.SetActive(false);

        // The on-screen controls share a layer that hides them in cut-aways and under end panels.
        SceneObject touch = UiBuilder.Group(root, "TouchControls").Owner;
        // A child of the touch layer but not of DriveControls. Its lower edge at 200 px clears the
        // steering arrows, which end at 166.
        Button modeButton = UiBuilder.Button(touch, "ModeButton", "", Style.BottomLeft, new Vector2(16, 200), new Vector2(150, 56), Style.HudBack, 18f);
        SceneObject buttonIcon = UiBuilder.Label(modeButton.Owner, "buttonimage", "STEER: KEYS", 18f, Style.Light, style: FontStyle.Bold).Owner;
        SceneObject tiltIcon = UiBuilder.Label(modeButton.Owner, "Steerimage", "STEER: MOUSE", 18f, Style.Accent, style: FontStyle.Bold).Owner;
        tiltIcon.SetActive(false);
        foreach (SceneObject icon in new[] { buttonIcon, tiltIcon })
        {
            // Cannot be null, because both objects in the list are the owners of labels made just
            // above.
            Text label = icon.GetComponent<Text>()!;
            label.ShrinkToFit = true;
            label.Wrap = false;
        }

        // Lamps above the speedometer: left indicator, headlights, right indicator.
        Image hudLeft = Lamp(root, "IndicatorLeftLamp", "<", new Vector2(-154, 136), new Vector2(56, 40));
        // The lamps stand 10 px above the speed panel, whose top is at 126 px. From the right edge
        // they cover 16 to 72, 80 to 146 and 154 to 210, with 8 px between them, so widening one
        // means moving those to its left.
        Image hudLights = Lamp(root, "HeadlightLamp", "LIGHTS", new Vector2(-80, 136), new Vector2(66, 40));
        Image hudRight = Lamp(root, "IndicatorRightLamp", ">", new Vector2(-16, 136), new Vector2(56, 40));

        RectTransform drive = UiBuilder.Group(touch, "DriveControls");
        // The mode button is handed over separately because it lies outside the object this
        // component is attached to.
        drive.Owner.AddComponent<ControlScaler>().Extra = [modeButton.Owner.GetComponent<RectTransform>()!];
        DriveArrow(drive.Owner, "Left", "<", Style.BottomLeft, new Vector2(16, 16), DriveButton.Axis.Left);
        DriveArrow(drive.Owner, "Right", ">", Style.BottomLeft, new Vector2(186, 16), DriveButton.Axis.Right);
        // Measured from the right edge, the speed panel ends at 206 px, GO covers 216 to 366 and
        // BRAKE 386 to 536. The 20 px gap matches the one between the two steering arrows.
        DriveArrow(drive.Owner, "Brake", "BRAKE", Style.BottomRight, new Vector2(-386, 16), DriveButton.Axis.Brake, Style.Stop);
        DriveArrow(drive.Owner, "Accelerate", "GO", Style.BottomRight, new Vector2(-216, 16), DriveButton.Axis.Accelerate, Style.Go);
        // Starts 12 px above the GO pedal, which ends at 166. As a child of DriveControls it is
        // hidden along with the pedals.
        Button horn = UiBuilder.Button(drive.Owner, "HornButton", "HORN", Style.BottomRight, new Vector2(-216, 178), new Vector2(150, 64), new Color(0.55f, 0.45f, 0.12f), 24f, shortcut: GameKey.Horn);

        // Dialogs sit on a canvas of their own above the HUD, where the keys move the focus.
        SceneObject dialogs = UiBuilder.Canvas(scene, "Dialog Canvas", 10).Owner;

        // ---- Instruction panel: what this level asks and how to drive ----
        (SceneObject iRoot, SceneObject iCard) = Style.Dialog(dialogs, "I_Penal", new Vector2(860, 470));
        Text iTitle = Style.Title(iCard, "LEVEL", -28);
        // Left empty on purpose of order: HudReadout.Start replaces this text with the level's
        // briefing only if something has already been written here, so the first text must be set
        // before that component starts.
        Text iText = UiBuilder.Label(iCard, "InstructionText", "", Style.Centre, new Vector2(0, 10), new Vector2(780, 250), 25f, Style.Light);
        iText.LineSpacing = 1.15f;
        // The instruction root is not switched off afterwards, unlike the pause, time-out, failure
        // and completion roots, so this dialog is up when Build returns.
        Button ok = UiBuilder.Button(iCard, "OK", "START", Style.Bottom, new Vector2(0, 30), new Vector2(260, 76), Style.Go, 34f, shortcut: GameKey.Enter);

        // ---- Pause panel ----
        (SceneObject pRoot, SceneObject pCard) = Style.Dialog(dialogs, "Pause_penal", new Vector2(560, 500));
        // A little below the middle, so its top stays clear of the TIME panel at any window shape.
        pCard.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -34);
        Style.Title(pCard, "PAUSED", -30);
        // The four buttons are 70 px tall and step down by 82, leaving 12 px between them. A fifth
        // at -218 would reach to -253, past the card's lower edge at -250, so the card would have
        // to grow first. Escape is also the shortcut of the HUD's pause button, so the two
        // bindings should be changed together.
        Button resume = UiBuilder.Button(pCard, "Resume", "RESUME", Style.Centre, new Vector2(0, 110), new Vector2(320, 70), Style.Go, 30f, shortcut: GameKey.Escape);
        Button pSettings = UiBuilder.Button(pCard, "PauseSettings", "SETTINGS", Style.Centre, new Vector2(0, 28), new Vector2(320, 70), Style.Neutral, 30f);
        Button pReplay = UiBuilder.Button(pCard, "Replay", "RESTART", Style.Centre, new Vector2(0, -54), new Vector2(320, 70), Style.Neutral, 30f);
        Button pHome = UiBuilder.Button(pCard, "Home", "MAIN MENU", Style.Centre, new Vector2(0, -136), new Vector2(320, 70), new Color(0.4f, 0.42f, 0.48f), 30f);
        pRoot.SetActive(false);
        // Above the pause card on the same canvas: built after it, so drawn over it.
        SettingsPanel settings = SettingsPanel.Build(dialogs);
        // Wired here because both ends are built in this method. It only opens the settings and
        // leaves the pause panel active underneath.
        pSettings.onClick.AddListener(() => settings.Owner.SetActive(true));

        // ---- Time-out panel ----
        (SceneObject tRoot, SceneObject tCard) = Style.Dialog(dialogs, "FailPenal", new Vector2(720, 420), Style.Stop);
        Style.Title(tCard, "TIME'S UP", -30, 54f, new Color(1f, 0.55f, 0.45f));
        // Fallback wording: TimeoutSummary replaces it with the passenger counts each time it is
        // enabled, provided it has been given its readout and this text.
        Text timeoutDetail = UiBuilder.Label(tCard, "Detail", "The passengers are still waiting. Try again!", Style.Centre, new Vector2(0, 40), new Vector2(640, 60), 26f, Style.Muted);
        // The object names repeat from panel to panel, and "Next" is labelled LEVELS here, so a
        // lookup by name must start from the right panel.
        Button[] tButtons = Row(tCard, ("Replay", "RETRY", Style.Go), ("Home", "MENU", new Color(0.4f, 0.42f, 0.48f)), ("Next", "LEVELS", Style.Neutral));
        // The message above ends at 10 px over the card's centre and the button row starts 100 px
        // under it. At -50 and 50 px tall, this control covers -25 to -75 and clears both.
        Button tWatch = WatchButton(tCard, -50);
        tRoot.SetActive(false);

        // ---- Bus failure panel (ninth hit or water) ----
        (SceneObject fRoot, SceneObject fCard) = Style.Dialog(dialogs, "Fail_panel", new Vector2(720, 420), Style.Stop);
        Style.Title(fCard, "LEVEL FAILED", -30, 54f, new Color(1f, 0.55f, 0.45f));
        // The same sentence that FailureSummary falls back to when no cause is recorded; for water
        // or traffic it writes a more exact one when enabled.
        Text failDetail = UiBuilder.Label(fCard, "Detail", "Your bus can go no further.", Style.Centre, new Vector2(0, 40), new Vector2(640, 60), 26f, Style.Muted);
        Button[] fButtons = Row(fCard, ("Replay", "RETRY", Style.Go), ("Home", "MENU", new Color(0.4f, 0.42f, 0.48f)), ("Next", "LEVELS", Style.Neutral));
        Button fWatch = WatchButton(fCard, -50);
        fRoot.SetActive(false);

        // ---- Completion panel ----
        (SceneObject cRoot, SceneObject cCard) = Style.Dialog(dialogs, "Level_Complete", new Vector2(760, 470), Style.Go);
        cRoot.Tag = "complete";
        Style.Title(cCard, "LEVEL COMPLETE!", -30, 54f, Style.Accent);
        // CompletionSummary finds this label by the name "Detail", so renaming it would leave the
        // placeholder showing. It writes two lines, the reward and the time, which is why the box
        // is 120 px tall; 125.7 seconds reads as "Time 2:05".
        Text detail = UiBuilder.Label(cCard, "Detail", "+899 coins", Style.Centre, new Vector2(0, 40), new Vector2(680, 120), 30f, Style.Light);
        Button[] cButtons = Row(cCard, ("Next", "NEXT", Style.Go), ("Replay", "PLAY AGAIN", Style.Neutral), ("Home", "MENU", new Color(0.4f, 0.42f, 0.48f)));
        // NEXT goes to the level list with the next level marked; the line under it says so.
        RectTransform nextLabel = cButtons[0].Owner.FindChild("Text")!.GetComponent<RectTransform>()!;
        // Moves the button's own caption to the top to make room for the hint. This depends on
        // NEXT being first in the row above and on the caption being a child named "Text"; if that
        // child were missing, the lookup would throw.
        nextLabel.Place(Style.Top, new Vector2(0, -6), new Vector2(190, 40));
        // HudReadout.Start rewrites this for the level being driven: level 3 gives "level 4 on the
        // list" as long as a later level exists, and the last level keeps the general wording.
        Text nextHint = UiBuilder.Label(cButtons[0].Owner, "Hint", "to the level list", Style.Bottom, new Vector2(0, 6), new Vector2(190, 24), 16f, Style.Light);
        nextHint.ShrinkToFit = true;
        nextHint.Wrap = false;
        // Lower than on the other two cards because the message box is taller: that ends at -20
        // and the row starts at -125, so this control covers -49 to -99 between them.
        Button cWatch = WatchButton(cCard, -74);
        cRoot.SetActive(false);

        // WatchButtons is filled in the order time-out, failure, completion, which code that uses
        // it by index has to follow.
        return new GameplayUi
        {
            Canvas = canvas,
            Timer = timer,
            Health = health,
            Warning = warning.Owner,
            StuckOffer = stuckOffer,
            StuckOfferText = stuckText,
            InstructionPanel = iRoot,
            InstructionText = iText,
            InstructionTitle = iTitle,
            InstructionOk = ok,
            PauseButton = pause,
            PausePanel = pRoot,
            Resume = resume,
            PauseReplay = pReplay,
            PauseHome = pHome,
            SoundOn = soundOn,
            SoundOff = soundOff,
            TimeoutPanel = tRoot,
            TimeoutButtons = tButtons,
            FailPanel = fRoot,
            FailButtons = fButtons,
            CompletePanel = cRoot,
            CompleteDetail = detail,
            CompleteButtons = cButtons,
            CompleteNextHint = nextHint,
            ButtonMode = modeButton,
            ButtonModeIcon = buttonIcon,
            TiltModeIcon = tiltIcon,
            DriveControls = drive.Owner,
            Speed = speed,
            Gear = gear,
            NextStop = nextStop,
            Passengers = passengers,
            LevelName = levelName,
            StopsLeft = stopsLeft,
            TimerCaption = timerCaption,
            TimerBack = timerBack,
            HealthCaption = healthCaption,
            HornButton = horn,
            HudLeft = hudLeft,
            HudRight = hudRight,
            HudLights = hudLights,
            PauseSettings = pSettings,
            Settings = settings,
            TouchLayer = touch,
            GuideLayer = guide,
            TurnPanel = turnBack.Owner,
            TurnArrow = turnArrow,
            TurnDistance = turnDistance,
            PromptPanel = promptBack.Owner,
            PromptText = promptText,
            Map = map,
            TimeoutDetail = timeoutDetail,
            FailDetail = failDetail,
            WatchButtons = [tWatch, fWatch, cWatch],
        };
    }

    /// <summary>
    /// Makes two layers, a dark backing and a faint pane inside it, and returns the pane, so the
    /// caller can light the lamp by recolouring it without touching the backing or the label. The
    /// position is measured from the bottom right corner.
    /// </summary>
    private static Image Lamp(SceneObject parent, string name, string label, Vector2 position, Vector2 size)
    {
        Image back = UiBuilder.Panel(parent, name, Style.HudBack, Style.BottomRight, position, size, 10f);
        back.RaycastTarget = false;
        Image lamp = UiBuilder.Panel(back.Owner, "Lamp", new Color(1f, 1f, 1f, 0.18f), 10f);
        lamp.RaycastTarget = false;
        // Added after the pane, so the label stays readable over a lit lamp. A single sign such as
        // "<" gets size 26, a word such as "LIGHTS" gets 15 to fit its 66 px box.
        UiBuilder.Label(back.Owner, "Text", label, label.Length > 1 ? 15f : 26f, Style.Light, style: FontStyle.Bold);
        return lamp;
    }

    private static void DriveArrow(SceneObject parent, string name, string label, Vector2 anchor, Vector2 position, DriveButton.Axis axis, Color? color = null)
    {
        // Labels of up to two characters ("<", ">", "GO") are drawn at size 60 and longer ones
        // ("BRAKE") at 26, to fit the 150 px square. With no colour given, the button takes the
        // HUD's translucent backing.
        Button b = UiBuilder.Button(parent, name, label, anchor, position, new Vector2(150, 150), color ?? Style.HudBack, label.Length > 2 ? 26f : 60f);
        // The button is not returned, so this component is what ties it to the drive: it carries
        // the axis the button stands for.
        b.Owner.AddComponent<DriveButton>().Control = axis;
    }

    /// <summary>A quieter control between a panel's message and its row of buttons.</summary>
    private static Button WatchButton(SceneObject card, float y)
    {
        // Name and label come from the scene's constants, so the three panels' controls stay alike
        // and can be matched by the same name.
        Button b = UiBuilder.Button(card, GameplayScene.WatchName, GameplayScene.WatchLabel, Style.Centre, new Vector2(0, y), new Vector2(280, 50), new Color(0.12f, 0.16f, 0.26f), 24f, Style.Accent);
        Text label = b.Owner.FindChild("Text")!.GetComponent<Text>()!;
        label.ShrinkToFit = true;
        label.Wrap = false;
        return b;
    }

    /// <summary>
    /// Lays the buttons left to right in the order given and returns them in that same order, which
    /// callers rely on when they index the result. With no buttons it returns an empty array.
    /// </summary>
    private static Button[] Row(SceneObject card, params (string Name, string Label, Color Color)[] buttons)
    {
        var result = new Button[buttons.Length];
        float width = 200, gap = 26;
        float total = buttons.Length * width + (buttons.Length - 1) * gap;
        for (int i = 0; i < buttons.Length; i++)
        {
            // Centres the row on the card. For three buttons the total is 3 * 200 + 2 * 26 = 652,
            // so the centres fall at -226, 0 and 226. A fourth would make it 878, wider than the
            // 720 and 760 px cards that use it.
            float x = -total / 2 + width / 2 + i * (width + gap);
            result[i] = UiBuilder.Button(card, buttons[i].Name, buttons[i].Label, Style.Bottom, new Vector2(x, 36), new Vector2(width, 74), buttons[i].Color, 28f);
        }
        return result;
    }
}
