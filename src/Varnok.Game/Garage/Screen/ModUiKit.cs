using System.Numerics;
using Varnok.Game.Ui.Kit;
using Varnok.Game.Ui.Widgets;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Garage.Screen;

/// <summary>
/// The garage's look, built in code: dark translucent plates, amber marks, white and dimmed text, pills and slanted
/// buttons that grow a little under the pointer, and dark gradients over the edges of the view. Main thread.
/// </summary>
public static class ModUiKit
{
    public static readonly Color Amber = new(1, 0.69f, 0.10f, 1);
    public static readonly Color Glass = new(0.035f, 0.04f, 0.055f, 0.95f);
    public static readonly Color Line = new(1, 1, 1, 0.18f);
    public static readonly Color Card = new(1, 1, 1, 0.07f);
    public static readonly Color Gray = new(0.74f, 0.74f, 0.76f, 1);
    public static readonly Color DarkText = new(0.08f, 0.07f, 0.05f, 1);
    public static readonly Color Green = new(0.15f, 0.65f, 0.30f, 1);
    public static readonly Color Plate = new(0.06f, 0.065f, 0.075f, 0.88f);
    public static readonly Color Chip = new(1, 1, 1, 0.085f);
    public static readonly Color ChipOn = new(1, 1, 1, 0.15f);
    public static readonly Color ChipSolid = new(0.20f, 0.205f, 0.22f, 1);
    public static readonly Color ChipSolidOn = new(0.28f, 0.285f, 0.30f, 1);
    public static readonly Color PicBg = new(0.10f, 0.11f, 0.125f, 0.96f);
    public static readonly Color Soft = new(1, 1, 1, 0.62f);

    private const int ShadeTexels = 64;

    /// <summary>Pixels of lean on a slanted element, whatever its height, up to 0.08 of it.</summary>
    private const float SlantPixels = 22;
    private const float MostSlant = 0.08f;

    // A button's tints: how much brighter it shows under the pointer and pressed, how much of the pressed boost its
    // green keeps, its blue when pressed, its alpha when it does not respond, and the seconds of each change.
    private const float HoverBoost = 1.1f;
    private const float PressedBoost = 1.35f;
    private const float PressedGreen = 0.92f;
    private const float PressedBlue = 0.85f;
    private const float DisabledAlpha = 0.35f;
    private const float TintFadeSeconds = 0.06f;

    private static Texture? s_shade;
    private static Texture? s_shade_h;

    public static void ResetStatics()
    {
        s_shade = null;
        s_shade_h = null;
    }

    public static UiRect NewRT(SceneObject parent, string name) => new SceneObject(name, parent).Add<UiRect>();

    /// <summary>Placed by its top-left corner, x to the right of and y below the parent's.</summary>
    public static UiRect TL(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var rect = NewRT(parent, name);
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        (rect.AnchoredPosition, rect.SizeDelta) = (new Vector2(x, -y), new Vector2(w, h));
        return rect;
    }

    public static UiRect At(
        SceneObject parent,
        string name,
        Vector2 anchor,
        Vector2 pivot,
        Vector2 position,
        Vector2 size
    )
    {
        var rect = NewRT(parent, name);
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (anchor, anchor, pivot);
        (rect.AnchoredPosition, rect.SizeDelta) = (position, size);
        return rect;
    }

    public static UiRect Stretch(SceneObject parent, string name, float left, float bottom, float right, float top)
    {
        var rect = NewRT(parent, name);
        rect.Fill(left, bottom, right, top);
        return rect;
    }

    public static float SlantFor(float height) => MathF.Min(SlantPixels / MathF.Max(1, height), MostSlant);

    public static SlantedGraphic Slant(
        UiRect rect,
        Color fill,
        float radius,
        float slant,
        float outline = 0,
        Color? outlineColor = null,
        bool touches = true,
        bool filled = true
    )
    {
        var shape = rect.Owner.Add(
            new SlantedGraphic
            {
                cornerRadius = radius,
                slant = slant,
                fill = filled,
                outlineWidth = outline,
                PointerTarget = touches,
            }
        );
        if (outlineColor is { } line)
            shape.outlineColor = line;
        shape.Color = fill;
        return shape;
    }

    public static SlantedGraphic Round(
        UiRect rect,
        Color fill,
        float radius,
        float outline = 0,
        Color? outlineColor = null,
        bool touches = true,
        bool filled = true
    ) => Slant(rect, fill, radius, 0, outline, outlineColor, touches, filled);

    /// <summary>A band that is dark at its top (or, flipped, at its bottom) and clear at the other edge.</summary>
    public static UiPicture Shade(UiRect rect, bool darkTop, float alpha)
    {
        s_shade ??= Gradient(vertical: true);
        var picture = rect.Owner.Add(new UiPicture { Texture = s_shade, PointerTarget = false });
        picture.UvWindow = darkTop ? new Rect(0, 0, 1, 1) : new Rect(0, 1, 1, -1);
        picture.Color = new Color(0.02f, 0.025f, 0.035f, alpha);
        return picture;
    }

    public static UiPicture ShadeLeft(UiRect rect, float alpha)
    {
        s_shade_h ??= Gradient(vertical: false);
        var picture = rect.Owner.Add(new UiPicture { Texture = s_shade_h, PointerTarget = false });
        picture.Color = new Color(0.02f, 0.025f, 0.035f, alpha);
        return picture;
    }

    /// <summary>A touch target without a look.</summary>
    public static UiImage Hit(UiRect rect) => rect.Owner.Add(new UiImage { Color = Color.Clear, PointerTarget = true });

    /// <summary>One line of text that does not take the pointer; a line too long for its rectangle ends in "…".</summary>
    public static UiText Text(
        UiRect rect,
        string text,
        float size,
        Color colour,
        bool bold,
        bool italic = false,
        UiAlign align = UiAlign.Left,
        float spacing = 0
    )
    {
        var kit = UIKit.Instance;
        var label = rect.Owner.Add(
            new UiText
            {
                Font =
                    kit is null ? UiFont.Regular
                    : bold ? kit.Bold
                    : kit.Regular,
                Style = italic ? UiFontStyle.Italic : UiFontStyle.Regular,
                FontSize = size,
                Align = align,
                CharacterSpacing = spacing,
                Wrap = false,
                Ellipsis = true,
                PointerTarget = false,
            }
        );
        (label.Text, label.Color) = (text, colour);
        return label;
    }

    public static UiText Label(
        SceneObject parent,
        string name,
        string text,
        bool bold,
        UiAlign align,
        float x,
        float y,
        float w,
        float h,
        float size,
        Color colour,
        float spacing = 0
    ) => Text(TL(parent, name, x, y, w, h), text, size, colour, bold, italic: false, align, spacing);

    public static UiText FillLabel(
        SceneObject parent,
        string name,
        string text,
        float size,
        Color colour,
        UiAlign align
    ) => Text(Stretch(parent, name, 0, 0, 0, 0), text, size, colour, bold: true, italic: false, align);

    /// <summary>
    /// A control's look in each state, multiplied with its visual's colour: brighter under the pointer, warmer and
    /// brighter by <paramref name="boost"/> while pressed, faded when it does not respond.
    /// </summary>
    public static void Tint(UiControl control, float boost)
    {
        control.NormalTint = Color.White;
        control.HoverTint = new Color(HoverBoost, HoverBoost, HoverBoost, 1);
        control.PressedTint = new Color(boost, PressedGreen * boost, PressedBlue, 1);
        control.FocusedTint = Color.White;
        control.DisabledTint = new Color(1, 1, 1, DisabledAlpha);
        control.TintSeconds = TintFadeSeconds;
    }

    public static UiButton MakeButton(UiRect rect, Action? click, float hoverScale)
    {
        var button = rect.Owner.Add<UiButton>();
        Tint(button, PressedBoost);
        if (click is not null)
            button.Clicked += click;
        rect.Owner.Add(new UIHoverScale { target = rect, hoverScale = hoverScale });
        return button;
    }

    /// <summary>A rounded pill with a centred bold label.</summary>
    public static (UiButton Button, UiText Label, SlantedGraphic Face) Pill(
        UiRect rect,
        string text,
        Action? click,
        float textSize,
        Color fill,
        Color textColour
    )
    {
        var face = Round(rect, fill, rect.SizeDelta.Y / 2);
        var label = Text(
            Stretch(rect.Owner, "Label", 12, 0, 12, 0),
            text,
            textSize,
            textColour,
            bold: true,
            align: UiAlign.Middle,
            spacing: 1
        );
        return (MakeButton(rect, click, 1.03f), label, face);
    }

    /// <summary>A strip of cards that scrolls sideways over an area; returns the row the cards go in.</summary>
    public static (UiRect Content, UiScroll Scroll) HStrip(UiRect area, float spacing)
    {
        Hit(area);
        var viewport = Stretch(area.Owner, "Viewport", 0, 0, 0, 0);
        viewport.Owner.Add<UiClip>();
        var content = NewRT(viewport.Owner, "Content");
        (content.AnchorMin, content.AnchorMax, content.Pivot) = (Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f));
        (content.AnchoredPosition, content.SizeDelta) = (Vector2.Zero, Vector2.Zero);
        content.Owner.Add(
            new UiRow
            {
                Spacing = spacing,
                Padding = new UiPadding(6, 6, 4, 4),
                Align = UiAlign.Left,
                FitContent = true,
            }
        );
        var scroll = area.Owner.Add(
            new UiScroll
            {
                Content = content,
                Viewport = viewport,
                Horizontal = true,
                Vertical = false,
                Elasticity = 0.12f,
                DecelerationRate = 0.12f,
                WheelStep = 40,
            }
        );
        return (content, scroll);
    }

    /// <summary>Pixels that the track stands in from each end, and the handle's diameter.</summary>
    private const float SliderInset = 14;
    private const float HandleSize = 34;

    /// <summary>
    /// A slider from 0 to 1 over a rectangle: a thin track with an amber fill, and a white handle that the whole
    /// rectangle's touches drag.
    /// </summary>
    public static UiSlider MakeSlider(UiRect rect, float value, Action<float>? changed = null)
    {
        Hit(rect);
        var track = NewRT(rect.Owner, "Track");
        (track.AnchorMin, track.AnchorMax, track.OffsetMin, track.OffsetMax) = (
            new Vector2(0, 0.5f),
            new Vector2(1, 0.5f),
            new Vector2(SliderInset, -4),
            new Vector2(-SliderInset, 4)
        );
        Round(track, new Color(1, 1, 1, 0.14f), 4, touches: false);
        var fillArea = Stretch(track.Owner, "FillArea", 0, 0, 0, 0);
        var fill = Stretch(fillArea.Owner, "Fill", 0, 0, 0, 0);
        Round(fill, Amber, 4, touches: false);
        var handleArea = Stretch(rect.Owner, "HandleArea", SliderInset, 0, SliderInset, 0);
        var handle = NewRT(handleArea.Owner, "Handle");
        float cut = MathF.Min(0, HandleSize - rect.SizeDelta.Y);
        (handle.AnchorMin, handle.AnchorMax, handle.SizeDelta) = (
            Vector2.Zero,
            new Vector2(0, 1),
            new(HandleSize, cut)
        );
        var knob = Round(handle, Color.White, HandleSize / 2);
        var slider = rect.Owner.Add(
            new UiSlider
            {
                Fill = fill,
                Handle = handle,
                Target = knob,
                Direction = UiDirection.LeftToRight,
            }
        );
        slider.SetWithoutNotice(Math.Clamp(value, 0, 1));
        if (changed is not null)
            slider.Changed += changed;
        return slider;
    }

    /// <summary>From the last child to the first, each hidden at once and destroyed at the frame's end.</summary>
    public static void ClearChildren(SceneObject parent)
    {
        for (int i = parent.Children.Count - 1; i >= 0; i--)
        {
            var child = parent.Children[i];
            child.SetActive(false);
            child.Destroy();
        }
    }

    private static Texture Gradient(bool vertical)
    {
        var picture = new Picture(vertical ? 1 : ShadeTexels, vertical ? ShadeTexels : 1);
        for (int i = 0; i < ShadeTexels; i++)
        {
            float t = vertical ? 2f * i / (ShadeTexels - 1) : (1 - i / (ShadeTexels - 1f)) * 1.6f;
            t = Math.Clamp(t, 0, 1);
            float alpha = t * t * (3 - 2 * t);
            var texel = new Color32(0, 0, 0, (byte)MathF.Round(alpha * 255));
            if (vertical)
                picture[0, i] = texel;
            else
                picture[i, 0] = texel;
        }
        var texture = picture.ToTexture(vertical ? "ModShade" : "ModShadeLeft", PixelFormat.Rgba8);
        texture.Wrap = TextureWrap.Clamp;
        return texture;
    }
}
