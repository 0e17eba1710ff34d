using System.Numerics;
using Varnok.Game.Ui.Menus;
using Varnok.Game.Ui.Widgets;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Scenes.Menu;

/// <summary>A button made by <see cref="MenuParts.Button"/>: its face, its label and its icon.</summary>
internal sealed record MenuButton(UiButton Button, SlantedGraphic Face, UiText Label, UiImage? Icon)
{
    public UiRect Frame => Face.Frame;
}

/// <summary>Makes the pieces that every menu screen is built of, in the menus' style. Main thread.</summary>
internal static class MenuParts
{
    public const string IconFolder = "Skelvig/Icons/";

    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 TopRight = new(1, 1);
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 BottomRight = new(1, 0);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static UiRect Node(string name, SceneObject parent) => new SceneObject(name, parent).Add<UiRect>();

    /// <summary>Covers the parent, inset by the margins.</summary>
    public static UiRect Filling(
        string name,
        SceneObject parent,
        float left = 0,
        float bottom = 0,
        float right = 0,
        float top = 0
    )
    {
        var rect = Node(name, parent);
        rect.Fill(left, bottom, right, top);
        return rect;
    }

    /// <summary>Anchored and pivoted at one point of the parent.</summary>
    public static UiRect Pinned(string name, SceneObject parent, Vector2 point, Vector2 position, Vector2 size)
    {
        var rect = Node(name, parent);
        rect.Pin(point, position, size);
        return rect;
    }

    public static SlantedGraphic Panel(UiRect at, Color color, float slant = 0.04f, float radius = 10)
    {
        var panel = at.Owner.Add(new SlantedGraphic { slant = slant, cornerRadius = radius });
        panel.Color = color;
        panel.bottomTint = MenuStyle.PanelShade;
        panel.PointerTarget = false;
        return panel;
    }

    public static UiText Label(
        UiRect at,
        string text,
        float size,
        bool bold = false,
        UiAlign align = UiAlign.Left,
        Color? color = null
    )
    {
        var label = at.Owner.Add(
            new UiText
            {
                Text = text,
                FontSize = size,
                Font = bold ? UiFont.Bold : UiFont.Regular,
                Align = align,
                ShrinkToFit = true,
                Ellipsis = true,
                PointerTarget = false,
            }
        );
        label.Color = color ?? MenuStyle.White;
        return label;
    }

    /// <summary>A text over the whole of a new child rectangle.</summary>
    public static UiText Text(
        SceneObject parent,
        string name,
        string text,
        float size,
        bool bold = false,
        UiAlign align = UiAlign.Left,
        Color? color = null
    ) => Label(Filling(name, parent), text, size, bold, align, color);

    public static Texture? IconTexture(string name) => Packaged.Load<Texture>(IconFolder + name);

    public static UiImage Icon(UiRect at, string name, Color color)
    {
        var image = at.Owner.Add(new UiImage { PreserveAspect = true, PointerTarget = false });
        if (IconTexture(name) is { } texture)
            image.Sprite = new UiSprite(texture);
        image.Color = color;
        return image;
    }

    /// <summary>A slanted button with an optional icon before its label; the accent one is for the screen's main action.</summary>
    public static MenuButton Button(
        SceneObject parent,
        string name,
        string label,
        string? icon,
        bool accent,
        Vector2 size
    )
    {
        var frame = Node(name, parent);
        frame.SetSize(size);
        var face = frame.Owner.Add(
            new SlantedGraphic
            {
                slant = MenuStyle.Slant * 0.5f,
                cornerRadius = 8,
                outlineWidth = accent ? 0 : 1.5f,
                outlineColor = MenuStyle.Faint,
            }
        );
        face.Color = accent ? MenuStyle.Accent : MenuStyle.PanelRaised;
        face.bottomTint = MenuStyle.PanelShade;
        var ink = accent ? MenuStyle.OnAccent : MenuStyle.White;

        float iconSide = size.Y * 0.46f;
        float textLeft = icon is null ? 0 : size.Y * 0.5f + iconSide;
        UiImage? image = null;
        if (icon is not null)
            image = Icon(
                Pinned(
                    "Icon",
                    frame.Owner,
                    new Vector2(0, 0.5f),
                    new Vector2(size.Y * 0.45f, 0),
                    new Vector2(iconSide)
                ),
                icon,
                ink
            );
        var text = Label(
            Filling("Label", frame.Owner, textLeft + 18, 0, 18, 0),
            label,
            MenuStyle.Button,
            bold: true,
            icon is null ? UiAlign.Middle : UiAlign.Left,
            ink
        );

        var button = frame.Owner.Add(new UiButton());
        frame.Owner.Add(new UIHoverScale());
        return new MenuButton(button, face, text, image);
    }

    /// <summary>
    /// A screen's root over the canvas with its navigator entry and, at the top left, the band with the back button,
    /// bound to <paramref name="goBack"/>, and the title.
    /// </summary>
    public static (UiRect Root, MenuScreen Screen, MenuButton Back, UiRect Header) Screen(
        SceneObject canvas,
        string id,
        string name,
        string title,
        Action goBack
    )
    {
        var root = Filling(name, canvas);
        var screen = root.Owner.Add(new MenuScreen { id = id });
        var (back, header) = Header(root.Owner, title);
        back.Button.Clicked += goBack;
        return (root, screen, back, header);
    }

    /// <summary>The band of a screen with the back button and the title, at the top left.</summary>
    public static (MenuButton Back, UiRect Header) Header(SceneObject screen, string title)
    {
        var header = Pinned("Header", screen, TopLeft, new Vector2(MenuStyle.Margin, -48), new Vector2(1200, 84));
        var back = Button(header.Owner, "Back", "BACK", "back", accent: false, new Vector2(214, 76));
        back.Frame.Pin(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(214, 76));
        var titleRect = Pinned("Title", header.Owner, new Vector2(0, 0.5f), new Vector2(250, 0), new Vector2(940, 80));
        Label(titleRect, title, MenuStyle.Title, bold: true);
        var stripe = Pinned("Stripe", header.Owner, new Vector2(0, 0), new Vector2(252, -14), new Vector2(90, 8));
        Panel(stripe, MenuStyle.Accent, slant: -1.2f, radius: 0);
        return (back, header);
    }

    /// <summary>Where a part of a screen slides in from: below it, from the left or from the right, in canvas units.</summary>
    public static readonly Vector2 FromBelow = new(0, -40);
    public static readonly Vector2 FromLeft = new(-60, 0);
    public static readonly Vector2 FromRight = new(60, 0);

    /// <summary>Seconds between the entrances of a screen's parts.</summary>
    private const float EntranceStep = 0.06f;

    /// <summary>
    /// A screen's entrance: the header drops in, then each part in turn, one step after the one before, sliding in
    /// from where it says.
    /// </summary>
    public static void Entrance(MenuScreen screen, UiRect header, params (UiRect Part, Vector2 From)[] parts)
    {
        screen.elements.Add(new MenuScreen.Element { target = header, offset = new(0, 30) });
        for (int i = 0; i < parts.Length; i++)
        {
            screen.elements.Add(
                new MenuScreen.Element
                {
                    target = parts[i].Part,
                    offset = parts[i].From,
                    delay = EntranceStep * (i + 1),
                }
            );
        }
    }

    /// <summary>
    /// A list filling the screen under its header, and at the top right beside it a detail panel as tall as what it
    /// holds (stretched down a tall window, it left a wide gap above its button).
    /// </summary>
    public static (UiRect List, UiRect Detail) ListAndDetail(UiRect root, Vector2 detailSize, float gap)
    {
        var list = Filling(
            "List",
            root.Owner,
            MenuStyle.Margin,
            MenuStyle.Margin,
            MenuStyle.Margin + detailSize.X + gap,
            MenuStyle.HeaderHeight + 20
        );
        var detail = Pinned(
            "Detail",
            root.Owner,
            Vector2.One,
            new Vector2(-MenuStyle.Margin, -MenuStyle.HeaderHeight - 20),
            detailSize
        );
        return (list, detail);
    }

    /// <summary>The look of a row of tabs: the row, each tab, its text and the accent bar under the chosen one.</summary>
    public readonly record struct TabLook(Vector2 Row, float Spacing, Vector2 Tab, float FontSize, float BarWidth);

    /// <summary>A row of text tabs at the top left of a list, with the accent bar that slides under the chosen one.</summary>
    public static UITabGroup TextTabs(UiRect list, TabLook look, IEnumerable<(string Id, string Title)> tabs)
    {
        // The bar holds the row and its indicator and nothing else, so that hiding the tabs leaves the list showing.
        var bar = Pinned("TabBar", list.Owner, TopLeft, Vector2.Zero, look.Row);
        var tabsRow = Pinned("Tabs", bar.Owner, TopLeft, Vector2.Zero, look.Row);
        tabsRow.Owner.Add(new UiRow { Spacing = look.Spacing });
        var group = bar.Owner.Add(new UITabGroup());
        foreach (var (id, title) in tabs)
        {
            var tab = Node("Tab_" + id, tabsRow.Owner);
            tab.Owner.Add(new UiLayoutItem { PreferredWidth = look.Tab.X, PreferredHeight = look.Tab.Y });
            var label = Label(tab, title, look.FontSize, bold: true, UiAlign.Middle);
            tab.Owner.Add(new UiImage { Color = Color.Clear });
            group.tabs.Add(new UITabGroup.Tab { button = tab.Owner.Add(new UiButton()), label = label });
        }
        var barSize = new Vector2(look.BarWidth, 6);
        var indicator = Pinned("Indicator", bar.Owner, TopLeft, new Vector2(0, 2 - look.Row.Y), barSize);
        Panel(indicator, MenuStyle.Accent, slant: -1, radius: 0);
        group.indicator = indicator;
        group.indicatorOffset = new Vector2(0, -look.Row.Y / 2 + 2);
        return group;
    }

    public static UiScroll Scroller(UiRect viewport, bool vertical, out UiRect content)
    {
        viewport.Owner.Add<UiClip>();
        var catcher = viewport.Owner.Add(new UiImage { Color = Color.Clear });
        catcher.PointerTarget = true;
        content = Node("Content", viewport.Owner);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(vertical ? 1 : 0, 1);
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        return viewport.Owner.Add(
            new UiScroll
            {
                Content = content,
                Horizontal = !vertical,
                Vertical = vertical,
                Viewport = viewport,
            }
        );
    }
}
