/*
 * Lays out the scenario overlay on a canvas of its own and collects the parts that change during
 * play in a ScenarioHud. Build passes one such object through the Build methods, each of which
 * pins a block to an edge or the centre of the canvas and stores its groups, labels and
 * rectangles, and attaches it to the canvas owner once it is filled. The calls run from back to
 * front, since later siblings lie over earlier ones. Notices let the pointer through to the
 * driving HUD, while the result panel holds it. The vertical places build on each other through
 * the constants at the top.
 */
using System.Numerics;
using Varnok.Game.Scenes.Menu;
using Varnok.Game.Sessions.Scenarios;
using Varnok.Game.Ui.Widgets;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using static Varnok.Game.Scenes.Menu.MenuParts;

namespace Varnok.Game.Scenes.Hud;

/// <summary>
/// Builds a scenario scene's overlay above the driving HUD: the timer block at the top, the hint banner, the stuck
/// notice, the achievement toast, the target marker and the result panel. Main thread.
/// </summary>
public static class ScenarioHudScene
{
    /// <summary>
    /// Puts this canvas over the driving HUD, whose own canvas is added without a sort order.
    /// </summary>
    private const int SortOrder = 10;
    /// <summary>
    /// Anchor points run from (0, 0) at the lower left to (1, 1) at the upper right, so this is the
    /// middle of the top edge, and a negative y offset from it moves down.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1);
    private static readonly Vector2 Bottom = new(0.5f, 0);
    /// <summary>
    /// Uses TimerHeight from the line below, which works because that is a const. Static readonly
    /// fields are set in the order they are written, so a readonly height declared later would
    /// still read zero here.
    /// </summary>
    private static readonly Vector2 TimerSize = new(560, TimerHeight);
    private const float TimerHeight = 178;
    /// <summary>
    /// The card's centre is lowered by 108, so it reaches 300 - 108 = 192 above the screen's middle
    /// and 408 below it. A taller card eats into the room kept for the timer block and the toast.
    /// </summary>
    private static readonly Vector2 ResultSize = new(760, 600);

    /// <summary>
    /// Below the HUD's top row of buttons and the slow-motion label under it, so that the label stays clear of the
    /// block, in reference pixels from the top.
    /// </summary>
    private const float TimerTop = 160;

    /// <summary>Just under the timer block, so that a hint never hides the value it speaks of.</summary>
    private const float HintTop = TimerTop + TimerHeight + 16;

    /// <summary>
    /// Below the centre, so that the card clears the timer block, which stays on screen with it, and ends above the
    /// achievement toast at the foot of the screen, which a finish often brings with it.
    /// </summary>
    private static readonly Vector2 ResultOffset = new(0, -108);
    /// <summary>
    /// With the bottom gap of 16, the toast takes up the strip from 16 to 116 above the foot of the
    /// screen.
    /// </summary>
    private static readonly Vector2 ToastSize = new(640, 100);
    private const float ToastBottom = 16;
    private static readonly Vector2 StarSize = new(110, 110);

    public static ScenarioHud Build(SceneObject sceneRoot)
    {
        var owner = new SceneObject("Scenario HUD", sceneRoot);
        owner.Add(new UiCanvas { SortOrder = SortOrder });
        owner.Add<UiScaler>().Match = 1;
        var hud = new ScenarioHud();
        BuildTimer(hud, owner);
        BuildHint(hud, owner);
        BuildStuck(hud, owner);
        BuildMarker(hud, owner);
        // After the marker, so that the dimmed backdrop covers the marker too.
        BuildResult(hud, owner);
        // Over the result panel: the achievement that a finish unlocks shows as the panel opens.
        BuildToast(hud, owner);
        // Attached only when the blocks have filled its fields, so nothing that runs on attachment
        // meets a missing one.
        return owner.Add(hud);
    }

    /// <summary>
    /// Stacks the block's rows by hand within its height of 178, measured from its top: caption and
    /// goal from 16, time from 44 to 118, best from 120 to 148 and the progress track from 154 to
    /// 160. A larger font or a new row needs these numbers reworked together.
    /// </summary>
    private static void BuildTimer(ScenarioHud hud, SceneObject owner)
    {
        // Below the HUD's top row of buttons, which spans most of a narrow screen's width.
        var block = Pinned("Timer", owner, Top, new Vector2(0, -TimerTop), TimerSize);
        // The group covers the whole block at once, and as it does not block the pointer, a press
        // on the block goes on to what lies behind.
        hud.timerGroup = block.Owner.Add(new UiGroup { BlocksPointer = false });
        Panel(block, MenuStyle.Charcoal with { A = 0.86f }, slant: 0.08f, radius: 10);
        var stripe = Pinned("Stripe", block.Owner, TopLeft, new Vector2(26, 0), new Vector2(120, 7));
        Panel(stripe, MenuStyle.Accent, slant: -1, radius: 0);
        hud.captionLabel = Label(
            Pinned("Caption", block.Owner, TopLeft, new Vector2(40, -16), new Vector2(240, 30)),
            "TIME",
            MenuStyle.Caption,
            bold: true,
            color: MenuStyle.Accent
        );
        hud.goalLabel = Label(
            Pinned("Goal", block.Owner, TopRight, new Vector2(-40, -16), new Vector2(260, 30)),
            "",
            MenuStyle.Caption,
            bold: true,
            UiAlign.Right,
            MenuStyle.Dim
        );
        hud.timeLabel = Label(
            Pinned("Time", block.Owner, TopLeft, new Vector2(36, -44), new Vector2(488, 74)),
            "0:00.00",
            68,
            bold: true,
            UiAlign.Middle
        );
        hud.bestLabel = Label(
            Pinned("Best", block.Owner, BottomLeft, new Vector2(40, 30), new Vector2(480, 28)),
            "NO BEST YET",
            MenuStyle.Caption,
            color: MenuStyle.Dim
        );

        // Leaves 40 free on either side, so the track is 560 - 80 = 480 long.
        var track = Pinned("Track", block.Owner, BottomLeft, new Vector2(40, 18), new Vector2(TimerSize.X - 80, 6));
        track.Owner.Add(new UiImage { Color = new Color(1, 1, 1, 0.14f), PointerTarget = false });
        var fill = Node("Fill", track.Owner);
        fill.AnchorMin = Vector2.Zero;
        // Both anchors stand at the track's left edge, so the bar is as tall as the track but has
        // no width. Raising AnchorMax.X lengthens it as a share of the track: 0.25 would fill 120
        // of the 480.
        fill.AnchorMax = new Vector2(0, 1);
        // A zero size delta puts the bar's edges exactly on its anchors; any other value would add
        // a fixed length to the share shown.
        fill.SizeDelta = Vector2.Zero;
        fill.AnchoredPosition = Vector2.Zero;
        fill.Owner.Add(new UiImage { Color = MenuStyle.Accent, PointerTarget = false });
        hud.progressFill = fill;
        var knob = Node("Knob", track.Owner);
        // Anchored to a single point on the track's mid line, so moving the anchor's x along with
        // the fill's right anchor keeps the knob at the end of the bar.
        knob.AnchorMin = knob.AnchorMax = new Vector2(0, 0.5f);
        knob.SizeDelta = new Vector2(16, 16);
        HudKit.Image(knob.Owner, "disc", MenuStyle.Accent);
        hud.progressMarker = knob;
    }

    private static void BuildHint(ScenarioHud hud, SceneObject owner)
    {
        var banner = Pinned("Hint", owner, Top, new Vector2(0, -HintTop), new Vector2(1100, 150));
        hud.hintGroup = banner.Owner.Add(new UiGroup { BlocksPointer = false });
        Panel(banner, MenuStyle.Charcoal with { A = 0.8f }, slant: 0.06f, radius: 12);
        // As tall as the banner, 150, so the two heights must change together.
        var stripe = Pinned("Stripe", banner.Owner, new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(12, 150));
        Panel(stripe, MenuStyle.Accent, slant: 0.3f, radius: 0);
        hud.hintTitle = Label(
            Pinned("Title", banner.Owner, Top, new Vector2(0, -18), new Vector2(1020, 70)),
            "",
            MenuStyle.Title,
            bold: true,
            UiAlign.Middle
        );
        // Measured from the foot, it covers 90 to 130 from the banner's top, just under the title,
        // which ends at 18 + 70 = 88.
        hud.hintText = Label(
            Pinned("Text", banner.Owner, Bottom, new Vector2(0, 20), new Vector2(1020, 40)),
            "",
            MenuStyle.Body,
            bold: true,
            UiAlign.Middle,
            MenuStyle.Accent
        );
    }

    private static void BuildStuck(ScenarioHud hud, SceneObject owner)
    {
        var notice = Pinned("Stuck", owner, Bottom, new Vector2(0, 300), new Vector2(760, 96));
        hud.stuckGroup = notice.Owner.Add(new UiGroup { BlocksPointer = false });
        Panel(notice, MenuStyle.Accent, slant: 0.1f, radius: 10);
        // The wording is fixed, so the label is not kept; only the group that holds the notice
        // goes to the hud.
        Label(
            Filling("Text", notice.Owner, 24, 0, 24, 0),
            "STUCK?  PRESS RESET TO GO BACK",
            MenuStyle.Heading,
            bold: true,
            UiAlign.Middle,
            MenuStyle.OnAccent
        );
    }

    private static void BuildToast(ScenarioHud hud, SceneObject owner)
    {
        // At the foot of the screen, between the wheel and the pedals, where it covers neither the road ahead nor the
        // result card.
        var toast = Pinned("Achievement", owner, Bottom, new Vector2(0, ToastBottom), ToastSize);
        hud.achievementGroup = toast.Owner.Add(new UiGroup { BlocksPointer = false });
        Panel(toast, MenuStyle.PanelRaised, slant: 0.08f, radius: 12);
        // The star ends at 30 + 72 = 102, and both lines of text start at 124, clear of it.
        var star = Pinned("Star", toast.Owner, new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(72, 72));
        HudKit.Image(star.Owner, "star", MenuStyle.Accent);
        Label(
            Pinned("Caption", toast.Owner, TopLeft, new Vector2(124, -14), new Vector2(480, 30)),
            "ACHIEVEMENT UNLOCKED",
            MenuStyle.Caption,
            bold: true,
            color: MenuStyle.Accent
        );
        // The one text here that changes, so it is kept, while the caption above it is fixed.
        hud.achievementTitle = Label(
            Pinned("Title", toast.Owner, BottomLeft, new Vector2(124, 12), new Vector2(480, 44)),
            "",
            MenuStyle.Heading,
            bold: true
        );
    }

    private static void BuildMarker(ScenarioHud hud, SceneObject owner)
    {
        // Fills the canvas, so the marker's position within it is an offset from the middle of the
        // screen.
        var area = Filling("Marker Area", owner);
        var root = Pinned("Marker", area.Owner, Centre, Vector2.Zero, new Vector2(64, 64));
        HudKit.Image(root.Owner, "target", MenuStyle.Accent);
        // Arrow and labels are separate children of the marker: they move with it, but turning the
        // arrow does not tilt the text.
        var arrow = Pinned("Arrow", root.Owner, Centre, Vector2.Zero, new Vector2(56, 56));
        HudKit.Image(arrow.Owner, "marker_arrow", MenuStyle.White);
        // Set 64 below the marker's centre, so that name and distance stand under the target and
        // not across it.
        var labels = Pinned("Labels", root.Owner, Centre, new Vector2(0, -64), new Vector2(300, 76));
        Panel(labels, MenuStyle.Charcoal with { A = 0.75f }, slant: 0.1f, radius: 8);
        hud.markerName = Label(
            Pinned("Name", labels.Owner, Top, new Vector2(0, -6), new Vector2(280, 36)),
            "",
            MenuStyle.Body,
            bold: true,
            UiAlign.Middle
        );
        hud.markerDistance = Label(
            Pinned("Distance", labels.Owner, Bottom, new Vector2(0, 6), new Vector2(280, 30)),
            "",
            MenuStyle.Caption,
            bold: true,
            UiAlign.Middle,
            MenuStyle.Accent
        );
        hud.markerRoot = root;
        hud.markerArrow = arrow;
        hud.markerLabels = labels;
    }

    private static void BuildResult(ScenarioHud hud, SceneObject owner)
    {
        var panel = Filling("Result", owner);
        // Darkens the game by 55 percent and, as a pointer target, keeps presses from the driving
        // controls behind while the panel is open.
        panel.Owner.Add(new UiImage { Color = new Color(0, 0, 0, 0.55f), PointerTarget = true });
        var card = Pinned("Card", panel.Owner, Centre, ResultOffset, ResultSize);
        Panel(card, MenuStyle.Panel, slant: 0.05f, radius: 14);
        var stripe = Pinned("Stripe", card.Owner, TopLeft, new Vector2(40, 0), new Vector2(180, 9));
        Panel(stripe, MenuStyle.Accent, slant: -1, radius: 0);
        hud.resultScenario = Label(
            Pinned("Scenario", card.Owner, Top, new Vector2(0, -34), new Vector2(660, 34)),
            "",
            MenuStyle.Body,
            bold: true,
            UiAlign.Middle,
            MenuStyle.Dim
        );
        hud.resultTitle = Label(
            Pinned("Title", card.Owner, Top, new Vector2(0, -70), new Vector2(680, 84)),
            "",
            72,
            bold: true,
            UiAlign.Middle
        );

        // Three stars of 110 and two gaps of 30 make 390.
        var stars = Pinned(
            "Stars",
            card.Owner,
            Top,
            new Vector2(0, -170),
            new Vector2(3 * StarSize.X + 60, StarSize.Y)
        );
        for (int i = 0; i < 3; i++)
        {
            // The star's index less one gives places of -140, 0 and 140 around the middle, so the
            // outer edges land at 195 each way, the ends of the strip. The middle star is raised
            // by 14 to form a shallow arc.
            var star = Pinned(
                "Star " + (i + 1),
                stars.Owner,
                Centre,
                new Vector2((i - 1) * (StarSize.X + 30), i == 1 ? 14 : 0),
                StarSize
            );
            star.Pivot = Centre;
            // The array must already have room for three when the hud is created. Each star starts
            // in the hud's own off colour, to be recoloured when it is earned.
            hud.resultStars[i] = HudKit.Image(star.Owner, "star", hud.starOff);
        }

        hud.resultCaption = Label(
            Pinned("Caption", card.Owner, Top, new Vector2(0, -310), new Vector2(600, 30)),
            "",
            MenuStyle.Caption,
            bold: true,
            UiAlign.Middle,
            MenuStyle.Accent
        );
        // Follows straight on from the caption, which ends at 310 + 30 = 340, and leaves 8 units
        // before the best time at 444.
        hud.resultTime = Label(
            Pinned("Value", card.Owner, Top, new Vector2(0, -340), new Vector2(600, 96)),
            "",
            MenuStyle.Display * 0.8f,
            bold: true,
            UiAlign.Middle
        );
        hud.resultBest = Label(
            Pinned("Best", card.Owner, Top, new Vector2(0, -444), new Vector2(660, 32)),
            "",
            MenuStyle.Body,
            color: MenuStyle.Dim,
            align: UiAlign.Middle
        );

        var chip = Pinned("New Best", card.Owner, TopRight, new Vector2(-40, -320), new Vector2(150, 44));
        Panel(chip, MenuStyle.Accent, slant: 0.2f, radius: 6);
        Label(
            Filling("Text", chip.Owner),
            "NEW BEST",
            MenuStyle.Caption,
            bold: true,
            UiAlign.Middle,
            MenuStyle.OnAccent
        );
        // Keeps the chip's object rather than its label, so plate and text show and hide as one.
        hud.newBestChip = chip.Owner;

        // Three buttons of 214 are pinned to the row's left, centre and right; they take 642 of
        // its 680, which leaves 19 between neighbours. Wider buttons need a wider row.
        var row = Pinned("Buttons", card.Owner, Bottom, new Vector2(0, 28), new Vector2(680, MenuStyle.ButtonHeight));
        var size = new Vector2(214, MenuStyle.ButtonHeight);
        var menu = Button(row.Owner, "Menu", "MENU", "back", accent: false, size);
        menu.Frame.Pin(new Vector2(0, 0.5f), Vector2.Zero, size);
        var retry = Button(row.Owner, "Retry", "RETRY", "reset", accent: false, size);
        retry.Frame.Pin(Centre, Vector2.Zero, size);
        // Drawn in the accent colour, unlike the other two, to stand out as the main choice.
        var next = Button(row.Owner, "Next", "NEXT", "play", accent: true, size);
        next.Frame.Pin(new Vector2(1, 0.5f), Vector2.Zero, size);
        hud.menuButton = menu.Button;
        hud.retryButton = retry.Button;
        hud.nextButton = next.Button;
        // Refers to the whole panel with its backdrop, so hiding it also gives the pointer back to
        // the HUD; hiding just the card would leave the screen dimmed and blocked.
        hud.resultPanel = panel.Owner;
    }
}
