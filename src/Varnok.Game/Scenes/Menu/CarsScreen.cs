/*
 * Lays out the vehicle list and the card of the chosen car, and wires their widgets into a
 * VehicleBrowser. Build adds the browser to the screen's root first, then BuildList and
 * BuildDetail store the tabs, scroll area, labels and button they make in its fields. Tiles come
 * later, when the browser calls MakeTile as its factory. The menu and a running map share the
 * layout and differ in the way back and the mode passed in.
 */
using System.Numerics;
using Varnok.Game.Ui.Kit;
using Varnok.Game.Ui.Menus;
using Varnok.Game.Ui.Widgets;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using static Varnok.Game.Scenes.Menu.MenuParts;

namespace Varnok.Game.Scenes.Menu;

/// <summary>The vehicle list: class tabs over a grid of tiles, and the chosen car's picture, stats and Drive button. Main thread.</summary>
internal static class CarsScreen
{
    public const string Id = "cars";

    private const float DetailWidth = 760;
    private const float Gap = 40;

    /// <summary>The picture, name, class, stats and the button under them, with the panel's padding.</summary>
    private const float DetailHeight =
        24 + (DetailWidth - 48) / 2.4f + 20 + 120 + 4 * 52 + 24 + MenuStyle.ButtonHeight + 24;
    /// <summary>
    /// The photo takes 300 - 16 = 284 of the width and 284 / 1.56 = 182 of the height. With its
    /// inset of 8 it ends at 190, which leaves 72 of the 262 for the name and class.
    /// </summary>
    private static readonly Vector2 TileSize = new(300, 262);
    private static readonly string[] TabNames = ["ALL", "CARS", "OFFROAD", "TRUCKS"];
    private static readonly TabLook Tabs = new(new Vector2(880, 64), 10, new Vector2(190, 56), MenuStyle.Body, 200);
    /// <summary>
    /// Row order is slot order: entry i stands beside statFills[i] and statValues[i] of the
    /// browser, so moving an entry changes which figure its caption names. The card's height and
    /// the stats box both reckon with four rows.
    /// </summary>
    private static readonly (string Icon, string Name)[] Stats =
    [
        ("weight", "MASS"),
        ("torque", "TORQUE"),
        ("gearbox", "GEARS"),
        ("wheel", "WHEELS"),
    ];

    public static MenuScreen Build(SceneObject canvas, MenuNavigator navigator) =>
        Build(canvas, navigator.Back, VehicleBrowser.Mode.Menu);

    /// <summary>The screen with a way back of its own, in the menu or, for the driving HUD, in a running map.</summary>
    public static MenuScreen Build(SceneObject canvas, Action goBack, VehicleBrowser.Mode mode)
    {
        var (root, screen, _, header) = Screen(canvas, Id, "Cars", "VEHICLES", goBack);
        // Empty in the menus; the garage names what its pick is for here.
        var subtitle = Pinned(
            "Subtitle",
            header.Owner,
            new Vector2(0, 0.5f),
            new Vector2(600, 0),
            new Vector2(600, 40)
        );
        Label(subtitle, "", MenuStyle.Caption, color: MenuStyle.Accent);

        var (list, detail) = ListAndDetail(root, new Vector2(DetailWidth, DetailHeight), Gap);

        // Has to come before the two builders, which write into it. Without a UIKit instance the
        // placeholder picture is null.
        var browser = root.Owner.Add(
            new VehicleBrowser { mode = mode, placeholder = UIKit.Instance?.vehiclePlaceholder }
        );
        BuildList(list, browser);
        BuildDetail(detail, browser);

        Entrance(screen, header, (list, FromBelow), (detail, FromRight));
        // BuildDetail sets driveButton, so this read has to stay after that call.
        screen.firstSelected = browser.driveButton;
        return screen;
    }

    private static void BuildList(UiRect list, VehicleBrowser browser)
    {
        // Both halves of each pair are the same text, so rewording a tab's caption changes the
        // other half too.
        browser.classTabs = TextTabs(list, Tabs, TabNames.Select(name => (name, name)));

        var count = Pinned("Count", list.Owner, TopLeft, new Vector2(0, -80), new Vector2(880, 34));
        browser.countLabel = Label(count, "", MenuStyle.Caption, color: MenuStyle.Dim);

        // The 128 kept free at the top holds the tabs and the count line, which runs from 80 to
        // 114.
        var viewport = Filling("Grid", list.Owner, 0, 0, 0, 128);
        browser.scroll = Scroller(viewport, vertical: true, out var content);
        content.Owner.Add(
            new UiGrid
            {
                CellSize = TileSize,
                Spacing = new Vector2(20),
                FitContent = true,
            }
        );
        browser.content = content;
        browser.tileFactory = MakeTile;
    }

    private static VehicleTile MakeTile(UiRect parent)
    {
        var frame = Node("Tile", parent.Owner);
        frame.SetSize(TileSize);
        var face = Panel(frame, MenuStyle.Panel, slant: 0, radius: 8);
        // The face takes the pointer for the whole tile. The photo and the highlight opt out, so
        // they do not stand between the pointer and the button on this frame.
        face.PointerTarget = true;
        var photoRect = Pinned(
            "Photo",
            frame.Owner,
            TopLeft,
            new Vector2(8, -8),
            new Vector2(TileSize.X - 16, (TileSize.X - 16) / 1.56f)
        );
        var photo = photoRect.Owner.Add(new UiPicture { PointerTarget = false });
        var name = Pinned("Name", frame.Owner, BottomLeft, new Vector2(16, 30), new Vector2(TileSize.X - 32, 34));
        var kind = Pinned("Class", frame.Owner, BottomLeft, new Vector2(16, 8), new Vector2(TileSize.X - 32, 24));
        var highlightRect = Filling("Highlight", frame.Owner);
        var highlight = highlightRect.Owner.Add(
            new SlantedGraphic
            {
                slant = 0,
                cornerRadius = 8,
                fill = false,
                outlineWidth = 4,
            }
        );
        highlight.outlineColor = MenuStyle.Accent;
        highlight.PointerTarget = false;
        return frame.Owner.Add(
            new VehicleTile
            {
                button = frame.Owner.Add(new UiButton()),
                photo = photo,
                nameLabel = Label(name, "", MenuStyle.Body, bold: true),
                classLabel = Label(kind, "", MenuStyle.Caption, color: MenuStyle.Dim),
                highlight = highlight,
            }
        );
    }

    private static void BuildDetail(UiRect detail, VehicleBrowser browser)
    {
        Panel(detail, MenuStyle.Panel, slant: 0.02f, radius: 12);
        // Padding of 24 on either side leaves 712, the same width that DetailHeight is worked out
        // from.
        float inner = DetailWidth - 48;
        // The picture has a frame of its own: the garage's buttons stand over the frame's corners, on the picture, and
        // so clear of DRIVE at the foot of the card.
        var previewFrame = Pinned(
            "Preview Frame",
            detail.Owner,
            TopLeft,
            new Vector2(24, -24),
            new Vector2(inner, inner / 2.4f)
        );
        var previewRect = Filling("Preview", previewFrame.Owner);
        browser.preview = previewRect.Owner.Add(new UiPicture { PointerTarget = false });
        // The top edge of what follows the picture: 712 / 2.4 = 296.7, so y = -24 - 296.7 - 20 =
        // -340.7. Title, info and stats hang from it. The stats end at 460.7 + 208 = 668.7 below
        // the top, and 24, the button and 24 more fill DetailHeight exactly.
        float y = -24 - inner / 2.4f - 20;
        browser.titleLabel = Label(
            Pinned("Title", detail.Owner, TopLeft, new Vector2(24, y), new Vector2(inner, 60)),
            "",
            MenuStyle.Title,
            bold: true
        );
        browser.infoLabel = Label(
            Pinned("Info", detail.Owner, TopLeft, new Vector2(26, y - 62), new Vector2(inner, 32)),
            "",
            MenuStyle.Body,
            color: MenuStyle.Dim
        );

        var stats = Pinned("Stats", detail.Owner, TopLeft, new Vector2(24, y - 120), new Vector2(inner, 4 * 52));
        stats.Owner.Add(
            new UiRow
            {
                Vertical = true,
                Spacing = 8,
                StretchAcross = true,
            }
        );
        for (int i = 0; i < Stats.Length; i++)
        {
            var row = Node("Stat_" + Stats[i].Name, stats.Owner);
            // A height of 44 and the spacing of 8 make the 52 per row that the stats box is sized
            // by.
            row.SetSize(new Vector2(inner, 44));
            Icon(
                Pinned("Icon", row.Owner, new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(36)),
                Stats[i].Icon,
                MenuStyle.Dim
            );
            Label(
                Pinned("Name", row.Owner, new Vector2(0, 0.5f), new Vector2(52, 0), new Vector2(150, 36)),
                Stats[i].Name,
                MenuStyle.Caption,
                bold: true,
                color: MenuStyle.Dim
            );
            // The track gets what the caption and value leave: 712 - 210 - 150 = 352 wide, ending
            // at 562, which is 10 short of the value's box.
            var track = Pinned(
                "Track",
                row.Owner,
                new Vector2(0, 0.5f),
                new Vector2(210, 0),
                new Vector2(inner - 210 - 150, 12)
            );
            Panel(track, MenuStyle.Track, slant: 0, radius: 6);
            var fill = Filling("Fill", track.Owner);
            Panel(fill, MenuStyle.Accent, slant: 0, radius: 6);
            browser.statFills[i] = fill;
            browser.statValues[i] = Label(
                Pinned("Value", row.Owner, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(140, 36)),
                "",
                MenuStyle.Body,
                bold: true,
                UiAlign.Right
            );
        }

        var drive = Button(
            detail.Owner,
            "Drive",
            "DRIVE",
            "play",
            accent: true,
            new Vector2(inner, MenuStyle.ButtonHeight)
        );
        // Pinned to the card's foot and not reckoned from y, so taller parts above do not push it
        // down; DetailHeight has to grow with them to keep them apart.
        drive.Frame.Pin(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(inner, MenuStyle.ButtonHeight));
        browser.driveButton = drive.Button;
    }
}
