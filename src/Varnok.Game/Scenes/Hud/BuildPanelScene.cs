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
    private const float Margin = 36;
    private const float TabWidth = 230;
    private const float TabHeight = 58;
    private const float ItemSide = 150;
    private const float ItemGap = 14;
    private const float ButtonHeight = 76;
    private const float ButtonGap = 12;

    private static readonly string[] TabNames = ["PHYSICS", "BLOCKS", "RAMPS", "STUNT", "MACHINES"];
    private static readonly Color StripBacking = new(0.06f, 0.065f, 0.075f, 0.78f);
    private static readonly Color ItemFace = new(1, 1, 1, 0.08f);

    public static BuildController Build(SceneObject canvas)
    {
        var panel = Stretch(canvas, "Build Panel", active: false);
        var look = Stretch(panel, "Look Area");
        Image(look, null, new Color(0, 0, 0, 0), pointerTarget: true);
        var build = new BuildController { lookArea = look.Add<BuildLookArea>() };

        BuildTabs(build, panel);
        BuildStrip(build, panel);
        BuildReticle(build, panel);
        BuildHint(build, panel);
        BuildButtons(build, panel);
        return panel.Add(build);
    }

    private static void BuildTabs(BuildController build, SceneObject panel)
    {
        var row = At(
            panel,
            "Tabs",
            Top,
            new Vector2(0, -Margin),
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
            build.tabButtons[i] = tab.Add(new UiButton { Target = face });
            var label = At(tab, "Label", Middle, Vector2.Zero, new Vector2(TabWidth - 20, TabHeight));
            build.tabLabels[i] = Text(label, TabNames[i], 28, UiFont.Bold, UiAlign.Middle);
        }
    }

    private static void BuildStrip(BuildController build, SceneObject panel)
    {
        float width = 8 * (ItemSide + ItemGap) + ItemGap;
        var strip = At(
            panel,
            "Strip",
            Top,
            new Vector2(0, -(Margin + TabHeight + 12)),
            new Vector2(width, ItemSide + 2 * ItemGap)
        );
        strip.Add(new SlantedGraphic { slant = 0.03f, cornerRadius = 10 }).Color = StripBacking;
        var content = At(strip, "Content", Middle, Vector2.Zero, new Vector2(width - 2 * ItemGap, ItemSide));
        content.Add(new UiRow { Spacing = ItemGap, Align = UiAlign.Left });
        build.stripContent = content;

        var item = At(content, "Item", TopLeft, Vector2.Zero, new Vector2(ItemSide, ItemSide));
        item.Add(new UiLayoutItem { PreferredWidth = ItemSide, PreferredHeight = ItemSide });
        var face = item.Add(new SlantedGraphic { slant = 0.04f, cornerRadius = 8 });
        face.Color = ItemFace;
        item.Add(new UiButton { Target = face });
        var thumb = At(item, "Thumb", Top, new Vector2(0, -8), new Vector2(ItemSide - 16, 96));
        thumb.Add(new UiPicture { PointerTarget = false });
        var label = At(item, "Label", Bottom, new Vector2(0, 6), new Vector2(ItemSide - 8, 36));
        var text = Text(label, "", 20, UiFont.Bold, UiAlign.Middle);
        text.ShrinkToFit = true;
        var frame = Stretch(item, "Frame");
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
        build.itemTemplate = item;
    }

    private static void BuildReticle(BuildController build, SceneObject panel)
    {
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
        var hint = At(
            panel,
            "Hint",
            Bottom,
            new Vector2(-260, Margin + 2 * (ButtonHeight + ButtonGap) + 20),
            new Vector2(1100, 56)
        );
        build.hintLabel = Text(hint, "", 32, UiFont.Bold, UiAlign.Middle, Accent);
        build.hintLabel.ShrinkToFit = true;
        var count = At(panel, "Count", BottomLeft, new Vector2(Margin, Margin), new Vector2(900, 44));
        build.countLabel = Text(count, "", 26, UiFont.Medium, UiAlign.Left, Faint);
    }

    /// <summary>Two rows at the bottom right, and the flight buttons above them; DONE at the top right.</summary>
    private static void BuildButtons(BuildController build, SceneObject panel)
    {
        var done = MenuParts.Button(panel, "Done", "DONE", null, accent: true, new Vector2(220, ButtonHeight));
        done.Face.Owner.Get<UiRect>()!.Pin(TopRight, new Vector2(-Margin, -Margin), new Vector2(220, ButtonHeight));
        build.doneButton = done.Button;

        var rows = At(
            panel,
            "Buttons",
            BottomRight,
            new Vector2(-Margin, Margin),
            new Vector2(1100, 2 * ButtonHeight + ButtonGap)
        );
        float x = 0;
        build.placeButton = Button(rows, "Place", "PLACE", 220, ref x, top: true, accent: true).Button;
        var turn = At(rows, "Turn", TopRight, new Vector2(-x, 0), new Vector2(2 * 110 + ButtonGap, ButtonHeight));
        build.turnGroup = turn;
        float tx = 0;
        build.turnRightButton = Hold(turn, "Turn Right", "TURN >", 110, ref tx);
        build.turnLeftButton = Hold(turn, "Turn Left", "< TURN", 110, ref tx);
        x += 2 * 110 + 2 * ButtonGap;
        var axis = Button(rows, "Axis", "YAW", 160, ref x, top: true);
        (build.axisButton, build.axisLabel) = (axis.Button, axis.Label);
        build.deleteButton = Button(rows, "Delete", "DELETE", 180, ref x, top: true).Button;
        build.undoButton = Button(rows, "Undo", "UNDO", 160, ref x, top: true).Button;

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
        var text = At(item, "Label", Middle, Vector2.Zero, new Vector2(width - 12, ButtonHeight));
        Text(text, label, 26, UiFont.Bold, UiAlign.Middle);
        x += width + ButtonGap;
        return hold;
    }
}
