/*
 * Builds the chooser for free-roam maps: scrolling cards on the left, and on the right a large
 * preview above a strip with the player's vehicle. Build puts an empty UISelectGroup and
 * MapSelectPanel on the screen's root; BuildList then gives the group one item per catalog map,
 * and BuildDetail hands both components the pictures, texts and buttons they work on. ShowFirst
 * writes the first map into those targets, so it has to come after BuildDetail. Positions are
 * fixed sums in canvas units, so a changed size must be carried through to its neighbours.
 */
using System.Numerics;
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Ui.Kit;
using Varnok.Game.Ui.Menus;
using Varnok.Game.Ui.Widgets;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using static Varnok.Game.Scenes.Menu.MenuParts;

namespace Varnok.Game.Scenes.Menu;

/// <summary>The map select screen: the free-roam maps, the chosen one's picture, the chosen vehicle and Start. Main thread.</summary>
internal static class MapsScreen
{
    /// <summary>
    /// MenuParts.Screen stores this id in the MenuScreen, and navigator.Open takes ids of this
    /// kind.
    /// </summary>
    public const string Id = "maps";
    /// <summary>
    /// The map's scene name completes this path, so a picture must be named exactly after its
    /// scene; otherwise PictureOf falls back to the map from above.
    /// </summary>
    public const string PictureFolder = "Skelvig/Pictures/Maps/";

    /// <summary>
    /// The detail's left edge follows from it: 72 margin + 520 list + 40 gap = 632.
    /// </summary>
    private const float ListWidth = 520;
    private const float CardHeight = 132;
    /// <summary>
    /// Shared by the select group and ShowFirst, so that the first picture is framed like the ones
    /// chosen later.
    /// </summary>
    private const float PreviewAspect = 16f / 9;

    /// <summary>
    /// Returns the screen without registering it; the caller adds it to navigator.screens.
    /// </summary>
    public static MenuScreen Build(SceneObject canvas, MenuNavigator navigator)
    {
        var (root, screen, _, header) = Screen(canvas, Id, "Maps", "CHOOSE A MAP", navigator.Back);

        // Without a catalog the screen is still built, with no cards and blank captions.
        var maps = MapCatalog.Instance?.maps ?? [];
        var list = Node("List", root.Owner);
        list.AnchorMin = new Vector2(0, 0);
        list.AnchorMax = new Vector2(0, 1);
        list.OffsetMin = new Vector2(MenuStyle.Margin, MenuStyle.Margin);
        // Both anchors lie on the left edge, so the x offset is a plain distance from it: 72 + 520
        // = 592. The top stops 170 below the screen's edge, level with the detail.
        list.OffsetMax = new Vector2(MenuStyle.Margin + ListWidth, -MenuStyle.HeaderHeight - 20);
        var detail = Filling(
            "Detail",
            root.Owner,
            MenuStyle.Margin + ListWidth + 40,
            MenuStyle.Margin,
            MenuStyle.Margin,
            MenuStyle.HeaderHeight + 20
        );

        var select = root.Owner.Add(new UISelectGroup { previewAspect = PreviewAspect });
        // The entries and the cards of BuildList both follow the order of maps, so one index means
        // the same map in each. Sort or filter maps itself, not just one of the two.
        var panel = root.Owner.Add(
            new MapSelectPanel
            {
                maps = [.. maps.Select(map => new MapSelectPanel.MapEntry(map.scene, map.title))],
                list = select,
                placeholder = UIKit.Instance?.vehiclePlaceholder,
            }
        );
        BuildList(list, select, maps);
        BuildDetail(detail, select, panel, navigator);
        // The captions start blank and the preview has no texture, so the first map is written in
        // by hand.
        if (maps.Length > 0)
            ShowFirst(select, maps[0]);

        // The header starts at once, the list after 0.06 seconds and the detail after 0.12.
        Entrance(screen, header, (list, FromLeft), (detail, FromBelow));
        // The button exists only once BuildDetail has run.
        screen.firstSelected = panel.startButton;
        return screen;
    }

    /// <summary>The picture that stands for a map: its view from the ground, else its map from above.</summary>
    public static Texture? PictureOf(MapCatalog.Map map) =>
        Packaged.Load<Texture>(PictureFolder + map.scene) ?? map.topDown;

    /// <summary>
    /// Makes a card per map inside a clipped, vertically scrolling viewport and registers each as
    /// an item of the select group. The card's object carries the button, and the item ties it to
    /// its outline and to the texts and picture for the detail.
    /// </summary>
    private static void BuildList(UiRect list, UISelectGroup select, MapCatalog.Map[] maps)
    {
        var viewport = Filling("Viewport", list.Owner);
        Scroller(viewport, vertical: true, out var content);
        content.Owner.Add(
            new UiRow
            {
                Vertical = true,
                Spacing = 16,
                StretchAcross = true,
                FitContent = true,
            }
        );
        foreach (var map in maps)
        {
            var card = Node("Map_" + map.scene, content.Owner);
            card.SetSize(new Vector2(ListWidth, CardHeight));
            var face = Panel(card, MenuStyle.Panel, slant: 0.06f, radius: 10);
            // Panel turns the pointer off; the card needs it on for clicks to reach its button, as
            // its thumbnail, texts and outline ignore the pointer.
            face.PointerTarget = true;
            var thumb = Pinned("Thumb", card.Owner, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(176, 99));
            var picture = thumb.Owner.Add(new UiPicture { PointerTarget = false });
            // A map with neither picture keeps its card, with an untextured thumbnail.
            if (PictureOf(map) is { } texture)
            {
                picture.Texture = texture;
                // The window is worked out for the thumbnail's own shape, 176 x 99, which is 16:9
                // like the large preview.
                picture.UvWindow = UISelectGroup.Envelope(texture, 176f / 99);
            }
            // The texts start at 222, which is 22 past the thumbnail's right edge (24 + 176), and
            // are 270 wide, which leaves 28 free at the card's right.
            Label(
                Pinned(
                    "Title",
                    card.Owner,
                    new Vector2(0, 0.5f),
                    new Vector2(222, 24),
                    new Vector2(ListWidth - 250, 40)
                ),
                map.title,
                MenuStyle.Body,
                bold: true
            );
            // Two lines under the title, so that a long subtitle keeps the caption size rather than shrinking to fit.
            var subtitle = Label(
                Pinned(
                    "Subtitle",
                    card.Owner,
                    new Vector2(0, 0.5f),
                    new Vector2(222, -28),
                    new Vector2(ListWidth - 250, 56)
                ),
                map.subtitle,
                MenuStyle.Caption,
                align: UiAlign.TopLeft,
                color: MenuStyle.Dim
            );
            subtitle.Wrap = true;
            var highlightRect = Filling("Highlight", card.Owner);
            // An outline without a fill, with the face's slant and radius so that the two edges
            // coincide; change them together.
            var highlight = highlightRect.Owner.Add(
                new SlantedGraphic
                {
                    slant = 0.06f,
                    cornerRadius = 10,
                    fill = false,
                    outlineWidth = 4,
                }
            );
            highlight.outlineColor = MenuStyle.Accent;
            highlight.PointerTarget = false;
            select.items.Add(
                new UISelectGroup.Item
                {
                    button = card.Owner.Add(new UiButton()),
                    highlight = highlight,
                    title = map.title,
                    subtitle = map.subtitle,
                    description = $"{map.points.Length} START POINTS",
                    preview = PictureOf(map),
                }
            );
        }
    }

    /// <summary>
    /// Fills the right-hand side and stores each piece in the field of the select group or panel
    /// that uses it. Build and ShowFirst read some of these fields afterwards.
    /// </summary>
    private static void BuildDetail(UiRect detail, UISelectGroup select, MapSelectPanel panel, MenuNavigator navigator)
    {
        // The 220 kept free below holds the vehicle strip of 196 and a gap of 24.
        var pictureFrame = Filling("Picture", detail.Owner, 0, 220, 0, 0);
        Panel(pictureFrame, MenuStyle.Panel, slant: 0.02f, radius: 12);
        var picture = Filling("Preview", pictureFrame.Owner, 14, 14, 14, 14);
        select.previewTarget = picture.Owner.Add(new UiPicture { PointerTarget = false });
        var shade = Pinned("Shade", pictureFrame.Owner, BottomLeft, new Vector2(14, 14), new Vector2(980, 190));
        Panel(shade, new(0, 0, 0, 0.55f), slant: 0.08f, radius: 4);
        var captions = Pinned("Captions", pictureFrame.Owner, BottomLeft, new Vector2(44, 34), new Vector2(900, 150));
        select.titleTarget = Text(captions.Owner, "Title", "", MenuStyle.Title, bold: true);
        // The three texts share a box 150 high: the title takes 84 to 150 from the bottom, the
        // subtitle 44 to 84 and the start points 0 to 40.
        select.titleTarget.Frame.Fill(0, 84, 0, 0);
        select.subtitleTarget = Text(captions.Owner, "Subtitle", "", MenuStyle.Body);
        select.subtitleTarget.Frame.Fill(2, 44, 0, 66);
        select.descriptionTarget = Text(
            captions.Owner,
            "Points",
            "",
            MenuStyle.Caption,
            bold: true,
            color: MenuStyle.Accent
        );
        select.descriptionTarget.Frame.Fill(2, 0, 0, 110);

        var car = Node("Vehicle", detail.Owner);
        car.AnchorMin = new Vector2(0, 0);
        car.AnchorMax = new Vector2(1, 0);
        car.Pivot = new Vector2(0.5f, 0);
        car.OffsetMin = Vector2.Zero;
        // With both anchors on the bottom edge, this makes a strip as wide as the detail and 196
        // high.
        car.OffsetMax = new Vector2(0, 196);
        Panel(car, MenuStyle.Panel, slant: 0.04f, radius: 12);
        var photoRect = Pinned("Photo", car.Owner, new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(256, 160));
        panel.vehiclePhoto = photoRect.Owner.Add(new UiPicture { PointerTarget = false });
        Label(
            Pinned("Caption", car.Owner, TopLeft, new Vector2(304, -24), new Vector2(500, 28)),
            "YOUR VEHICLE",
            MenuStyle.Caption,
            bold: true,
            color: MenuStyle.Accent
        );
        panel.vehicleName = Label(
            Pinned("Name", car.Owner, TopLeft, new Vector2(304, -56), new Vector2(520, 52)),
            "",
            MenuStyle.Heading,
            bold: true
        );
        panel.vehicleInfo = Label(
            Pinned("Info", car.Owner, TopLeft, new Vector2(306, -112), new Vector2(520, 32)),
            "",
            MenuStyle.Caption,
            color: MenuStyle.Dim
        );

        var change = Button(car.Owner, "Change", "CHANGE", "car", accent: false, new Vector2(250, 68));
        // The size repeats the one given to Button, which derives the icon and the label's inset
        // from it. The two buttons fill the strip's height: 24 + 68 + 12 + 68 + 24 = 196.
        change.Frame.Pin(new Vector2(1, 1), new Vector2(-24, -24), new Vector2(250, 68));
        // The car list drives off on the session's map, so the map picked here becomes it first.
        change.Button.Clicked += () =>
        {
            // With nothing picked, the session keeps the map it had, and the car list opens all
            // the same.
            if (panel.PickedScene is { } scene)
                GameSession.SelectedMap = scene;
            navigator.Open(CarsScreen.Id);
        };
        var start = Button(car.Owner, "Start", "START", "flag", accent: true, new Vector2(250, 68));
        start.Frame.Pin(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(250, 68));
        panel.startButton = start.Button;
    }

    /// <summary>
    /// Shows a map in the detail without a selection being made. It needs the targets set by
    /// BuildDetail, and its texts must match those of the items in BuildList, or the wording would
    /// change when the same map is chosen.
    /// </summary>
    private static void ShowFirst(UISelectGroup select, MapCatalog.Map map)
    {
        select.titleTarget!.Text = map.title;
        select.subtitleTarget!.Text = map.subtitle;
        select.descriptionTarget!.Text = $"{map.points.Length} START POINTS";
        if (PictureOf(map) is { } texture)
        {
            select.previewTarget!.Texture = texture;
            select.previewTarget.UvWindow = UISelectGroup.Envelope(texture, PreviewAspect);
        }
    }
}
