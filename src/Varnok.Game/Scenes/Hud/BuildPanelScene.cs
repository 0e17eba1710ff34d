/*
 * Creates the editor's interface under a canvas and wires its controls into one BuildController,
 * returned on a panel that is still inactive. Build calls the helpers in turn; they make scene
 * objects through HudKit or MenuParts and store buttons, labels and containers in the controller's
 * fields. Strip items and layout cards are not made here: StripItem and SlotCard are handed over
 * as factories. Button rows share a running offset passed by ref, so call order sets screen order.
 * Later children lie over earlier ones, so the look area comes first and the saved layouts last.
 */
using System.Numerics;
using Varnok.Game.Build.Editor;
using Varnok.Game.Scenes.Menu;
using Varnok.Game.Ui.Touch;
using Varnok.Game.Ui.Widgets;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using static Varnok.Game.Scenes.Hud.HudKit;

namespace Varnok.Game.Scenes.Hud;

/// <summary>
/// Builds the BUILD editor's screen: the tabs and the strip of props along the top, the reticle in the middle, the
/// hint line and counts at the bottom, and the editing buttons at the bottom right. Main thread.
/// </summary>
public static class BuildPanelScene
{
    /// <summary>
    /// Sizes are in the units of HudKit's reference screen. Several offsets below are sums of these
    /// constants, so changing one moves its neighbours too.
    /// </summary>
    private const float Margin = 36;
    private const float TabWidth = 180;
    private const float TabHeight = 58;
    private const float ItemSide = 150;
    private const float ItemGap = 14;

    /// <summary>The longest tab's props; the strip then ends short of MOVE CAR even on a 4:3 screen.</summary>
    private const int StripItems = 7;
    private const float ButtonHeight = 76;
    private const float ButtonGap = 12;

    /// <summary>Each turn button, wide enough for its label to keep the inset of the other buttons.</summary>
    private const float TurnWidth = 140;

    /// <summary>The room that a label leaves at each end of its button, as on every menu button.</summary>
    private const float LabelInset = 18;
    private const float StickSide = 200;
    private const float KnobSide = 84;

    /// <summary>Below the DONE and SAVE buttons, which share the top row with the tabs.</summary>
    private const float StripTop = Margin + ButtonHeight + 12;

    /// <summary>
    /// The grid of three by two slots needs 3 * 420 + 2 * 24 = 1308 by 604, which leaves 46 at each
    /// side of the 1400 card. Larger slots need a larger card.
    /// </summary>
    private static readonly Vector2 SlotCardSize = new(1400, 900);
    private static readonly Vector2 SlotSize = new(420, 290);
    private const float SlotGap = 24;

    /// <summary>
    /// The position in this array is also the index into the controller's tabButtons and tabLabels,
    /// so reordering the names reorders those arrays as well.
    /// </summary>
    private static readonly string[] TabNames = ["PHYSICS", "BLOCKS", "RAMPS", "STUNT", "MACHINES"];
    private static readonly Color StripBacking = new(0.06f, 0.065f, 0.075f, 0.78f);
    private static readonly Color ItemFace = new(1, 1, 1, 0.08f);

    /// <summary>
    /// Needs a canvas to hang the panel on. The controller is filled step by step and added to the
    /// panel only at the end, when its fields have been set; nothing here activates the panel, so
    /// that is left to the caller or the controller.
    /// </summary>
    public static BuildController Build(SceneObject canvas)
    {
        var panel = Stretch(canvas, "Build Panel", active: false);
        var look = Stretch(panel, "Look Area");
        // Fully transparent, yet a pointer target, so it can receive drags without hiding the
        // scene. As the panel's first child it lies under the other controls, which therefore get
        // their own presses first.
        Image(look, null, new Color(0, 0, 0, 0), pointerTarget: true);
        var build = new BuildController { lookArea = look.Add<BuildLookArea>(), joystick = Joystick(panel) };
        // A keyboard flies the camera with W, A, S and D; the stick is for a touch screen.
        var gate = new TouchControlsGate();
        // Owner is the outer "Joystick" area, the object that Joystick added the component to, so
        // the gate is given the base and knob along with it.
        gate.controls.Add(build.joystick.Owner);
        panel.Add(gate);

        BuildTabs(build, panel);
        BuildStrip(build, panel);
        BuildReticle(build, panel);
        BuildHint(build, panel);
        BuildButtons(build, panel);
        // Must stay the last of the panel's children: its dim layer can only cover and block the
        // controls that were made before it.
        build.slotPanel = BuildSlots(panel);
        return panel.Add(build);
    }

    /// <summary>The flight stick at the bottom left; a finger landing on its area brings the base under it.</summary>
    private static BuildJoystick Joystick(SceneObject panel)
    {
        // The invisible area takes the touches, while the ring and the knob are only drawn and
        // have their pointer target turned off. Otherwise a finger landing on the knob would hit
        // the knob and not the area that holds the BuildJoystick.
        var area = At(panel, "Joystick", BottomLeft, new Vector2(Margin, Margin), new Vector2(StickSide, StickSide));
        Image(area, null, new Color(0, 0, 0, 0), pointerTarget: true);
        var pad = At(area, "Base", Middle, Vector2.Zero, new Vector2(StickSide, StickSide));
        // No slant and a corner radius of half the side turn the slanted rectangle into a circle.
        // The knob and the reticle use the same trick, so the radius has to follow the side.
        var ring = pad.Add(
            new SlantedGraphic
            {
                slant = 0,
                cornerRadius = StickSide / 2,
                outlineWidth = 3,
                outlineColor = Faint,
            }
        );
        (ring.Color, ring.PointerTarget) = (new Color(0.09f, 0.1f, 0.11f, 0.45f), false);
        var knob = At(pad, "Knob", Middle, Vector2.Zero, new Vector2(KnobSide, KnobSide));
        var face = knob.Add(new SlantedGraphic { slant = 0, cornerRadius = KnobSide / 2 });
        (face.Color, face.PointerTarget) = (new Color(1, 1, 1, 0.7f), false);
        // The knob's travel is (200 - 84) / 2 = 58. At full deflection its far edge is 58 + 42 =
        // 100 from the centre, just on the rim of the base.
        return area.Add(
            new BuildJoystick
            {
                baseRect = pad.Get<UiRect>(),
                knob = knob.Get<UiRect>(),
                radius = (StickSide - KnobSide) / 2,
            }
        );
    }

    private static void BuildTabs(BuildController build, SceneObject panel)
    {
        // Each tab takes its width and a gap of 10, so tab i starts at 190 * i and the fifth at
        // 760. The 10 appears again in the loop, and both must change together.
        var row = At(
            panel,
            "Tabs",
            TopLeft,
            new Vector2(Margin, -Margin),
            new Vector2(TabNames.Length * (TabWidth + 10), TabHeight)
        );
        build.tabButtons = new UiButton[TabNames.Length];
        build.tabLabels = new UiText[TabNames.Length];
        for (int i = 0; i < TabNames.Length; i++)
        {
            var place = new Vector2(i * (TabWidth + 10), 0);
            var tab = At(row, "Tab " + TabNames[i], TopLeft, place, new Vector2(TabWidth, TabHeight));
            var face = tab.Add(new SlantedGraphic { slant = 0.2f, cornerRadius = 6 });
            face.Color = Charcoal;
            // Target is the graphic on the same object, so the button is tied to the face made
            // just before it. The label is a separate child because it has its own, narrower
            // rectangle.
            build.tabButtons[i] = tab.Add(new UiButton { Target = face });
            var label = At(tab, "Label", Middle, Vector2.Zero, new Vector2(TabWidth - 20, TabHeight));
            build.tabLabels[i] = Text(label, TabNames[i], 28, UiFont.Bold, UiAlign.Middle);
        }
    }

    private static void BuildStrip(BuildController build, SceneObject panel)
    {
        // Seven items of 150, with a gap before, between and after them, make 7 * 164 + 14 = 1162.
        // From the margin of 36 the strip ends at 1198; on a panel 1440 wide MOVE CAR starts at
        // 1440 - 36 - 200 = 1204, so only 6 units are spare.
        float width = StripItems * (ItemSide + ItemGap) + ItemGap;
        var strip = At(
            panel,
            "Strip",
            TopLeft,
            new Vector2(Margin, -StripTop),
            new Vector2(width, ItemSide + 2 * ItemGap)
        );
        strip.Add(new SlantedGraphic { slant = 0.03f, cornerRadius = 10 }).Color = StripBacking;
        // Inset by one gap on each side, so the row inside is 1134 wide: exactly seven items and
        // the six gaps between them.
        var content = At(strip, "Content", Middle, Vector2.Zero, new Vector2(width - 2 * ItemGap, ItemSide));
        content.Add(new UiRow { Spacing = ItemGap, Align = UiAlign.Left });
        build.stripContent = content;
        // Only the empty container and the factory are handed over, so items can be made for
        // whichever props are to be shown.
        build.itemFactory = StripItem;
    }

    /// <summary>
    /// Makes one blank item under the given container and returns its root. The picture and the
    /// caption are left empty for the caller to fill in, through the children named "Thumb",
    /// "Label" and "Frame".
    /// </summary>
    private static SceneObject StripItem(SceneObject content)
    {
        var item = At(content, "Item", TopLeft, Vector2.Zero, new Vector2(ItemSide, ItemSide));
        // The row lays its children out, so the item states its preferred size here; the zero
        // position given to At is only a starting value.
        item.Add(new UiLayoutItem { PreferredWidth = ItemSide, PreferredHeight = ItemSide });
        var face = item.Add(new SlantedGraphic { slant = 0.04f, cornerRadius = 8 });
        face.Color = ItemFace;
        item.Add(new UiButton { Target = face });
        // The picture covers 8 to 104 from the top, and the caption starts at 150 - 6 - 36 = 108,
        // so the two stay 4 apart. A taller picture would run into the caption.
        var thumb = At(item, "Thumb", Top, new Vector2(0, -8), new Vector2(ItemSide - 16, 96));
        thumb.Add(new UiPicture { PointerTarget = false });
        var label = At(item, "Label", Bottom, new Vector2(0, 6), new Vector2(ItemSide - 8, 36));
        var text = Text(label, "", 20, UiFont.Bold, UiAlign.Middle);
        text.ShrinkToFit = true;
        var frame = Stretch(item, "Frame");
        // An outline without a fill, in the colour k_TabOn, stretched over the item. It is no
        // pointer target, so a press goes through it to the button's face.
        frame.Add(
            new SlantedGraphic
            {
                slant = 0.04f,
                cornerRadius = 8,
                fill = false,
                outlineWidth = 4,
                outlineColor = BuildController.k_TabOn,
                PointerTarget = false,
            }
        );
        return item;
    }

    private static void BuildReticle(BuildController build, SceneObject panel)
    {
        // A ring 26 across with a radius of 13, centred on the panel. It ignores the pointer, so a
        // drag that starts in the middle still reaches the look area.
        var mark = At(panel, "Reticle", Middle, Vector2.Zero, new Vector2(26, 26));
        var ring = mark.Add(
            new SlantedGraphic
            {
                slant = 0,
                cornerRadius = 13,
                fill = false,
                outlineWidth = 4,
                PointerTarget = false,
            }
        );
        ring.Color = Color.White;
        ring.outlineColor = Color.White;
        build.reticle = ring;
    }

    private static void BuildHint(BuildController build, SceneObject panel)
    {
        // Sits 36 + 2 * 88 + 20 = 232 above the bottom, clear of the two button rows, which end at
        // 200. The text starts empty and shrinks to fit, so a long hint stays within its 1000
        // units.
        var hint = At(
            panel,
            "Hint",
            Bottom,
            new Vector2(0, Margin + 2 * (ButtonHeight + ButtonGap) + 20),
            new Vector2(1000, 56)
        );
        build.hintLabel = Text(hint, "", 32, UiFont.Bold, UiAlign.Middle, Accent);
        build.hintLabel.ShrinkToFit = true;
        // Hangs 12 below the strip: 124 + 150 + 28 + 12 = 314 from the top. It is derived from the
        // strip's own sizes so that it follows them.
        var count = At(
            panel,
            "Count",
            TopLeft,
            new Vector2(Margin, -(StripTop + ItemSide + 2 * ItemGap + 12)),
            new Vector2(900, 44)
        );
        build.countLabel = Text(count, "", 26, UiFont.Medium, UiAlign.Left, Faint);
    }

    /// <summary>Two rows at the bottom right, and the flight buttons above them; DONE at the top right.</summary>
    private static void BuildButtons(BuildController build, SceneObject panel)
    {
        var done = MenuParts.Button(panel, "Done", "DONE", null, accent: true, new Vector2(180, ButtonHeight));
        done.Face.Owner.Get<UiRect>()!.Pin(TopRight, new Vector2(-Margin, -Margin), new Vector2(180, ButtonHeight));
        build.doneButton = done.Button;
        var save = MenuParts.Button(panel, "Save", "SAVE", null, accent: false, new Vector2(160, ButtonHeight));
        // SAVE stands left of DONE, so its offset repeats DONE's width of 180: 36 + 180 + 12 = 228
        // from the right edge. A wider DONE needs this number changed too.
        save.Face.Owner.Get<UiRect>()!
            .Pin(TopRight, new Vector2(-(Margin + 180 + ButtonGap), -Margin), new Vector2(160, ButtonHeight));
        build.saveButton = save.Button;
        var car = MenuParts.Button(panel, "Move Car", "MOVE CAR", null, accent: false, new Vector2(200, ButtonHeight));
        car.Face.Owner.Get<UiRect>()!
            .Pin(TopRight, new Vector2(-Margin, -(Margin + ButtonHeight + ButtonGap)), new Vector2(200, ButtonHeight));
        build.moveCarButton = car.Button;

        var rows = At(
            panel,
            "Buttons",
            BottomRight,
            new Vector2(-Margin, Margin),
            new Vector2(1100, 2 * ButtonHeight + ButtonGap)
        );
        // x is the distance from the right edge to the next free place, and each helper adds its
        // button's width and a gap. The first call is therefore the rightmost button: PLACE takes
        // 0 to 220 and the next starts at 232.
        float x = 0;
        build.placeButton = Button(rows, "Place", "PLACE", 220, ref x, top: true, accent: true).Button;
        // The two turn buttons have a parent of their own, so the controller gets them as one
        // group. Inside it tx counts afresh from the group's right edge, which puts TURN > at 0
        // and < TURN at 152.
        var turn = At(rows, "Turn", TopRight, new Vector2(-x, 0), new Vector2(2 * TurnWidth + ButtonGap, ButtonHeight));
        build.turnGroup = turn;
        float tx = 0;
        build.turnRightButton = Hold(turn, "Turn Right", "TURN >", TurnWidth, ref tx);
        build.turnLeftButton = Hold(turn, "Turn Left", "< TURN", TurnWidth, ref tx);
        // The group is placed by At, which does not advance x, so its room is added by hand: two
        // buttons, the gap between them and the gap after, 304 in all.
        x += 2 * TurnWidth + 2 * ButtonGap;
        var axis = Button(rows, "Axis", "YAW", 160, ref x, top: true);
        (build.axisButton, build.axisLabel) = (axis.Button, axis.Label);
        build.deleteButton = Button(rows, "Delete", "DELETE", 180, ref x, top: true).Button;
        build.rowButton = Button(rows, "Repeat", "ROW", 140, ref x, top: true).Button;
        build.undoButton = Button(rows, "Undo", "UNDO", 160, ref x, top: true).Button;

        // Starts again at the right edge for the lower row. CLEAR ALL, SNAP and SURFACE hand over
        // their labels besides their buttons, so the controller can change those texts.
        x = 0;
        var clear = Button(rows, "Clear", "CLEAR ALL", 200, ref x, top: false);
        (build.clearButton, build.clearLabel) = (clear.Button, clear.Label);
        var grid = Button(rows, "Snap", "SNAP ON", 180, ref x, top: false);
        (build.gridButton, build.gridLabel) = (grid.Button, grid.Label);
        var air = Button(rows, "Air", "SURFACE", 180, ref x, top: false);
        (build.airButton, build.airLabel) = (air.Button, air.Label);
        build.fastButton = Button(rows, "Fast", "FAST", 140, ref x, top: false).Button;
        build.downButton = Hold(rows, "Down", "DOWN", 140, ref x);
        build.upButton = Hold(rows, "Up", "UP", 140, ref x);
    }

    /// <summary>
    /// The saved layouts over the editor: six cards with pictures, and their actions below, on an opaque card. The dim
    /// layer around it takes every click, so that no editor button under it reacts while the layouts are open.
    /// </summary>
    private static BuildSlotPanel BuildSlots(SceneObject panel)
    {
        var layer = Stretch(panel, "Slot Panel");
        Image(layer, null, Dim, pointerTarget: true);
        var card = At(layer, "Card", Middle, Vector2.Zero, SlotCardSize);
        card.Add(new SlantedGraphic { slant = 0.02f, cornerRadius = 12 }).Color = Ink;
        var slots = new BuildSlotPanel();

        var title = At(card, "Title", TopLeft, new Vector2(48, -30), new Vector2(1100, 64));
        slots.titleLabel = Text(title, "SAVED LAYOUTS", 44, UiFont.Black, UiAlign.Left);
        var grid = At(
            card,
            "Grid",
            Top,
            new Vector2(0, -112),
            new Vector2(3 * SlotSize.X + 2 * SlotGap, 2 * SlotSize.Y + SlotGap)
        );
        grid.Add(
            new UiGrid
            {
                CellSize = SlotSize,
                Spacing = new Vector2(SlotGap, SlotGap),
                Columns = 3,
            }
        );
        slots.grid = grid;
        // As with the strip, the cards come from a factory; the grid sets their size and places
        // them in three columns.
        slots.cardFactory = SlotCard;

        var status = At(card, "Status", Bottom, new Vector2(0, 128), new Vector2(1300, 44));
        slots.statusLabel = Text(status, "", 28, UiFont.Bold, UiAlign.Middle, Accent);
        float x = 48;
        (slots.saveButton, slots.saveLabel) = SlotAction(card, "Save", "SAVE", accent: true, ref x);
        (slots.loadButton, slots.loadLabel) = SlotAction(card, "Load", "LOAD", accent: false, ref x);
        (slots.deleteButton, slots.deleteLabel) = SlotAction(card, "Delete", "DELETE", accent: false, ref x);
        var close = MenuParts.Button(card, "Close", "CLOSE", null, accent: false, new Vector2(220, ButtonHeight));
        close.Face.Owner.Get<UiRect>()!.Pin(BottomRight, new Vector2(-48, 36), new Vector2(220, ButtonHeight));
        slots.closeButton = close.Button;
        return layer.Add(slots);
    }

    /// <summary>
    /// Makes one blank card and returns its root. "Thumb" and "Empty" share the same rectangle as
    /// alternatives: a picture, or the word EMPTY. "Tag" marks a slot as in use, and "Frame" is an
    /// outline that lets presses through.
    /// </summary>
    private static SceneObject SlotCard(SceneObject grid)
    {
        var item = At(grid, "Slot", TopLeft, Vector2.Zero, SlotSize);
        var face = item.Add(new SlantedGraphic { slant = 0.03f, cornerRadius = 8 });
        face.Color = ItemFace;
        item.Add(new UiButton { Target = face });
        var thumb = At(item, "Thumb", Top, new Vector2(0, -12), new Vector2(SlotSize.X - 24, 200));
        thumb.Add(new UiPicture { PointerTarget = false });
        var empty = At(item, "Empty", Top, new Vector2(0, -12), new Vector2(SlotSize.X - 24, 200));
        Text(empty, "EMPTY", 30, UiFont.Bold, UiAlign.Middle, Faint);
        var name = At(item, "Name", BottomLeft, new Vector2(16, 44), new Vector2(200, 36));
        Text(name, "SLOT", 28, UiFont.Black, UiAlign.Left);
        var info = At(item, "Info", BottomLeft, new Vector2(16, 10), new Vector2(SlotSize.X - 32, 32));
        Text(info, "", 22, UiFont.Medium, UiAlign.Left);
        var tag = At(item, "Tag", BottomRight, new Vector2(-14, 46), new Vector2(110, 30));
        tag.Add(new SlantedGraphic { slant = 0.2f, cornerRadius = 4 }).Color = Accent;
        var tagText = At(tag, "Label", Middle, Vector2.Zero, new Vector2(110, 30));
        Text(tagText, "IN USE", 20, UiFont.Black, UiAlign.Middle, Ink);
        var frame = Stretch(item, "Frame");
        frame.Add(
            new SlantedGraphic
            {
                slant = 0.03f,
                cornerRadius = 8,
                fill = false,
                outlineWidth = 4,
                outlineColor = BuildController.k_TabOn,
                PointerTarget = false,
            }
        );
        return item;
    }

    /// <summary>
    /// Places one action at the card's bottom left and moves x right by 232, so SAVE, LOAD and
    /// DELETE start at 48, 280 and 512. Here x grows from the left, unlike in Button and Hold.
    /// </summary>
    private static (UiButton, UiText) SlotAction(SceneObject card, string name, string label, bool accent, ref float x)
    {
        var button = MenuParts.Button(card, name, label, null, accent, new Vector2(220, ButtonHeight));
        button.Face.Owner.Get<UiRect>()!.Pin(BottomLeft, new Vector2(x, 36), new Vector2(220, ButtonHeight));
        x += 220 + ButtonGap;
        return (button.Button, button.Label);
    }

    /// <summary>
    /// Pins a menu button to the top or bottom right of its rows object and advances x. That object
    /// is two buttons and one gap high, so pinning to opposite edges leaves exactly the gap of 12
    /// between the rows.
    /// </summary>
    private static MenuButton Button(
        SceneObject rows,
        string name,
        string label,
        float width,
        ref float x,
        bool top,
        bool accent = false
    )
    {
        var button = MenuParts.Button(rows, name, label, null, accent, new Vector2(width, ButtonHeight));
        var point = top ? TopRight : BottomRight;
        button.Face.Owner.Get<UiRect>()!.Pin(point, new Vector2(-x, 0), new Vector2(width, ButtonHeight));
        x += width + ButtonGap;
        return button;
    }

    /// <summary>A button that reports while it is held, such as the turn and the flight buttons.</summary>
    private static ButtonCustom Hold(SceneObject parent, string name, string label, float width, ref float x)
    {
        // Pinned to the bottom right, so within the button rows it lands in the lower one. The
        // turn group is only one button high, so there the same pin fills its full height.
        var item = At(parent, name, BottomRight, new Vector2(-x, 0), new Vector2(width, ButtonHeight));
        var face = item.Add(
            new SlantedGraphic
            {
                slant = 0.1f,
                cornerRadius = 8,
                outlineWidth = 1.5f,
                outlineColor = Faint,
            }
        );
        face.Color = Charcoal;
        var hold = item.Add(new ButtonCustom { Target = face });
        var text = At(item, "Label", Middle, Vector2.Zero, new Vector2(width - 2 * LabelInset, ButtonHeight));
        Text(text, label, 26, UiFont.Bold, UiAlign.Middle);
        x += width + ButtonGap;
        return hold;
    }
}
