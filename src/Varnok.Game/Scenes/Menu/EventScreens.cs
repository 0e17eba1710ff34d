/*
 * Builds the two screens of the event from one table of features. Build makes the detail screen
 * first, because the EventPanel needs its EventDetailPanel, and then links that panel back to its
 * owner. Each card opens the details by its index in the table, and the detail panel gets a copy
 * of the same table, so the two must keep the same order. BuildDetail makes empty widgets and
 * stores them in the panel's fields, as their content depends on the feature shown.
 */
using System.Numerics;
using Varnok.Game.Ui.Menus;
using Varnok.Game.Ui.Widgets;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using static Varnok.Game.Scenes.Menu.MenuParts;

namespace Varnok.Game.Scenes.Menu;

/// <summary>
/// The event of the feature update: its screen with a card per feature and a play button, and the detail screen of
/// one feature with its gallery. Main thread.
/// </summary>
internal static class EventScreens
{
    private const string Pictures = "Skelvig/Pictures/";
    private static readonly Vector2 CardSize = new(326, 420);
    /// <summary>
    /// Rows built for a feature's points. The features below have three points each, so the last
    /// row gets no text from them.
    /// </summary>
    private const float PointRows = 4;

    /// <summary>
    /// The table behind both the cards and the detail screen. Each entry needs at least one picture
    /// and one point, since MakeCard reads the first of each without a check and an empty list
    /// would throw while the menu is built. Pictures and captions are parallel lists of equal
    /// length. Only the tuning entry sets a tryLabel. A new entry also needs room in the card row,
    /// whose width is written out for five.
    /// </summary>
    private static readonly EventDetailPanel.Feature[] k_Features =
    [
        new()
        {
            title = "CRASH DUMMIES",
            body =
                "Every car now has a crash-test dummy at the wheel. Hit something hard enough and it leaves through the windscreen.",
            points =
            [
                "Sits at the wheel like a real driver",
                "Thrown clear in a big crash",
                "Switch it on or off from the pause screen",
            ],
            accent = new Color(1, 0.6f, 0.16f),
            tryInfo = "Crash Test Ground, at the striped wall",
            pictures =
            [
                Pictures + "Backgrounds/map5-runup",
                Pictures + "Maps/Map5",
                Pictures + "Backgrounds/map5-alley",
            ],
            captions =
            [
                "400 metres of run-up to the wall",
                "The crash-test ground",
                "Machine alley waits for the brave",
            ],
        },
        new()
        {
            title = "ROAD TRAFFIC",
            body =
                "The highways and the coast road fill with cars that keep their lanes, until you hit them. Then they crumple like yours.",
            points =
            [
                "Cars on every main road",
                "Each one turns into a full soft body when it is hit",
                "On or off from the pause screen",
            ],
            accent = new Color(0.4f, 0.7f, 1),
            tryInfo = "Dry Country, on the interstate",
            pictures = [Pictures + "Maps/Map4", Pictures + "Maps/Map3"],
            captions = ["The desert highway", "The bay coast road"],
        },
        new()
        {
            title = "TUNING",
            body =
                "Take a car into the garage and make it yours: parts, paint, rims, liveries and decals, saved in six slots per car.",
            points =
            [
                "Real parts that follow the car's shape",
                "Glossy paints and liveries",
                "Six saved builds for every car",
            ],
            accent = new Color(0.99f, 0.32f, 0.27f),
            tryLabel = "OPEN THE GARAGE",
            tryInfo = "Pick a car to tune",
            pictures =
            [
                Pictures + "Vehicles/vq_arden_c",
                Pictures + "Vehicles/vq_kite_h",
                Pictures + "Vehicles/vq_grizzly",
            ],
            captions = ["Arden C", "Kite H", "Grizzly"],
        },
        new()
        {
            title = "WEATHER",
            body =
                "Rain, fog and storms roll over the free-roam maps. Wet roads shine, grip drops and lightning shows the way.",
            points =
            [
                "Clear, cloudy, rain, fog and storm",
                "Wet roads with less grip",
                "Pick the weather for each map",
            ],
            accent = new Color(0.32f, 0.97f, 0.8f),
            tryInfo = "Bay Coast, in a storm",
            pictures = [Pictures + "Maps/Map3", Pictures + "Backgrounds/map5-oval"],
            captions = ["The bay coast before the storm", "The oval under grey skies"],
        },
        new()
        {
            title = "BUILD MODE",
            body =
                "Put ramps, loops, walls and moving machines anywhere on a map, then drive it. Layouts save in six slots per map.",
            points =
            [
                "Ramps, loops, walls and crates",
                "Swinging, spinning and stamping machines",
                "Six saved layouts for every map",
            ],
            accent = new Color(0.72f, 0.5f, 1),
            tryInfo = "Crash Test Ground",
            pictures = [Pictures + "Backgrounds/map5-stunts", Pictures + "Backgrounds/map5-alley"],
            captions = ["A loop and a big jump", "Machines that hit back"],
        },
    ];

    /// <summary>
    /// Returns both screens, as each has an id of its own for the navigator to go by. The event
    /// screen's cards lead to the detail screen through the panel, not through the navigator
    /// directly.
    /// </summary>
    public static (MenuScreen Event, MenuScreen Detail) Build(SceneObject canvas, MenuNavigator navigator)
    {
        var (detail, details) = BuildDetail(canvas, navigator);
        var (root, screen, _, header) = Screen(canvas, EventPanel.ScreenId, "Event", "WHAT'S NEW", navigator.Back);
        var panel = root.Owner.Add(new EventPanel { navigator = navigator, details = details });
        // The panels refer to each other, so one link has to be set after both exist.
        details.owner = panel;

        // Five cards and four gaps: 5 * 326 + 4 * 24 = 1726 wide. The 5 does not follow the length
        // of the feature table, and the 24 has to match the row's spacing below.
        var cards = Pinned(
            "Cards",
            root.Owner,
            new Vector2(0.5f, 0.5f),
            new Vector2(0, 10),
            new Vector2(5 * CardSize.X + 4 * 24, CardSize.Y)
        );
        cards.Owner.Add(new UiRow { Spacing = 24 });
        for (int i = 0; i < k_Features.Length; i++)
        {
            // A copy for the handler to capture. The loop variable is shared by all turns of a for
            // loop, so without the copy a click on any card would pass its final value, 5, which
            // is past the last feature.
            int feature = i;
            MakeCard(cards.Owner, k_Features[i]).Clicked += () => panel.ShowDetails(feature);
        }
        var play = Button(
            root.Owner,
            "Play",
            "PLAY THE EVENT",
            "play",
            accent: true,
            new Vector2(560, MenuStyle.ButtonHeight)
        );
        play.Frame.Pin(
            new Vector2(0.5f, 0),
            new Vector2(0, MenuStyle.Margin),
            new Vector2(560, MenuStyle.ButtonHeight)
        );
        play.Button.Clicked += panel.TryEvent;
        // Placed 90 above the play button's lower edge, so a button taller than that would run
        // into this line.
        Label(
            Pinned(
                "Info",
                root.Owner,
                new Vector2(0.5f, 0),
                new Vector2(0, MenuStyle.Margin + 90),
                new Vector2(900, 34)
            ),
            "Bay Coast with traffic and the crash dummy on",
            MenuStyle.Body,
            align: UiAlign.Middle,
            color: MenuStyle.Dim
        );

        Entrance(screen, header, (cards, FromBelow), (play.Frame, FromBelow));
        screen.firstSelected = play.Button;
        return (screen, detail);
    }

    /// <summary>
    /// Makes a whole card one button: the face takes the pointer, the photo does not, and the
    /// button sits on the frame. It is returned so that the caller can attach the click, as the
    /// card itself does not know its index.
    /// </summary>
    private static UiButton MakeCard(SceneObject parent, EventDetailPanel.Feature feature)
    {
        var frame = Node("Card " + feature.title, parent);
        // The preferred size is what the card asks of the row it stands in; its parts below are
        // placed against the same CardSize.
        frame.Owner.Add(new UiLayoutItem { PreferredWidth = CardSize.X, PreferredHeight = CardSize.Y });
        Panel(frame, MenuStyle.Panel, slant: 0.04f, radius: 12).PointerTarget = true;
        var photo = Pinned("Photo", frame.Owner, TopLeft, new Vector2(10, -10), new Vector2(CardSize.X - 20, 230))
            .Owner.Add(new UiPicture { PointerTarget = false });
        // A picture that cannot be loaded as a texture leaves the photo without one, and the rest
        // of the card is still built.
        if (Host.Assets.Packaged.Load<Host.Graphics.Texture>(feature.pictures[0]) is { } picture)
        {
            photo.Texture = picture;
            // The ratio is that of the photo's box, 306 / 230 = 1.33, and picks the part of the
            // picture to show. It has to change along with the box, or the picture would look
            // stretched.
            photo.UvWindow = UISelectGroup.Envelope(picture, (CardSize.X - 20) / 230);
        }
        // The parts are stacked by hand: the photo ends at 240, the stripe starts at 250, the
        // title at 266 and the line at 314, ending at 404 of 420.
        var stripe = Pinned("Accent", frame.Owner, TopLeft, new Vector2(24, -250), new Vector2(80, 7));
        Panel(stripe, feature.accent, slant: -1, radius: 0);
        Label(
            Pinned("Title", frame.Owner, TopLeft, new Vector2(24, -266), new Vector2(CardSize.X - 48, 44)),
            feature.title,
            MenuStyle.Heading,
            bold: true
        );
        var line = Label(
            Pinned("Line", frame.Owner, TopLeft, new Vector2(24, -314), new Vector2(CardSize.X - 48, 90)),
            feature.points[0],
            MenuStyle.Body * 0.9f,
            color: MenuStyle.Dim
        );
        // The text may break over several lines within its 90 of height and keeps its size, where
        // shrinking would give each card a different one.
        line.Wrap = true;
        line.ShrinkToFit = false;
        frame.Owner.Add(new UIHoverScale());
        return frame.Owner.Add(new UiButton());
    }

    /// <summary>
    /// Makes the gallery on the left and the text column on the right. The panel is created first
    /// so that each widget can be stored in it as it is made.
    /// </summary>
    private static (MenuScreen, EventDetailPanel) BuildDetail(SceneObject canvas, MenuNavigator navigator)
    {
        var (root, screen, _, header) = Screen(
            canvas,
            EventPanel.DetailScreenId,
            "Event Detail",
            "WHAT'S NEW",
            navigator.Back
        );
        // The spread makes a new collection in the table's order, so a card's index finds the same
        // feature here.
        var panel = root.Owner.Add(new EventDetailPanel { features = [.. k_Features] });

        // The 820 kept free on the right is for the text column, 700 wide, with the screen's
        // margin beside it.
        var gallery = Filling(
            "Gallery",
            root.Owner,
            MenuStyle.Margin,
            MenuStyle.Margin + 60,
            820,
            MenuStyle.HeaderHeight + 20
        );
        // The 60 left under the frame holds the caption, the dots and the two arrow buttons, the
        // tallest of which reaches 4 + 52 = 56.
        var frame = Filling("Frame", gallery.Owner, 0, 60, 0, 0);
        Panel(frame, MenuStyle.Charcoal, slant: 0.02f, radius: 12);
        panel.photo = Filling("Photo", frame.Owner, 8, 8, 8, 8).Owner.Add(new UiPicture { PointerTarget = false });
        // Has the same insets as the photo, so the two pictures cover exactly the same area and
        // one can fade over the other.
        panel.photoFade = Filling("Fade", frame.Owner, 8, 8, 8, 8).Owner.Add(new UiPicture { PointerTarget = false });
        var swipe = Filling("Swipe", frame.Owner);
        // A clear image that takes the pointer gives the swipe an area to be hit on while the
        // photo shows through. Both photos opt out of the pointer.
        swipe.Owner.Add(new UiImage { Color = Color.Clear, PointerTarget = true });
        swipe.Owner.Add(new EventGallerySwipe { panel = panel });
        panel.caption = Label(
            Pinned("Caption", gallery.Owner, BottomLeft, new Vector2(4, 12), new Vector2(700, 36)),
            "",
            MenuStyle.Body,
            color: MenuStyle.Dim
        );
        // The controls line up from the right edge: next takes 0 to 60, prev 70 to 130, and the
        // dots end at 150.
        var dots = Pinned("Dots", gallery.Owner, BottomRight, new Vector2(-150, 22), new Vector2(160, 16));
        dots.Owner.Add(new UiRow { Spacing = 12 });
        // Four dots are made whatever the feature, while the features above have two or three
        // pictures. A feature with more than four would have more pictures than dots.
        for (int i = 0; i < 4; i++)
        {
            var dot = Node("Dot", dots.Owner);
            dot.Owner.Add(new UiLayoutItem { PreferredWidth = 16, PreferredHeight = 16 });
            panel.dots.Add(Panel(dot, MenuStyle.White, slant: 0, radius: 8));
        }
        var prev = Button(gallery.Owner, "Prev", "", "prev", accent: false, new Vector2(60, 52));
        prev.Frame.Pin(BottomRight, new Vector2(-70, 4), new Vector2(60, 52));
        var next = Button(gallery.Owner, "Next", "", "next", accent: false, new Vector2(60, 52));
        next.Frame.Pin(BottomRight, new Vector2(0, 4), new Vector2(60, 52));
        panel.prevButton = prev.Button;
        panel.nextButton = next.Button;

        var text = Pinned(
            "Text",
            root.Owner,
            TopRight,
            new Vector2(-MenuStyle.Margin, -MenuStyle.HeaderHeight - 20),
            new Vector2(700, 820)
        );
        var chip = Pinned("Chip", text.Owner, TopLeft, Vector2.Zero, new Vector2(170, 36));
        panel.chip = Panel(chip, MenuStyle.Accent, slant: 0.2f, radius: 4);
        Label(
            Filling("Text", chip.Owner, 10, 0, 10, 0),
            "NEW",
            MenuStyle.Caption,
            bold: true,
            UiAlign.Middle,
            MenuStyle.OnAccent
        );
        // Offsets in this column are fixed distances from its top: title 52 to 126, accent 132 to
        // 140, body 160 to 290, points from 320. Making one part taller means moving those after
        // it.
        panel.headerTitle = Label(
            Pinned("Title", text.Owner, TopLeft, new Vector2(0, -52), new Vector2(700, 74)),
            "",
            MenuStyle.Title * 1.1f,
            bold: true
        );
        panel.headerAccent = Panel(
            Pinned("Accent", text.Owner, TopLeft, new Vector2(2, -132), new Vector2(120, 8)),
            MenuStyle.Accent,
            slant: -1,
            radius: 0
        );
        var body = Label(
            Pinned("Body", text.Owner, TopLeft, new Vector2(0, -160), new Vector2(700, 130)),
            "",
            MenuStyle.Body * 1.1f,
            color: MenuStyle.Dim
        );
        body.Wrap = true;
        body.ShrinkToFit = false;
        panel.body = body;
        // Rows step by 58 and are 50 high, so the last starts at 320 + 3 * 58 = 494 and ends at
        // 544.
        for (int i = 0; i < PointRows; i++)
        {
            var row = Pinned(
                "Point " + (i + 1),
                text.Owner,
                TopLeft,
                new Vector2(0, -320 - i * 58),
                new Vector2(700, 50)
            );
            // The mark and the label of a row are added in the same turn, so one index finds both
            // in pointMarks and points.
            panel.pointMarks.Add(
                Panel(
                    Pinned("Mark", row.Owner, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(14, 14)),
                    MenuStyle.Accent,
                    slant: 0,
                    radius: 7
                )
            );
            panel.points.Add(
                Label(
                    Pinned("Text", row.Owner, new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(660, 44)),
                    "",
                    MenuStyle.Body
                )
            );
        }
        var tryButton = Button(
            text.Owner,
            "Try",
            "TRY IN GAME",
            "play",
            accent: true,
            new Vector2(700, MenuStyle.ButtonHeight)
        );
        tryButton.Frame.Pin(new Vector2(0, 0), new Vector2(0, 56), new Vector2(700, MenuStyle.ButtonHeight));
        // The button's face and label are stored too, since the accent colour and, for tuning, the
        // wording differ between features. The text given above is just the starting one.
        panel.tryButton = tryButton.Button;
        panel.tryFill = tryButton.Face;
        panel.tryLabel = tryButton.Label;
        panel.tryInfo = Label(
            Pinned("Try Info", text.Owner, BottomLeft, new Vector2(4, 8), new Vector2(700, 34)),
            "",
            MenuStyle.Body,
            color: MenuStyle.Dim
        );

        Entrance(screen, header, (gallery, FromBelow), (text, FromRight));
        screen.firstSelected = panel.tryButton;
        return (screen, panel);
    }
}
