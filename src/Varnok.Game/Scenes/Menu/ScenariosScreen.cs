/*
 * Builds the scenario chooser: mode tabs over a scrolling grid of level cards on the left, and a
 * fixed-height detail of the chosen level on the right. The code here makes only the widgets,
 * mostly with blank texts, and stores them in a ScenarioSelectPanel on the screen's root.
 * BuildList hands that panel the tabs, the grid and MakeCard as its card factory, so no card is
 * made while the screen is built. BuildDetail stacks its blocks downwards by the same step
 * constants that add up to DetailHeight, so a block's size and the total change together.
 */
using System.Numerics;
using Varnok.Game.Sessions.Scenarios;
using Varnok.Game.Ui.Kit;
using Varnok.Game.Ui.Menus;
using Varnok.Game.Ui.Widgets;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using static Varnok.Game.Scenes.Menu.MenuParts;

namespace Varnok.Game.Scenes.Menu;

/// <summary>The scenario select screen: mode tabs over the level cards, and the chosen level's detail. Main thread.</summary>
internal static class ScenariosScreen
{
    public const string Id = "scenarios";

    /// <summary>
    /// Less the padding on both sides, this leaves 732 for the detail's content.
    /// </summary>
    private const float DetailWidth = 780;
    private const float Padding = 24;
    /// <summary>
    /// As wide as the content and 3.8 times as wide as high: 732 / 3.8 is about 192.6.
    /// </summary>
    private const float PreviewHeight = (DetailWidth - 2 * Padding) / 3.8f;

    /// <summary>The title, info line and two lines of description, with the gap under them.</summary>
    private const float TextsStep = 160;
    private const float ObjectiveStep = 44;
    /// <summary>
    /// Three rows of 44 and a gap of 10 make 142. The loops in BuildDetail and MakeCard count to
    /// three on their own, so another objective needs changes there too.
    /// </summary>
    private const float ObjectivesStep = 3 * ObjectiveStep + 10;
    private const float BestStep = 48;
    private const float VehicleHeight = 88;
    /// <summary>
    /// The strip's height and the gap under it: 88 + 12 = 100.
    /// </summary>
    private const float VehicleStep = VehicleHeight + 12;
    private const float RivalsHeight = 56;
    private const float RivalTabHeight = 52;

    /// <summary>Every block from the picture down to the rivals row, then the start button under them.</summary>
    private const float DetailHeight =
        Padding
        + PreviewHeight
        + 12
        + TextsStep
        + ObjectivesStep
        + BestStep
        + VehicleStep
        + RivalsHeight
        + 12
        + MenuStyle.ButtonHeight
        + Padding;
    /// <summary>
    /// The space between the list and the detail; ListAndDetail takes it off the list's width.
    /// </summary>
    private const float Gap = 40;
    private static readonly Vector2 CardSize = new(330, 300);
    /// <summary>
    /// In order: the row's size, the gap between tabs, a tab's size, the font size and the accent
    /// bar's width. Seven tabs fit the row, 7 x 136 + 6 x 6 = 988 of 1000; an eighth would need
    /// 1130.
    /// </summary>
    private static readonly TabLook Tabs = new(new Vector2(1000, 60), 6, new Vector2(136, 56), MenuStyle.Caption, 140);
    /// <summary>
    /// The order sets the order of the tabs, so the tab at index 0 stands for one rival. Three tabs
    /// of 170 with gaps of 10 take 530 of the 540 wide row, so a fourth needs a wider one.
    /// </summary>
    private static readonly string[] RivalNames = ["1 RIVAL", "2 RIVALS", "3 RIVALS"];

    /// <summary>
    /// Returns the screen for the caller to add to the navigator. The panel joins the root empty,
    /// and the two build methods fill it.
    /// </summary>
    public static MenuScreen Build(SceneObject canvas, MenuNavigator navigator)
    {
        var (root, screen, _, header) = Screen(canvas, Id, "Scenarios", "SCENARIOS", navigator.Back);
        var trophies = Button(
            header.Owner,
            "Achievements",
            "ACHIEVEMENTS",
            "flag",
            accent: false,
            new Vector2(300, 64)
        );
        // The button covers 880 to 1180 of the header's 1200. The title starts at 250 in the same
        // band, so its words have 630 units before they meet the button.
        trophies.Frame.Pin(new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(300, 64));
        trophies.Button.Clicked += () => navigator.Open(AchievementsScreen.Id);

        // At the reference width of 1920 the list gets 1920 - 72 - 892 = 956: room for two cards
        // of 330 with a gap of 22, while three would need 1034.
        var (list, detail) = ListAndDetail(root, new Vector2(DetailWidth, DetailHeight), Gap);
        var panel = root.Owner.Add(new ScenarioSelectPanel { placeholder = UIKit.Instance?.vehiclePlaceholder });
        BuildList(list, panel);
        BuildDetail(detail, panel);

        Entrance(screen, header, (list, FromBelow), (detail, FromRight));
        // Only valid after BuildDetail, which creates the start button.
        screen.firstSelected = panel.startButton;
        return screen;
    }

    /// <summary>
    /// Sets up the tabs and the empty scrolling grid, and gives the panel what it needs to fill
    /// that grid.
    /// </summary>
    private static void BuildList(UiRect list, ScenarioSelectPanel panel)
    {
        // Without a catalog there are no tabs, but the grid and the factory are still set.
        var modes = ScenarioCatalog.Instance?.modes ?? [];
        panel.modeTabs = TextTabs(list, Tabs, modes.Select(mode => (mode.id, mode.title)));

        // The top inset of 90 clears the 60 high tab row and the accent bar, which reaches 64
        // below the list's top.
        var viewport = Filling("Cards", list.Owner, 0, 0, 0, 90);
        panel.scroll = Scroller(viewport, vertical: true, out var content);
        content.Owner.Add(
            new UiGrid
            {
                CellSize = CardSize,
                Spacing = new Vector2(22),
                FitContent = true,
            }
        );
        panel.content = content;
        // The method itself is passed, not a card: each call makes one new card under the parent
        // it is given.
        panel.cardFactory = MakeCard;
    }

    /// <summary>
    /// Makes one blank card and returns its component with the widgets stored in it. Nothing here
    /// depends on a level, so whoever calls it has to fill in the photo and the texts.
    /// </summary>
    private static ScenarioCard MakeCard(UiRect parent)
    {
        var frame = Node("Card", parent.Owner);
        frame.SetSize(CardSize);
        var face = Panel(frame, MenuStyle.Panel, slant: 0, radius: 10);
        // Panel leaves the pointer off, and without it a click on the face would not reach the
        // card's button.
        face.PointerTarget = true;
        float photoWidth = CardSize.X - 16;
        // The photo is 314 wide and about 176 high, so it ends some 116 above the card's bottom;
        // the title takes 52 to 88 there and the best result 16 to 44.
        var photoRect = Pinned(
            "Photo",
            frame.Owner,
            TopLeft,
            new Vector2(8, -8),
            new Vector2(photoWidth, photoWidth / 1.78f)
        );
        var photo = photoRect.Owner.Add(new UiPicture { PointerTarget = false });
        var chip = Pinned("Chip", frame.Owner, TopLeft, new Vector2(16, -16), new Vector2(120, 30));
        Panel(chip, MenuStyle.Accent, slant: 0.2f, radius: 4);
        var chipText = Label(
            Filling("Text", chip.Owner, 8, 0, 8, 0),
            "",
            MenuStyle.Caption * 0.85f,
            bold: true,
            UiAlign.Middle,
            MenuStyle.OnAccent
        );
        var title = Label(
            Pinned("Title", frame.Owner, BottomLeft, new Vector2(16, 52), new Vector2(CardSize.X - 32, 36)),
            "",
            MenuStyle.Body,
            bold: true
        );
        var best = Label(
            Pinned("Best", frame.Owner, BottomLeft, new Vector2(16, 16), new Vector2(CardSize.X - 140, 28)),
            "",
            MenuStyle.Caption,
            color: MenuStyle.Dim
        );

        // Made before the stars, because they take their first colour from its starOff; it is
        // added to the frame at the end, once its fields are set.
        var card = new ScenarioCard
        {
            photo = photo,
            chipLabel = chipText,
            titleLabel = title,
            bestLabel = best,
        };
        for (int i = 0; i < 3; i++)
        {
            // Placed from the right edge, so that star 1 ends up leftmost: the x offsets are -84,
            // -50 and -16. Star 1 begins at 216 from the card's left, just clear of the best
            // label, which ends at 206.
            var star = Pinned(
                "Star " + (i + 1),
                frame.Owner,
                BottomRight,
                new Vector2(-16 - (2 - i) * 34, 14),
                new Vector2(30, 30)
            );
            card.stars[i] = Hud.HudKit.Image(star.Owner, "star", card.starOff);
        }

        // A dark sheet over the whole card with the padlock as its child. The card gets the
        // sheet's object, so that hiding or showing it takes the padlock along.
        var locked = Filling("Locked", frame.Owner);
        locked.Owner.Add(new SlantedGraphic { slant = 0, cornerRadius = 10 }).Color = new Color(
            0.05f,
            0.05f,
            0.06f,
            0.72f
        );
        Hud.HudKit.Image(
            Pinned("Padlock", locked.Owner, Centre, new Vector2(0, 30), new Vector2(64)).Owner,
            "locked",
            MenuStyle.White
        );
        card.lockedOverlay = locked.Owner;

        // Only an outline, with the face's radius and no slant, so that it runs along the card's
        // edge.
        var highlight = Filling("Highlight", frame.Owner)
            .Owner.Add(
                new SlantedGraphic
                {
                    slant = 0,
                    cornerRadius = 10,
                    fill = false,
                    outlineWidth = 4,
                }
            );
        highlight.outlineColor = MenuStyle.Accent;
        highlight.PointerTarget = false;
        card.highlight = highlight;
        card.button = frame.Owner.Add(new UiButton());
        frame.Owner.Add(new UIHoverScale());
        return frame.Owner.Add(card);
    }

    /// <summary>
    /// Lays the detail out from top to bottom and stores each widget that the panel works on. The
    /// running y is the top of the current block, measured from the detail's top edge and negative
    /// downwards.
    /// </summary>
    private static void BuildDetail(UiRect detail, ScenarioSelectPanel panel)
    {
        Panel(detail, MenuStyle.Panel, slant: 0.02f, radius: 12);
        float inner = DetailWidth - 2 * Padding;
        var previewRect = Pinned(
            "Preview",
            detail.Owner,
            TopLeft,
            new Vector2(Padding, -Padding),
            new Vector2(inner, PreviewHeight)
        );
        panel.preview = previewRect.Owner.Add(new UiPicture { PointerTarget = false });
        // The first text block starts at about -24 - 192.6 - 12 = -228.6, just under the picture.
        float y = -Padding - PreviewHeight - 12;
        panel.titleLabel = Label(
            Pinned("Title", detail.Owner, TopLeft, new Vector2(24, y), new Vector2(inner, 56)),
            "",
            MenuStyle.Title * 0.85f,
            bold: true
        );
        panel.infoLabel = Label(
            Pinned("Info", detail.Owner, TopLeft, new Vector2(26, y - 56), new Vector2(inner, 30)),
            "",
            MenuStyle.Caption,
            bold: true,
            color: MenuStyle.Accent
        );
        var description = Label(
            Pinned("Description", detail.Owner, TopLeft, new Vector2(26, y - 88), new Vector2(inner, 64)),
            "",
            MenuStyle.Body * 0.9f,
            color: MenuStyle.Dim
        );
        description.Wrap = true;
        // Label turns shrinking on. Here a long description keeps its size and wraps instead,
        // within a box 64 high.
        description.ShrinkToFit = false;
        panel.descriptionLabel = description;

        y -= TextsStep;
        var objectives = Pinned(
            "Objectives",
            detail.Owner,
            TopLeft,
            new Vector2(24, y),
            new Vector2(inner, 3 * ObjectiveStep)
        );
        // The parent of the three rows, so that the panel can act on them as one.
        panel.objectivesGroup = objectives.Owner;
        for (int i = 0; i < 3; i++)
        {
            // Rows are 40 high at steps of 44, so their tops lie at 0, -44 and -88 in the group.
            var row = Pinned(
                "Objective " + (i + 1),
                objectives.Owner,
                TopLeft,
                new Vector2(0, -i * ObjectiveStep),
                new Vector2(inner, 40)
            );
            var box = Pinned("Check", row.Owner, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(32, 32));
            panel.objectiveChecks[i] = Panel(box, MenuStyle.Faint, slant: 0, radius: 6);
            panel.objectiveMarks[i] = Hud.HudKit.Image(
                Pinned("Tick", box.Owner, Centre, Vector2.Zero, new Vector2(22)).Owner,
                "star",
                MenuStyle.Dim
            );
            panel.objectiveLabels[i] = Label(
                Pinned("Text", row.Owner, new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(inner - 260, 36)),
                "",
                MenuStyle.Body
            );
            // The medal values run against the rows: row 0 fills index 2, row 1 index 1 and row 2
            // index 0, while the checks, marks and labels use the row's own index. Code that pairs
            // a medal with its row has to turn the index round.
            panel.medalValues[2 - i] = Label(
                Pinned("Medal", row.Owner, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(200, 36)),
                "",
                MenuStyle.Body,
                bold: true,
                UiAlign.Right
            );
        }

        y -= ObjectivesStep;
        var bestRow = Pinned("Best", detail.Owner, TopLeft, new Vector2(24, y), new Vector2(inner, 40));
        panel.bestCaption = Label(
            Pinned("Caption", bestRow.Owner, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(300, 32)),
            "PERSONAL BEST",
            MenuStyle.Caption,
            bold: true,
            color: MenuStyle.Dim
        );
        panel.bestLabel = Label(
            Pinned("Value", bestRow.Owner, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(300, 36)),
            "--",
            MenuStyle.Heading,
            bold: true,
            UiAlign.Right
        );

        y -= BestStep;
        var vehicle = Pinned("Vehicle", detail.Owner, TopLeft, new Vector2(24, y), new Vector2(inner, VehicleHeight));
        Panel(vehicle, MenuStyle.PanelRaised, slant: 0.02f, radius: 8);
        var photo = Pinned("Photo", vehicle.Owner, new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(128, 80));
        panel.vehiclePhoto = photo.Owner.Add(new UiPicture { PointerTarget = false });
        Label(
            Pinned("Caption", vehicle.Owner, TopLeft, new Vector2(152, -10), new Vector2(300, 26)),
            "YOUR CAR",
            MenuStyle.Caption,
            bold: true,
            color: MenuStyle.Dim
        );
        // The name runs from 152 to 524 and the change button begins at 526, so neither can grow
        // without the other giving way.
        panel.vehicleName = Label(
            Pinned("Name", vehicle.Owner, BottomLeft, new Vector2(152, 10), new Vector2(inner - 360, 40)),
            "",
            MenuStyle.Heading,
            bold: true
        );
        // With no icon, Button centres the label.
        var change = Button(vehicle.Owner, "Change", "CHANGE", null, accent: false, new Vector2(190, 60));
        change.Frame.Pin(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(190, 60));
        // The panel gets the button's whole object here, while for the start button it gets the
        // UiButton component.
        panel.changeButton = change.Frame.Owner;

        y -= VehicleStep;
        var rivals = Pinned("Rivals", detail.Owner, TopLeft, new Vector2(24, y), new Vector2(inner, RivalsHeight));
        // Holds the caption, the tabs and the underline, so that the whole row can be shown or
        // hidden at once.
        panel.rivalsGroup = rivals.Owner;
        Label(
            Pinned("Caption", rivals.Owner, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(160, 32)),
            "RIVALS",
            MenuStyle.Caption,
            bold: true,
            color: MenuStyle.Dim
        );
        var rivalRow = Pinned(
            "Choices",
            rivals.Owner,
            new Vector2(1, 0.5f),
            Vector2.Zero,
            new Vector2(540, RivalTabHeight)
        );
        rivalRow.Owner.Add(new UiRow { Spacing = 10 });
        // The group and its underline sit on the outer rectangle, not on the row, so that the row
        // lays out nothing but tabs.
        var rivalTabs = rivals.Owner.Add(new UITabGroup());
        foreach (string name in RivalNames)
        {
            var tab = Node("Rivals_" + name, rivalRow.Owner);
            tab.Owner.Add(new UiLayoutItem { PreferredWidth = 170, PreferredHeight = RivalTabHeight });
            // The tab's face takes the pointer, or a click on it would reach no button.
            Panel(tab, MenuStyle.PanelRaised, slant: 0.1f, radius: 6).PointerTarget = true;
            var label = Label(tab, name, MenuStyle.Caption, bold: true, UiAlign.Middle);
            rivalTabs.tabs.Add(new UITabGroup.Tab { button = tab.Owner.Add(new UiButton()), label = label });
        }
        var underline = Pinned(
            "Indicator",
            rivals.Owner,
            new Vector2(1, 0.5f),
            new Vector2(0, -30),
            new Vector2(170, 5)
        );
        Panel(underline, MenuStyle.Accent, slant: -1, radius: 0);
        rivalTabs.indicator = underline;
        // The bar follows the chosen tab's centre: this keeps it just under the tab, not across its words.
        rivalTabs.indicatorOffset = new Vector2(0, -RivalTabHeight / 2 - 1);
        panel.rivalsTabs = rivalTabs;

        var start = Button(
            detail.Owner,
            "Start",
            "START",
            "play",
            accent: true,
            new Vector2(inner, MenuStyle.ButtonHeight)
        );
        // Pinned to the bottom, not to y. Its top lies 24 + 76 = 100 above the detail's lower
        // edge, which is 12 under the rivals row as long as DetailHeight matches the steps above.
        start.Frame.Pin(new Vector2(0.5f, 0), new Vector2(0, Padding), new Vector2(inner, MenuStyle.ButtonHeight));
        panel.startButton = start.Button;
        panel.startLabel = start.Label;
    }
}
