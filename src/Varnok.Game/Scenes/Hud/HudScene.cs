/*
 * Assembles the canvas of the driving HUD and wires its widgets into one HudController. Build
 * creates the controller first, passes it through the Build methods, which store the buttons,
 * labels and icons they make in its fields, and attaches it to the canvas owner at the end. Two
 * full-screen layers share that owner: the HUD root, with drag area, buttons, minimap and gauges,
 * and the driving controls above it. The order of the calls matters, since later siblings lie over
 * earlier ones and the driving controls need the finished gauges.
 */
using System.Numerics;
using Varnok.Game.Ui.Hud;
using Varnok.Game.Ui.Touch;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using static Varnok.Game.Scenes.Hud.HudKit;

namespace Varnok.Game.Scenes.Hud;

/// <summary>
/// Builds the driving HUD of a map scene. The controller stays outside the root that it hides while a panel is open,
/// and the touch input lives inside the driving controls, so that hiding them lets go of every pedal. Main thread.
/// </summary>
public static partial class HudScene
{
    private const float Margin = 36;
    private const float ActionSide = 92;
    /// <summary>
    /// The button side plus a gap of 12, so buttons at successive steps do not touch.
    /// </summary>
    private const float ActionStep = 104;

    public static HudController Build(SceneObject sceneRoot)
    {
        var owner = new SceneObject("HUD", sceneRoot);
        owner.Add<UiCanvas>();
        owner.Add<UiScaler>().Match = 1;
        var hud = new HudController
        {
            hudRoot = Stretch(owner, "HUD Root"),
            drivingControls = Stretch(owner, "Driving Controls"),
        };
        hud.controlsAlpha = hud.drivingControls.Add<UiGroup>();

        // Must come first: the area fills the screen, and built later it would take the presses
        // meant for the buttons.
        BuildDragArea(hud.hudRoot);
        BuildActions(hud, hud.hudRoot);
        BuildMinimap(hud, hud.hudRoot);
        var gauges = BuildGauges(hud, hud.hudRoot);
        // Takes the gauges because their place depends on whether the touch controls are shown.
        BuildDrivingControls(hud, hud.drivingControls, gauges);
        BuildPanels(hud, owner);
        // Attached last, when the fields are filled, so nothing that runs on attachment meets a
        // missing widget.
        return owner.Add(hud);
    }

    /// <summary>The free area behind the buttons, where the camera is dragged.</summary>
    private static void BuildDragArea(SceneObject root)
    {
        var area = Stretch(root, "Camera Drag");
        // Fully transparent, yet a pointer target: it is there to catch drags, not to be seen.
        Image(area, null, new Color(0, 0, 0, 0), pointerTarget: true);
        area.Add<HudCameraDrag>();
    }

    private static void BuildActions(HudController hud, SceneObject root)
    {
        hud.pauseButton = IconButton(root, "Pause", "pause", "P", TopLeft, new Vector2(Margin, -Margin), ActionSide);
        hud.vehicleButton = IconButton(
            root,
            "Vehicles",
            "car",
            "V",
            TopLeft,
            new Vector2(Margin + ActionStep, -Margin),
            ActionSide
        );
        hud.mapButton = IconButton(
            root,
            "Map",
            "map",
            "M",
            TopLeft,
            new Vector2(Margin + 2 * ActionStep, -Margin),
            ActionSide
        );
        // Holds the button's whole object, so switching it off takes the plate and key badge along
        // with the picture.
        hud.mapIcon = hud.mapButton.Owner;
        hud.buildButton = IconButton(
            root,
            "Build",
            "build",
            "B",
            TopLeft,
            new Vector2(Margin + 3 * ActionStep, -Margin),
            ActionSide
        );

        // The width allows for seven buttons, 7 * 104 = 728, and does not follow the array below;
        // change both together.
        var actions = At(
            root,
            "Actions",
            TopRight,
            new Vector2(-Margin, -Margin),
            new Vector2(7 * ActionStep, ActionSide)
        );
        // The buttons are handed out by index further down, so a new or moved entry must be
        // matched there.
        var row = new (string Name, string Icon, string Key)[]
        {
            ("Slow Motion", "slowmo", "Q"),
            ("Engine", "engine", "E"),
            ("Lights", "lights", "L"),
            ("Chase Lock", "unlocked", "K"),
            ("Camera", "camera", "C"),
            ("Reset", "reset", "R"),
            ("Repair", "repair", "F"),
        };
        var buttons = new UiButton[row.Length];
        for (int i = 0; i < row.Length; i++)
        {
            // Places count back from the right edge: with seven entries the first sits at -6 * 104
            // = -624 and the last at 0, so the array reads from left to right on screen.
            var place = new Vector2(-(row.Length - 1 - i) * ActionStep, 0);
            buttons[i] = IconButton(actions, row[i].Name, row[i].Icon, row[i].Key, TopRight, place, ActionSide);
        }
        (hud.slowMotionButton, hud.engineButton, hud.lightsButton, hud.chaseLockButton) = (
            buttons[0],
            buttons[1],
            buttons[2],
            buttons[3]
        );
        (hud.cameraButton, hud.resetButton, hud.repairButton) = (buttons[4], buttons[5], buttons[6]);

        // Close under its button, where a scenario's timer block, which starts 32 reference pixels lower, leaves it clear.
        var speed = At(buttons[0].Owner, "Speed", Bottom, new Vector2(0, -26), new Vector2(ActionSide, 28));
        hud.slowMotionLabel = Text(speed, HudController.k_SimSpeedNames[0], 24, UiFont.Bold, UiAlign.Middle);
        // Looks up the picture inside the button by its child name; if no child is called Icon,
        // the field is left null instead of the build failing.
        hud.chaseLockIcon = buttons[3].Owner.Find("Icon")?.Get<UiImage>();
        // Both lock pictures are fetched here so the controller can swap them; the button itself
        // starts with the unlocked one.
        hud.chaseLockedSprite = Sprite("locked");
        hud.chaseUnlockedSprite = Sprite("unlocked");

        var toast = At(root, "Camera Toast", Top, new Vector2(0, -170), new Vector2(900, 64));
        hud.cameraToast = Text(toast, "", 40, UiFont.Black, UiAlign.Middle, Accent);
        toast.SetActive(false);

        // Beside the left buttons rather than at the top centre, where the right row reaches on a 4:3 screen.
        var fps = At(
            root,
            "Frame Rate",
            TopLeft,
            new Vector2(Margin + 4 * ActionStep, -Margin),
            new Vector2(2 * ActionStep, ActionSide)
        );
        hud.fpsLabel = Text(fps, "", 26, UiFont.Medium, UiAlign.Left, Faint);
    }

    /// <summary>The minimap at the top left, with the turn signals below it; they move up when it is hidden.</summary>
    private static void BuildMinimap(HudController hud, SceneObject root)
    {
        var size = new Vector2(360, 200);
        // Starts 36 + 92 + 24 = 152 below the top, clear of the button row. The 8 extra units each
        // way leave a border of 4 around the picture.
        var frame = At(
            root,
            "Minimap",
            TopLeft,
            new Vector2(Margin, -(Margin + ActionSide + 24)),
            size + new Vector2(8, 8)
        );
        Image(frame, null, Charcoal);
        var view = At(frame, "Picture", Middle, Vector2.Zero, size);
        var picture = view.Add<UiPicture>();
        picture.PointerTarget = false;
        // Added after the picture, so it lies on top of it, at the centre of the map.
        var arrow = At(frame, "Heading", Middle, Vector2.Zero, new Vector2(30, 30));
        Image(arrow, "heading", Accent);
        var minimap = frame.Add<HudMinimap>();
        (minimap.mapImage, minimap.arrow) = (picture, arrow.Get<UiRect>());
        hud.minimap = frame;

        // Adds up to -380: the map's frame ends at 152 + 208 = 360, and 20 more separate it from
        // the signal buttons. These are 76 wide at steps of 92, which leaves gaps of 16.
        float y = -(Margin + ActionSide + 24 + size.Y + 8 + 20);
        hud.signalLeftButton = IconButton(root, "Signal Left", "signal_left", "Z", TopLeft, new Vector2(Margin, y), 76);
        hud.signalHazardButton = IconButton(root, "Hazard", "hazard", "H", TopLeft, new Vector2(Margin + 92, y), 76);
        hud.signalRightButton = IconButton(
            root,
            "Signal Right",
            "signal_right",
            "X",
            TopLeft,
            new Vector2(Margin + 184, y),
            76
        );
    }
}
