/*
 * Builds the scene objects that the overlay's static calls later show, hide and fill with text.
 * Build runs from the Instance getter right after the component is added; it sets up the canvas,
 * makes three dim layers and lets one builder per layer hang its content beneath. The builders
 * keep in fields the elements whose text, colour or visibility changes later, and leave fixed
 * decoration unreferenced. Small helpers do the shared work, going from scene object to rectangle
 * to graphic or label.
 */
using System.Numerics;
using Varnok.Game.Ui.Kit;
using Varnok.Game.Ui.Widgets;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Services.Overlay;

/// <summary>The overlay's element tree: three full-screen layers, each a dim with its panel, in reference pixels.</summary>
public sealed partial class MonetizationOverlay
{
    /// <summary>Above every canvas that the game builds in code, the loading screen included.</summary>
    private const int SortOrder = 6000;
    private const float PanelRadius = 8;
    /// <summary>
    /// Acts as an upper limit despite its name, because Panel takes the smaller of this and the
    /// pixel-based slant.
    /// </summary>
    private const float PanelLeastSlant = 0.08f;
    /// <summary>
    /// Divided by the panel's height to give its slant: 22 / 430 is about 0.051 and 22 / 300 about
    /// 0.073, both under the 0.08 limit, which takes over only below a height of 275.
    /// </summary>
    private const float PanelSlantPixels = 22;
    private const float OutlineWidth = 1.5f;

    /// <summary>
    /// These points are fractions of the parent with y growing upward, so offsets from a top point
    /// use negative y to go down, and offsets from BottomRight use negative x and positive y to go
    /// inward.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 1);
    private static readonly Vector2 TopCentre = new(0.5f, 1);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 BottomRight = new(1, 0);

    private void Build()
    {
        m_canvas = Owner.Add<UiCanvas>();
        m_canvas.SortOrder = SortOrder;
        var scaler = Owner.Add<UiScaler>();
        (scaler.ReferenceSize, scaler.Match) = (new Vector2(1920, 1080), 1);

        // The layers must exist before the builders run, since each builder dereferences its
        // layer's field without a null check.
        m_popup = Dim("Popup", 0.72f);
        m_adbreak = Dim("AdBreak", 0.82f);
        m_busy = Dim("Busy", 0.6f);
        BuildPopup();
        BuildAdBreak();
        BuildBusy();

        // All layers start hidden, so the canvas starts disabled too; Refresh enables it once a
        // layer is active.
        m_popup.SetActive(false);
        m_adbreak.SetActive(false);
        m_busy.SetActive(false);
        m_canvas.Enabled = false;
    }

    private void BuildPopup()
    {
        var panel = Panel(m_popup!, new Vector2(820, 430));
        m_popup_band = Slant(Rect(panel, "Band", TopLeft, V(46, -44), V(14, 62)), k_Accent, 2, 0.12f);
        m_popup_title = Label(panel, "Title", bold: true, V(76, -36), V(700, 76), 50, Color.White);
        m_popup_text = Label(panel, "Text", bold: false, V(48, -130), V(724, 160), 28, k_Gray);
        (m_popup_text.Wrap, m_popup_text.Align) = (true, UiAlign.TopLeft);

        // One button serves both box kinds: ClosePopup runs whatever m_on_close holds, which for a
        // confirm answers yes.
        var yes = Rect(panel, "Button", BottomRight, V(-44, 40), V(300, 84));
        m_popup_yes_bg = Slant(yes, k_Accent, 6, 0.08f);
        m_popup_yes_bg.PointerTarget = true;
        yes.Owner.Add(new UiButton()).Clicked += ClosePopup;
        m_popup_button = ButtonLabel(yes, 32);

        // The offset clears the main button: 44 margin + 300 width + 20 gap = 364.
        m_popup_no_rt = Rect(panel, "No", BottomRight, V(-364, 40), V(240, 84));
        var noFace = Slant(m_popup_no_rt, k_NoFill, 6, 0.08f);
        (noFace.outlineWidth, noFace.outlineColor, noFace.PointerTarget) = (OutlineWidth, k_Line, true);
        m_popup_no_rt.Owner.Add(new UiButton()).Clicked += Decline;
        m_popup_no = ButtonLabel(m_popup_no_rt, 30);
        // Hidden until Confirm shows it; Popup hides it again, as the same box is reused.
        m_popup_no_rt.Owner.SetActive(false);
    }

    private void BuildAdBreak()
    {
        var panel = Panel(m_adbreak!, new Vector2(760, 300));
        Slant(Rect(panel, "Band", TopCentre, V(0, -40), V(120, 8)), k_Gold, 3, 0);
        // The label is as wide as the panel, so middle alignment centres the text in it.
        var title = Label(panel, "Title", bold: true, V(0, -70), V(760, 100), 76, Color.White);
        (title.Text, title.Align) = ("AD BREAK", UiAlign.Middle);
        m_adbreak_count = Label(panel, "Count", bold: false, V(0, -178), V(760, 50), 30, k_Gray);
        (m_adbreak_count.Align, m_adbreak_count.CharacterSpacing) = (UiAlign.Middle, 4);
    }

    private void BuildBusy()
    {
        // The layer has no panel; the text sits directly on the dim, and OnUpdate rewrites it with
        // zero to three dots while the layer is active.
        var text = Rect(m_busy!.Get<UiRect>()!, "Text", Centre, Vector2.Zero, V(800, 90));
        m_busy_text = NewLabel(text, bold: true, 48, Color.White);
        m_busy_text.Align = UiAlign.Middle;
    }

    private static UiRect NewRT(string name, SceneObject parent) => new SceneObject(name, parent).Add<UiRect>();

    private static UiRect Rect(UiRect parent, string name, Vector2 point, Vector2 position, Vector2 size)
    {
        var rect = NewRT(name, parent.Owner);
        rect.Pin(point, position, size);
        return rect;
    }

    private static void Fill(UiRect rect) => rect.Fill();

    /// <summary>A full-screen layer whose dim takes every touch, so nothing beneath it can be pressed.</summary>
    private SceneObject Dim(string name, float alpha)
    {
        var rect = NewRT(name, Owner);
        Fill(rect);
        var dim = rect.Owner.Add<UiImage>();
        dim.Color = new Color(0, 0, 0, alpha);
        return rect.Owner;
    }

    /// <summary>
    /// The layer must already carry a UiRect, as those made by Dim do.
    /// </summary>
    private static UiRect Panel(SceneObject layer, Vector2 size)
    {
        var panel = Rect(layer.Get<UiRect>()!, "Panel", Centre, Vector2.Zero, size);
        var face = Slant(panel, k_Glass, PanelRadius, MathF.Min(PanelLeastSlant, PanelSlantPixels / size.Y));
        (face.outlineWidth, face.outlineColor) = (OutlineWidth, k_Line);
        return panel;
    }

    /// <summary>
    /// Pointer input is off by default so that decoration takes no touches; the two buttons turn it
    /// on for their own faces.
    /// </summary>
    private static SlantedGraphic Slant(UiRect at, Color color, float radius, float slant)
    {
        var graphic = at.Owner.Add(
            new SlantedGraphic
            {
                cornerRadius = radius,
                slant = slant,
                PointerTarget = false,
            }
        );
        graphic.Color = color;
        return graphic;
    }

    private static UiText Label(
        UiRect parent,
        string name,
        bool bold,
        Vector2 position,
        Vector2 size,
        float fontSize,
        Color color
    ) => NewLabel(Rect(parent, name, TopLeft, position, size), bold, fontSize, color);

    private static UiText ButtonLabel(UiRect button, float fontSize)
    {
        var rect = NewRT("Label", button.Owner);
        Fill(rect);
        var label = NewLabel(rect, bold: true, fontSize, Color.White);
        label.Align = UiAlign.Middle;
        return label;
    }

    /// <summary>The kit's bold face in italics or its regular face upright, else the toolkit's own.</summary>
    private static UiText NewLabel(UiRect at, bool bold, float fontSize, Color color)
    {
        // The font is chosen once, at build time, so a kit that appears later leaves existing
        // labels unchanged. Without a kit, bold labels still get the italic style.
        var kit = UIKit.Instance;
        var font =
            kit is null ? UiFont.Regular
            : bold ? kit.Bold
            : kit.Regular;
        var label = at.Owner.Add(
            new UiText
            {
                Font = font,
                Style = bold ? UiFontStyle.Italic : UiFontStyle.Regular,
                FontSize = fontSize,
                Align = UiAlign.TopLeft,
                Wrap = false,
                PointerTarget = false,
            }
        );
        label.Color = color;
        return label;
    }
}
