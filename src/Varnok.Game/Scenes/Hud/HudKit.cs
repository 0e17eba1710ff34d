/*
 * Holds the shared colours and anchor points of the HUD, and builds its small pieces out of scene
 * objects. At and Stretch create a child with its rectangle; Image and Text then put a graphic on
 * such an object; IconButton, WideButton, KeyBadge and Card combine these into finished parts.
 * Nothing is kept between calls, and the caller owns what is returned. Offsets count from the
 * pinned point with y pointing up, so moving down from a top edge takes a negative y.
 */
using System.Numerics;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Scenes.Hud;

/// <summary>The HUD's look and the small steps that lay it out, on a 1920 by 1080 reference screen. Main thread.</summary>
internal static class HudKit
{
    /// <summary>
    /// Ends with a slash because Sprite joins it directly to the name.
    /// </summary>
    public const string ArtFolder = "Skelvig/Hud/";

    /// <summary>
    /// Charcoal, Plate and Ink are one colour at three opacities, so a change of shade has to be
    /// made in all three.
    /// </summary>
    public static readonly Color Charcoal = new(0.09f, 0.1f, 0.11f, 0.82f);
    public static readonly Color Plate = new(0.09f, 0.1f, 0.11f, 0.55f);
    public static readonly Color Accent = new(1, 0.72f, 0.16f, 1);
    public static readonly Color Ink = new(0.09f, 0.1f, 0.11f, 1);
    public static readonly Color Dim = new(0, 0, 0, 0.62f);
    public static readonly Color Faint = new(1, 1, 1, 0.6f);

    /// <summary>
    /// Fractions of the parent's width and height, with y = 1 at the top.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 TopRight = new(1, 1);
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 BottomRight = new(1, 0);
    public static readonly Vector2 Top = new(0.5f, 1);
    public static readonly Vector2 Bottom = new(0.5f, 0);
    public static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>A rectangle pinned to one point of its parent.</summary>
    public static SceneObject At(SceneObject parent, string name, Vector2 point, Vector2 position, Vector2 size)
    {
        var item = new SceneObject(name, parent);
        item.Add<UiRect>().Pin(point, position, size);
        return item;
    }

    /// <summary>A rectangle over the whole of its parent.</summary>
    public static SceneObject Stretch(SceneObject parent, string name, bool active = true)
    {
        var item = new SceneObject(name, parent, active);
        item.Add<UiRect>().Fill();
        return item;
    }

    /// <summary>
    /// Gives null when the load yields no texture, and Image then shows its plain colour rectangle
    /// instead of failing.
    /// </summary>
    public static UiSprite? Sprite(string name) =>
        Packaged.Load<Texture>(ArtFolder + name) is { } texture ? new UiSprite(texture) : null;

    /// <summary>
    /// Without a sprite name the image is a flat rectangle of the colour, free to stretch; with one
    /// it keeps the picture's proportions. It ignores the pointer unless asked, so icons do not
    /// take presses from the button beneath.
    /// </summary>
    public static UiImage Image(SceneObject item, string? sprite, Color color, bool pointerTarget = false)
    {
        var image = item.Add<UiImage>();
        image.Sprite = sprite is null ? null : Sprite(sprite);
        image.Color = color;
        image.PreserveAspect = sprite is not null;
        image.PointerTarget = pointerTarget;
        return image;
    }

    public static UiText Text(
        SceneObject item,
        string text,
        float size,
        UiFont font,
        UiAlign align,
        Color? color = null
    )
    {
        var label = item.Add<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Font = font;
        label.Align = align;
        label.Color = color ?? Color.White;
        // A label usually lies over a button's face, and as a pointer target it would catch the
        // press itself.
        label.PointerTarget = false;
        return label;
    }

    /// <summary>A round plate with an icon and, in its corner, the key that presses it.</summary>
    public static UiButton IconButton(
        SceneObject parent,
        string name,
        string icon,
        string key,
        Vector2 point,
        Vector2 position,
        float side
    )
    {
        var item = At(parent, name, point, position, new Vector2(side, side));
        // The plate has to be a pointer target, since the icon and the badge over it are not.
        var plate = Image(item, null, Plate, pointerTarget: true);
        var button = item.Add<UiButton>();
        button.Target = plate;
        var glyph = At(item, "Icon", Middle, Vector2.Zero, new Vector2(side * 0.56f, side * 0.56f));
        Image(glyph, icon, Color.White);
        KeyBadge(item, key, side);
        return button;
    }

    /// <summary>A wide button of a panel: icon, label and key.</summary>
    public static UiButton WideButton(SceneObject parent, string name, string icon, string label, string key, float y)
    {
        var item = At(parent, name, Top, new Vector2(0, y), new Vector2(480, 84));
        var plate = Image(item, null, new Color(1, 1, 1, 0.08f), pointerTarget: true);
        var button = item.Add<UiButton>();
        button.Target = plate;
        button.HoverTint = Accent;
        var glyph = At(item, "Icon", new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(44, 44));
        Image(glyph, icon, Color.White);
        var text = At(item, "Label", new Vector2(0, 0.5f), new Vector2(96, 0), new Vector2(300, 60));
        Text(text, label, 34, UiFont.Bold, UiAlign.Left);
        // An empty key means no badge. For a height of 84 the badge is 30 high and ends 18 from
        // the right edge, leaving room for a key of four letters (62.4 wide) before it meets the
        // label, which ends at 396.
        if (key != "")
            KeyBadge(item, key, 84, new Vector2(-18, 0), new Vector2(1, 0.5f));
        return button;
    }

    /// <summary>The key letter in a small dark badge, by default at the bottom right corner.</summary>
    public static void KeyBadge(
        SceneObject parent,
        string key,
        float side,
        Vector2? position = null,
        Vector2? point = null
    )
    {
        // Three tenths of the side, held between 30 and 40: a side of 84 gives 25.2 and so 30, 120
        // gives 36, and 200 gives 40.
        float badge = MathF.Min(MathF.Max(30, side * 0.3f), 40);
        // One letter gets a square; longer keys widen with their length, so "Esc" at height 30 is
        // 30 * 0.42 * 3 + 12 = 49.8 wide, with its letters set smaller.
        float width = key.Length > 1 ? badge * 0.42f * key.Length + 12 : badge;
        var item = At(
            parent,
            "Key " + key,
            point ?? BottomRight,
            position ?? new Vector2(4, -4),
            new Vector2(width, badge)
        );
        Image(item, null, Accent);
        var text = Stretch(item, "Letter");
        Text(text, key, badge * (key.Length > 1 ? 0.5f : 0.62f), UiFont.Black, UiAlign.Middle, Ink);
    }

    /// <summary>A dark card with a title along its top.</summary>
    public static SceneObject Card(SceneObject parent, string name, string title, Vector2 size)
    {
        var card = At(parent, name, Middle, Vector2.Zero, size);
        // Being a pointer target, the card stops presses on its background from reaching what lies
        // below.
        Image(card, null, Charcoal, pointerTarget: true);
        var stripe = At(card, "Accent", TopLeft, Vector2.Zero, new Vector2(size.X, 8));
        Image(stripe, null, Accent);
        // The title takes 40 to 110 from the top, so content added to the returned card should
        // start lower than that.
        var heading = At(card, "Title", Top, new Vector2(0, -40), new Vector2(size.X - 80, 70));
        Text(heading, title, 56, UiFont.Black, UiAlign.Middle);
        return card;
    }
}
