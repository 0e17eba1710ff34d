/*
 * Builds the map screen on which a point is chosen, either to start from or, in the driving HUD,
 * to travel to. Build lays out the square map, the weather rows and a side panel with the list and
 * the confirm button, then hands these widgets to a FastTravelMap along with MakePin and MakeRow,
 * which it can call for its pins and rows. Texts that depend on the map or the point are created
 * empty for it to fill. StartScreenFit gets the map and the weather parts to size, and
 * SideOfSquare then gives the side panel the width that remains. BuildLayoutPicker adds its row
 * only for a start picker.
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

/// <summary>The start-point picker: the chosen map from above with its numbered points, their list and Start. Main thread.</summary>
internal static class StartScreen
{
    public const string Id = "start";

    /// <summary>
    /// Shared by the map, its fit and the side panel, so that both halves begin at the same height
    /// below the header.
    /// </summary>
    private const float MapTop = 170;
    private const float ListLeft = 40;
    /// <summary>
    /// The pin's corner radii are derived from this, so it has to stay square for the pins to stay
    /// round.
    /// </summary>
    private static readonly Vector2 PinSize = new(54);
    private const float RowHeight = 96;

    // On the start picker the layout picker shares START's row, to its left, so the list keeps its height.
    private const float StartWidthWithLayouts = 320;
    /// <summary>
    /// Equals the bottom offset of 24 given to START in Build, which puts the two on one line.
    /// </summary>
    private const float LayoutRowBottom = 24;
    private static readonly Vector2 LayoutThumb = new(80, 52);
    private const float PickerName = 18;
    private const float PickerInfo = 16;

    public static MenuScreen Build(SceneObject canvas, MenuNavigator navigator) =>
        Build(canvas, navigator.Back, FastTravelMap.Mode.StartPicker);

    /// <summary>The screen with a way back of its own, as a start picker or, for the driving HUD, to travel.</summary>
    public static MenuScreen Build(SceneObject canvas, Action goBack, FastTravelMap.Mode mode)
    {
        // The title and the button text test for InGame, while the layout picker tests for
        // StartPicker. Any further mode would read START POINT but get no layout picker.
        string title = mode == FastTravelMap.Mode.InGame ? "TRAVEL" : "START POINT";
        var (root, screen, _, header) = Screen(canvas, Id, "Start", title, goBack);

        // Inset only at the sides. Top and bottom stay at the parent's edges, which is why heights
        // such as MapTop have to include the header.
        var content = Filling("Content", root.Owner, MenuStyle.Margin, 0, MenuStyle.Margin, 0);
        // The 760 is only a starting size; the square is resized to suit the screen, so nothing
        // else may rely on it.
        var mapFrame = Pinned("Map", content.Owner, TopLeft, new Vector2(0, -MapTop), new Vector2(760));
        var (weatherTitle, weather, traffic) = WeatherRow.Build(content.Owner, mode == FastTravelMap.Mode.InGame);
        // The heights come from WeatherRow's own constants, so the space kept free below the map
        // changes along with the row.
        content.Owner.Add(
            new StartScreenFit
            {
                map = mapFrame,
                weatherTitle = weatherTitle,
                weather = weather,
                traffic = traffic,
                top = MapTop,
                reserve = MenuStyle.Margin - 10 + WeatherRow.Reserve,
                titleGap = WeatherRow.TitleGap,
                titleHeight = WeatherRow.TitleHeight,
            }
        );
        Panel(mapFrame, MenuStyle.Panel, slant: 0, radius: 12);
        var picture = Filling("Picture", mapFrame.Owner, 12, 12, 12, 12);
        // The factories are passed as methods because the number of points isn't known here: no
        // pin or row is made while the screen is built.
        var travel = root.Owner.Add(
            new FastTravelMap
            {
                mode = mode,
                mapImage = picture.Owner.Add(new UiPicture { PointerTarget = false }),
                markerLayer = Filling("Pins", picture.Owner),
                pinFactory = MakePin,
                rowFactory = MakeRow,
            }
        );

        // The side panel's left edge follows the map's size, so the slide of the screen moves a holder around it.
        var holder = Filling("SideHolder", content.Owner);
        // SideOfSquare places this panel with the map's own X. That works because the holder fills
        // the content without insets, so both are measured from the same left edge.
        var side = Node("Side", holder.Owner);
        side.AnchorMin = new Vector2(0, 0);
        side.AnchorMax = new Vector2(1, 1);
        // SideOfSquare needs the full stretch and the pivot at the left. With a map 700 wide at X
        // 0 it sets X to 740 and the width to 740 less than the parent's, so the right edge stays
        // put; another pivot would shift the panel.
        side.Pivot = new Vector2(0, 1);
        side.OffsetMin = new Vector2(0, MenuStyle.Margin);
        side.OffsetMax = new Vector2(0, -MapTop);
        side.Owner.Add(new SideOfSquare { square = mapFrame, gap = ListLeft });
        Panel(side, MenuStyle.Panel, slant: 0.02f, radius: 12);

        // The three texts stack from the top: this one ends at 22 + 40 = 62, the point's title
        // runs from 66 to 122 and the info from 126 to 186. The list's top inset of 196 follows
        // from that, so a taller text means moving the list.
        travel.mapTitle = Label(
            Pinned("MapTitle", side.Owner, TopLeft, new Vector2(30, -22), new Vector2(700, 40)),
            "",
            MenuStyle.Caption,
            bold: true,
            color: MenuStyle.Accent
        );
        travel.titleLabel = Label(
            Pinned("PointTitle", side.Owner, TopLeft, new Vector2(30, -66), new Vector2(740, 56)),
            "",
            MenuStyle.Heading,
            bold: true
        );
        var info = Pinned("PointInfo", side.Owner, TopLeft, new Vector2(30, -126), new Vector2(740, 60));
        travel.infoLabel = Label(info, "", MenuStyle.Body, color: MenuStyle.Dim);
        travel.infoLabel.Wrap = true;

        bool picker = mode == FastTravelMap.Mode.StartPicker;
        var viewport = Filling("List", side.Owner, 20, 120, 20, 196);
        // Both the scroller and its content go to the map component: one to move the list, the
        // other as the place for its rows.
        travel.listScroll = Scroller(viewport, vertical: true, out var list);
        list.Owner.Add(
            new UiRow
            {
                Vertical = true,
                Spacing = 10,
                StretchAcross = true,
                FitContent = true,
            }
        );
        travel.listContent = list;

        var start = Button(
            side.Owner,
            "Start",
            mode == FastTravelMap.Mode.InGame ? "TRAVEL HERE" : "START HERE",
            "flag",
            accent: true,
            new Vector2(picker ? StartWidthWithLayouts : 420, MenuStyle.ButtonHeight)
        );
        // Must match the size given to Button above. The narrower 320 leaves room for the layout
        // picker; without one the button takes 420.
        var startSize = new Vector2(picker ? StartWidthWithLayouts : 420, MenuStyle.ButtonHeight);
        start.Frame.Pin(new Vector2(1, 0), new Vector2(-24, 24), startSize);
        // No click handler is attached here; what confirming does is up to FastTravelMap.
        travel.confirmButton = start.Button;
        if (picker)
            BuildLayoutPicker(side.Owner);

        // A child of the picture, like the pin layer that fills it, so the player and the pins
        // share one coordinate space.
        var marker = Pinned("Player", picture.Owner, Centre, Vector2.Zero, new Vector2(40));
        Icon(marker, "play", MenuStyle.Accent);
        travel.playerMarker = marker;

        Entrance(screen, header, (mapFrame, FromLeft), (side, FromRight));
        screen.firstSelected = start.Button;
        return screen;
    }

    /// <summary>The layout the map starts with, left of START: its picture, name and props, and arrows to step through.</summary>
    private static void BuildLayoutPicker(SceneObject side)
    {
        // Stretched along the panel's bottom edge. The right inset is START's margin, its width
        // and a gap, 24 + 320 + 16 = 360, so the row takes what START leaves and follows the
        // panel's width.
        var row = Node("Layouts", side);
        (row.AnchorMin, row.AnchorMax) = (Vector2.Zero, new Vector2(1, 0));
        (row.OffsetMin, row.OffsetMax) = (
            new Vector2(20, LayoutRowBottom),
            new Vector2(-(24 + StartWidthWithLayouts + 16), LayoutRowBottom + MenuStyle.ButtonHeight)
        );
        var face = Panel(row, MenuStyle.PanelRaised, slant: 0.05f, radius: 8);
        face.PointerTarget = true;
        // Created first but added to the row only at the end of the method, when its fields are
        // filled. The whole card is a button, with its panel as the pointer target.
        var picker = new PropLayoutPicker { cardButton = row.Owner.Add(new UiButton { Target = face }) };

        var thumb = Pinned("Thumb", row.Owner, new Vector2(0, 0.5f), new Vector2(12, 0), LayoutThumb);
        picker.thumb = thumb.Owner.Add(new UiPicture { PointerTarget = false });
        // Lies exactly over the thumbnail, so the picker can swap one for the other without moving
        // the text.
        var placeholder = Pinned("Placeholder", row.Owner, new Vector2(0, 0.5f), new Vector2(12, 0), LayoutThumb);
        Panel(placeholder, MenuStyle.Charcoal, slant: 0, radius: 6);
        picker.placeholder = placeholder.Owner;
        picker.placeholderLabel = Text(
            placeholder.Owner,
            "Label",
            "",
            MenuStyle.Caption - 4,
            bold: true,
            UiAlign.Middle,
            MenuStyle.Dim
        );

        // The name, the count and the arrows share the top line, so that the description has the row's width.
        float textLeft = 12 + LayoutThumb.X + 10;
        const float ArrowSide = 30;
        // Space kept at the right of the name: 12 + 60 + 6 + 56 = 134. The count ends 82 from the
        // right edge and is 52 wide, so it begins at 134, just where the name stops.
        const float TopRight = 12 + 2 * ArrowSide + 6 + 56;
        var name = Filling("Name", row.Owner, textLeft, MenuStyle.ButtonHeight - 34, TopRight, 4);
        picker.nameLabel = Label(name, "", PickerName, bold: true);
        var count = Pinned(
            "Count",
            row.Owner,
            new Vector2(1, 1),
            new Vector2(-(12 + 2 * ArrowSide + 6 + 4), -6),
            new Vector2(52, 26)
        );
        picker.countLabel = Label(count, "", PickerInfo, bold: true, UiAlign.Right, MenuStyle.Dim);
        // Starts 34 down, where the name and the arrows end (4 + 30), so its right inset can be 12
        // and the text can run on below the arrows.
        var info = Filling("Info", row.Owner, textLeft, 4, 12, 34);
        picker.infoLabel = Label(info, "", PickerInfo, color: MenuStyle.Dim);
        picker.infoLabel.Wrap = true;
        // Offsets are from the row's right edge to the arrow's. Next covers 12 to 42 and Previous
        // 48 to 78, which leaves 6 between them and 4 before the count.
        picker.prevButton = Arrow(row.Owner, "Previous", "<", -(12 + ArrowSide + 6), ArrowSide);
        picker.nextButton = Arrow(row.Owner, "Next", ">", -12, ArrowSide);
        row.Owner.Add(picker);
    }

    /// <summary>
    /// Expects a negative x, since the arrow is pinned to the top right corner. The panel is made a
    /// pointer target so that the square around the glyph takes the press too.
    /// </summary>
    private static UiButton Arrow(SceneObject row, string name, string glyph, float x, float side)
    {
        var frame = Pinned(name, row, new Vector2(1, 1), new Vector2(x, -4), new Vector2(side, side));
        var face = Panel(frame, MenuStyle.Charcoal, slant: 0.1f, radius: 5);
        face.PointerTarget = true;
        Text(frame.Owner, "Glyph", glyph, PickerName, bold: true, UiAlign.Middle);
        return frame.Owner.Add(new UiButton { Target = face });
    }

    /// <summary>
    /// Makes one blank pin in the middle of the layer; the caller has to place and number it.
    /// Unlike MakeRow it sets no title, info or tagLabel, so code that handles both kinds of item
    /// must allow for those being unset.
    /// </summary>
    private static FastTravelItem MakePin(UiRect layer)
    {
        var pin = Pinned("Pin", layer.Owner, Centre, Vector2.Zero, PinSize);
        var face = pin.Owner.Add(
            new SlantedGraphic
            {
                slant = 0,
                cornerRadius = PinSize.X / 2,
                outlineWidth = 3,
            }
        );
        face.Color = MenuStyle.Charcoal;
        face.outlineColor = MenuStyle.White;
        // Negative insets let the ring reach 6 beyond the pin: 54 + 12 = 66 across, with a radius
        // of 27 + 6 = 33 to keep it round. It is only an outline and takes no pointer, so it
        // neither covers the pin nor catches its presses.
        var ring = Filling("Selected", pin.Owner, -6, -6, -6, -6);
        var glow = ring.Owner.Add(
            new SlantedGraphic
            {
                slant = 0,
                cornerRadius = PinSize.X / 2 + 6,
                fill = false,
                outlineWidth = 5,
            }
        );
        glow.outlineColor = MenuStyle.Accent;
        glow.PointerTarget = false;
        // The coloured disc inside the pin: 54 - 16 = 38 across with a radius of 19. The charcoal
        // left around it shows as a band inside the white outline.
        var tag = Filling("Tag", pin.Owner, 8, 8, 8, 8);
        var fill = tag.Owner.Add(new SlantedGraphic { slant = 0, cornerRadius = PinSize.X / 2 - 8 });
        fill.PointerTarget = false;
        return pin.Owner.Add(
            new FastTravelItem
            {
                button = pin.Owner.Add(new UiButton()),
                number = Text(pin.Owner, "Number", "", MenuStyle.Body, bold: true, UiAlign.Middle, MenuStyle.Charcoal),
                tagFill = fill,
                highlight = ring.Owner,
            }
        );
    }

    /// <summary>
    /// Makes one blank list row as the same FastTravelItem type as a pin, so that one piece of code
    /// can fill either. The height is fixed at 96, and the info line ends at 50 + 32 = 82 within
    /// it.
    /// </summary>
    private static FastTravelItem MakeRow(UiRect list)
    {
        var row = Node("Row", list.Owner);
        row.SetSize(new Vector2(700, RowHeight));
        var face = Panel(row, MenuStyle.PanelRaised, slant: 0.05f, radius: 8);
        face.PointerTarget = true;
        // The badge ends at 18 + 56 = 74, and the title and info begin at 92. Its face is also the
        // row's tagFill, so the tag's colour shows behind the number.
        var badge = Pinned("Badge", row.Owner, new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(56));
        var badgeFace = badge.Owner.Add(new SlantedGraphic { slant = 0.1f, cornerRadius = 6 });
        badgeFace.PointerTarget = false;
        // Fills the row with the same slant and radius as its face, so the outline follows the
        // edge; change the two together.
        var highlightRect = Filling("Highlight", row.Owner);
        var highlight = highlightRect.Owner.Add(
            new SlantedGraphic
            {
                slant = 0.05f,
                cornerRadius = 8,
                fill = false,
                outlineWidth = 4,
            }
        );
        highlight.outlineColor = MenuStyle.Accent;
        highlight.PointerTarget = false;
        // Shares the top line with the title. At a row width of 700 it starts at 700 - 20 - 160 =
        // 520 and the title ends at 92 + 420 = 512, so a row more than 8 narrower would make them
        // overlap.
        var tag = Pinned("Tag", row.Owner, new Vector2(1, 1), new Vector2(-20, -14), new Vector2(160, 28));
        return row.Owner.Add(
            new FastTravelItem
            {
                button = row.Owner.Add(new UiButton()),
                number = Text(
                    badge.Owner,
                    "Number",
                    "",
                    MenuStyle.Body,
                    bold: true,
                    UiAlign.Middle,
                    MenuStyle.Charcoal
                ),
                tagFill = badgeFace,
                title = Label(
                    Pinned("Title", row.Owner, TopLeft, new Vector2(92, -12), new Vector2(420, 36)),
                    "",
                    MenuStyle.Body,
                    bold: true
                ),
                info = Label(
                    Pinned("Info", row.Owner, TopLeft, new Vector2(92, -50), new Vector2(580, 32)),
                    "",
                    MenuStyle.Caption,
                    color: MenuStyle.Dim
                ),
                tagLabel = Label(tag, "", MenuStyle.Caption, bold: true, UiAlign.Right),
                highlight = highlightRect.Owner,
            }
        );
    }
}
