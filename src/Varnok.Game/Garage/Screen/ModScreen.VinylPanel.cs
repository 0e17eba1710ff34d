/*
 * Builds the STICKERS strip and the selected layer's side panel out of the build's layer list.
 * BuildVinyls shows the layer list or the picker according to m_vpicking, and BuildLayerList goes
 * on to fill the side panel when m_layer_sel names a layer. The controls write straight into the
 * ModLayer. They then call LiveSoon while a value is still moving, or LiveNow when the edit is
 * done. RebuildCategory follows wherever cards, toggles or stack positions have to be redrawn, so
 * widgets and their callbacks last only until the next rebuild. The colour textures and the kept
 * hue, m_vhue, outlive rebuilds.
 */
using System.Numerics;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Garage.Vinyl;
using Varnok.Game.Ui.Widgets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Ui;
using static Varnok.Game.Garage.Screen.ModUiKit;

namespace Varnok.Game.Garage.Screen;

// The STICKERS panel: the build's vinyl layers, the library picker, and the side panel of the selected layer with
// its text field, font, colour picker, opacity, toggles and stack actions.
public sealed partial class ModScreen
{
    private const float AtlasBand = 38;
    private const int TextLimit = 20;
    private const float CopyLeast = 0.04f;
    private const float CopyMost = 0.15f;
    /// <summary>
    /// The opacity slider runs down to 0, but its callback stores at least this, so a layer can't
    /// be made fully invisible by dragging.
    /// </summary>
    private const float LeastOpacity = 0.05f;
    private const int SvSide = 48;
    private const int HueHeight = 128;
    private const float RightWidth = 460;
    private const float RightHeight = 586;
    private static readonly Color DeleteFill = new(0.85f, 0.18f, 0.15f, 0.22f);
    private static readonly Color DeleteText = new(1, 0.6f, 0.55f, 1);

    /// <summary>
    /// The order is the order on screen, three to a row. A thirteenth colour would start a fifth
    /// row below the 160-unit square. The alpha here is not used for the layer, which keeps its own
    /// opacity.
    /// </summary>
    private static readonly Color[] k_Presets =
    [
        new(1, 1, 1),
        new(0.08f, 0.08f, 0.09f),
        new(0.55f, 0.56f, 0.58f),
        new(0.86f, 0.1f, 0.1f),
        new(1, 0.45f, 0.05f),
        new(1, 0.82f, 0.1f),
        new(0.15f, 0.75f, 0.25f),
        new(0.1f, 0.75f, 0.85f),
        new(0.12f, 0.3f, 0.9f),
        new(0.5f, 0.2f, 0.85f),
        new(0.95f, 0.3f, 0.6f),
        new(0.78f, 0.62f, 0.38f),
    ];

    private UiRect? m_right;
    /// <summary>
    /// The picture in the most recently built panel. UpdateSvTexture writes to it, so it must be
    /// replaced whenever the square is built again.
    /// </summary>
    private UiPicture? m_sv_img;
    /// <summary>
    /// This and m_hue_tex are made on first use and kept across panel rebuilds. VinylClose destroys
    /// both and sets them to null, which is what makes the next use create them afresh.
    /// </summary>
    private Texture? m_sv_tex;
    private Texture? m_hue_tex;
    private UiRect? m_sv_knob;
    private UiRect? m_hue_knob;

    /// <summary>The side panel, hidden; every rebuild empties it and gives it its usual size.</summary>
    private void BuildRight()
    {
        m_right = At(
            m_root!.Owner,
            "Right",
            TopRight,
            TopRight,
            new Vector2(-44, -160),
            new Vector2(RightWidth, RightHeight)
        );
        Round(m_right, Plate, 20);
        m_right.Owner.SetActive(false);
    }

    /// <summary>
    /// Resets the height as well as the contents, because BuildLayerPanel shrinks or grows the
    /// panel to fit the rows of one layer. Does nothing until BuildRight has run.
    /// </summary>
    private void ClearRight()
    {
        if (m_right is null)
            return;
        ClearChildren(m_right.Owner);
        m_right.Owner.SetActive(false);
        m_right.SizeDelta = new Vector2(RightWidth, RightHeight);
    }

    /// <summary>The atlas window of a texture, fitted at its aspect into a card above its label band.</summary>
    private static void AtlasPicture(UiRect card, Texture texture, Rect window, float aspect, Color tint, float band)
    {
        // The height left after 12 units of margin at the top and bottom and the label band.
        float free = card.Height - 24 - band;
        // A zero, negative or NaN aspect becomes square, since the height below is found by
        // dividing by it.
        aspect = aspect > 0 ? aspect : 1;
        // The tighter limit wins and the height follows from it, so the picture keeps its shape.
        // With 100 free, a 168-wide card and aspect 2, the width is min(140, 200) = 140 and the
        // height 70.
        float width = MathF.Min(card.Width - 28, aspect * free);
        var pic = At(
            card.Owner,
            "Pic",
            new Vector2(0.5f, 1),
            Middle,
            new Vector2(0, -(12 + free / 2)),
            new Vector2(width, width / aspect)
        );
        pic.Owner.Add(
            new UiPicture
            {
                Texture = texture,
                UvWindow = window,
                Color = tint,
                PointerTarget = false,
            }
        );
    }

    private static Rect WindowOf(ModVinylLib.Item item)
    {
        var (x, y, w, h) = item.Uv;
        return new Rect(x, y, w, h);
    }

    /// <summary>
    /// Width grows with the square root of the aspect, so long pictures get wider cards without
    /// filling the strip: aspect 1 gives 140 and aspect 4 gives 280. Anything narrower than square
    /// stays at 140. The floor of 0.3 also keeps a negative aspect out of the square root.
    /// </summary>
    private static float CardWidth(float aspect, float most) =>
        Math.Clamp(140 * MathF.Sqrt(MathF.Max(aspect, 0.3f)), 140, most);

    /// <summary>Shows the library picker on one of its tabs, as "+ STICKER" and a tab pick do; for the lab's pictures.</summary>
    internal void OpenVinylPicker(int tab)
    {
        (m_vpicking, m_vpick_cat) = (true, tab);
        RebuildCategory();
    }

    /// <summary>The STICKERS category: the layer list, or the library picker.</summary>
    private void BuildVinyls()
    {
        if (m_vpicking)
            BuildVinylPicker();
        else
            BuildLayerList();
    }

    /// <summary>
    /// Needs a loaded build. Cards run from the end of the list to its start, so the topmost layer
    /// comes first, matching the order in which VinylTap searches.
    /// </summary>
    private void BuildLayerList()
    {
        var layers = m_build!.layers;
        Tabs(["LAYERS  " + layers.Count + " / " + MaxLayers], 0, _ => { });
        var strip = Strip();
        CardButton(
            strip,
            "+ STICKER",
            false,
            () =>
            {
                // Checked before the picker opens, so nobody chooses a sticker only to have it
                // refused. AddLayer checks again for itself.
                if (m_build.layers.Count >= MaxLayers)
                {
                    Toast(LayerLimit);
                    return;
                }
                m_vpicking = true;
                RebuildCategory();
            },
            null,
            150,
            k_PicH
        );
        CardButton(strip, "+ TEXT", false, AddText, null, 130, k_PicH);
        for (int i = layers.Count - 1; i >= 0; i--)
        {
            // A null entry gets no card but still counts in the heading and keeps its index, so
            // the indices on the other cards stay true.
            if (layers[i] is not { } layer)
                continue;
            // The callback needs its own copy. A for loop has one variable shared by all closures,
            // and after the loop it is -1, so each card would clear the selection instead of
            // choosing its layer.
            int index = i;
            string caption = layer.locked ? "LOCKED" : "";
            Action pick = () => SelectLayer(index, look: true);
            if (ModVinyl.IsText(layer))
            {
                string text = layer.text.Length > 0 ? layer.text : "TEXT";
                // 16 units a letter plus 60 for padding, within 140 to 280: up to 5 letters give
                // 140, 10 give 220, and 14 or more reach the limit.
                float width = Math.Clamp(16 * text.Length + 60, 140, 280);
                CardButton(
                    strip,
                    "\"" + text + "\"",
                    index == m_layer_sel,
                    pick,
                    null,
                    width,
                    k_PicH,
                    caption: caption
                );
                continue;
            }
            // A layer whose id the library doesn't know gets no card, yet it stays in the build
            // and keeps its place in the stack.
            if (ModVinylLib.Find(layer.id) is not { } item)
                continue;
            // The card shows the layer's colour at full strength, so a nearly transparent layer
            // can still be recognised. Pictures that take no tint are drawn in white, which leaves
            // their own colours.
            Color tint = item.tint ? layer.color with { A = 1 } : Color.White;
            CardButton(
                strip,
                "",
                index == m_layer_sel,
                pick,
                ModVinylLib.Page(item.page),
                CardWidth(item.aspect, 280),
                0,
                WindowOf(item),
                item.aspect,
                caption,
                tint
            );
        }
        if (SelLayer() is { } selected)
            BuildLayerPanel(selected);
        else if (layers.Count > 0 && !m_vhint)
        {
            // Set before the toast so that later rebuilds don't repeat the hint. VinylOpen clears
            // it, so it can appear once each time the editor is opened.
            m_vhint = true;
            Toast("TAP A STICKER ON THE CAR TO EDIT IT");
        }
    }

    private void BuildVinylPicker()
    {
        var categories = ModVinylLib.Categories();
        // With no categories in the library a single tab remains, which keeps the index below
        // valid.
        string[] names = categories.Count > 0 ? [.. categories] : ["SHAPES"];
        // OpenVinylPicker stores its tab unchecked, and the category list may be shorter than a
        // remembered index, so the range is enforced here.
        m_vpick_cat = Math.Clamp(m_vpick_cat, 0, names.Length - 1);
        Tabs(names, m_vpick_cat, tab =>
        {
            m_vpick_cat = tab;
            RebuildCategory();
        });
        var strip = Strip();
        CardButton(
            strip,
            "BACK",
            false,
            () =>
            {
                m_vpicking = false;
                RebuildCategory();
            },
            null,
            130,
            k_PicH
        );
        string shown = names[m_vpick_cat];
        foreach (var item in ModVinylLib.Items())
        {
            if (item is null || item.hidden || item.category != shown)
                continue;
            // A pick goes through AddItem to AddLayer, which closes the picker and selects the new
            // layer. At the layer limit it only shows the toast and the picker stays open.
            CardButton(
                strip,
                item.name,
                false,
                () => AddItem(item),
                ModVinylLib.Page(item.page),
                CardWidth(item.aspect, 300),
                0,
                WindowOf(item),
                item.aspect
            );
        }
    }

    /// <summary>The selected layer's side panel.</summary>
    private void BuildLayerPanel(ModLayer layer)
    {
        if (m_right is null)
            return;
        m_right.Owner.SetActive(true);
        var panel = m_right.Owner;
        bool text = ModVinyl.IsText(layer);
        var item = ModVinylLib.Find(layer.id);
        // A sticker missing from the library is shown by its raw id. Having no item, it also falls
        // to the branch without a colour picker below.
        string name = text ? "TEXT" : item?.name ?? layer.id;
        Label(panel, "Name", name, bold: true, UiAlign.Left, 26, 18, 300, 36, 25, Color.White, 1.5f);
        string index = "LAYER " + (m_layer_sel + 1) + " / " + m_build!.layers.Count;
        Label(panel, "Index", index, bold: true, UiAlign.Right, 250, 24, 186, 28, 16, Soft, 1.5f);
        // The top of the next row, in panel units. Each section moves it down by its own height,
        // and the final value sets the panel's height: a text layer ends at 558, a tinted sticker
        // at 430 and a full-colour one at 298.
        float y = 64;
        if (text)
        {
            TextRows(panel, layer);
            // TextRows uses fixed positions and its last row ends at 182, so this leaves a gap of
            // 10. Change both together.
            y = 192;
        }
        if (text || item is { tint: true })
        {
            BuildColourPicker(layer, y);
            y += 172;
        }
        else
        {
            Label(panel, "Full", "FULL-COLOUR STICKER", bold: true, UiAlign.Left, 26, y + 4, 408, 30, 17, Soft, 1.5f);
            y += 40;
        }
        // No release callback is needed here: LiveSoon leaves the dirty flag set until
        // VinylLateUpdate bakes, so the last value dragged is applied too.
        y = SliderRow(
            "OPACITY",
            layer.color.A,
            value =>
            {
                layer.color = layer.color with { A = MathF.Max(value, LeastOpacity) };
                LiveSoon();
            },
            y
        );
        y += 6;
        ActionPill("BOTH SIDES", 22, y, 204, layer.mirror, () => Flip(() => layer.mirror = !layer.mirror));
        ActionPill("FLIP", 234, y, 98, layer.flip, () => Flip(() => layer.flip = !layer.flip));
        // Locking changes nothing on the car's paint, so it skips the bake and only marks the
        // build touched. Its effect is in VinylGrab, which refuses a locked layer.
        ActionPill("LOCK", 340, y, 98, layer.locked, () =>
        {
            layer.locked = !layer.locked;
            m_touched = true;
            RebuildCategory();
        });
        y += 60;
        ActionPill("COPY", 22, y, 98, false, () => CopyLayer(layer));
        ActionPill("UP", 128, y, 98, false, () => MoveLayer(+1));
        ActionPill("DOWN", 234, y, 98, false, () => MoveLayer(-1));
        var delete = TL(panel, "Delete", 340, y, 98, 52);
        Pill(delete, "DELETE", DeleteSelected, 17, DeleteFill, DeleteText);
        m_right.SizeDelta = new Vector2(RightWidth, y + 52 + 18);
    }

    /// <summary>
    /// The change must come first, since the bake reads the layer and the rebuild repaints the
    /// toggles from it.
    /// </summary>
    private void Flip(Action change)
    {
        change();
        LiveNow();
        RebuildCategory();
    }

    private void DeleteSelected()
    {
        if (m_build is not null && m_layer_sel >= 0 && m_layer_sel < m_build.layers.Count)
            m_build.layers.RemoveAt(m_layer_sel);
        // Cleared before the bake and the rebuild. After the removal the old index would point at
        // the layer that slid down into its place, and the panel would open on that one.
        m_layer_sel = k_NoLayer;
        LiveNow();
        RebuildCategory();
    }

    /// <summary>The text field, the font's name between its arrows, and ITALIC.</summary>
    private void TextRows(Host.Scene.SceneObject panel, ModLayer layer)
    {
        var field = MakeInput(TL(panel, "Input", 22, 64, 416, 56), layer.text);
        // Typing refits the width to the letters at the same height, but doesn't rebuild, because
        // a rebuild empties the panel and would take away the field being typed in. The rebuild
        // waits for the end of editing, when the card in the strip gets the new text.
        field.Changed += typed =>
        {
            layer.text = typed.ToUpperInvariant();
            layer.w = Math.Clamp(layer.h * ModVinyl.Aspect(layer), MinEdge, MostWidth);
            LiveSoon();
        };
        field.EditEnded += _ =>
        {
            LiveNow();
            RebuildCategory();
        };
        Pill(TL(panel, "FontPrev", 22, 130, 56, 52), "<", () => StepFont(layer, -1), 26, Chip, Color.White);
        // Clamped so that an out-of-range font number in a build still shows a name instead of
        // throwing.
        string font = ModVinylLib.FontNames[Math.Clamp(layer.font, 0, ModVinylLib.FontNames.Length - 1)];
        Label(panel, "Font", font, bold: true, UiAlign.Middle, 82, 140, 150, 34, 20, Amber, 1.5f);
        Pill(TL(panel, "FontNext", 236, 130, 56, 52), ">", () => StepFont(layer, +1), 26, Chip, Color.White);
        var italic = TL(panel, "Italic", 306, 130, 132, 52);
        var (button, _, _) = Pill(
            italic,
            "ITALIC",
            () =>
            {
                layer.italic = !layer.italic;
                layer.w = layer.h * ModVinyl.Aspect(layer);
                LiveNow();
                RebuildCategory();
            },
            19,
            Chip,
            Color.White
        );
        SetToggle(button, layer.italic);
    }

    /// <summary>A single-line field of at most 20 characters that takes printable letters in capitals.</summary>
    private UiTextField MakeInput(UiRect box, string text)
    {
        var face = Round(box, Chip, 12, outline: 1.5f, outlineColor: new Color(1, 1, 1, 0.25f));
        var area = Stretch(box.Owner, "TextArea", 16, 4, 16, 4);
        area.Owner.Add<UiClip>();
        var placeholder = Text(
            Stretch(area.Owner, "Placeholder", 0, 0, 0, 0),
            "TYPE YOUR TEXT",
            24,
            Soft,
            bold: true,
            align: UiAlign.Left
        );
        var shown = Text(Stretch(area.Owner, "Text", 0, 0, 0, 0), "", 26, Color.White, bold: true, align: UiAlign.Left);
        var field = box.Owner.Add(
            new UiTextField
            {
                TextView = shown,
                Placeholder = placeholder,
                CharacterLimit = TextLimit,
                Validator = (_, _, typed) => Accepts(typed),
            }
        );
        _ = face;
        // Filled before TextRows attaches its Changed handler, so opening the panel does not count
        // as an edit. A null text becomes an empty field.
        field.SetWithoutNotice(text ?? "");
        return field;
    }

    /// <summary>A typed character as the field takes it, in capitals, or the null character to drop it.</summary>
    public static char Accepts(char typed) =>
        typed is >= ' ' and <= '~' || char.IsLetterOrDigit(typed) ? char.ToUpperInvariant(typed) : '\0';

    private void StepFont(ModLayer layer, int step)
    {
        int count = ModVinylLib.FontNames.Length;
        // The remainder is taken twice because C# keeps the sign of a negative number: with 4
        // fonts, stepping back from 0 gives -1, then 3. A stored number outside the range is
        // wrapped in as well. There must be at least one font.
        layer.font = ((layer.font + step) % count + count) % count;
        layer.w = Math.Clamp(layer.h * ModVinyl.Aspect(layer), MinEdge, MostWidth);
        LiveNow();
        RebuildCategory();
    }

    private void CopyLayer(ModLayer layer)
    {
        if (m_build!.layers.Count >= MaxLayers)
        {
            Toast(LayerLimit);
            return;
        }
        var copy = layer.Clone();
        // The copy of a locked layer starts unlocked, so it can be dragged away from the original
        // at once.
        copy.locked = false;
        var (r, u) = ModVinyl.Axes(copy.plane);
        // Shifts the copy along the plane's right axis and against its up axis, so it doesn't hide
        // the original. The step is a quarter of the height, kept within 4 to 15 cm: a height of
        // 0.42 m gives 0.105 m on each axis. The layer's own rotation plays no part.
        Vector2 offset = Math.Clamp(layer.h * 0.25f, CopyLeast, CopyMost) * (r - u);
        (copy.a, copy.b) = (copy.a + offset.X, copy.b + offset.Y);
        // Goes directly above the source in the stack. This relies on the copied layer being the
        // selected one, which holds because the panel is built for the selection.
        m_build.layers.Insert(m_layer_sel + 1, copy);
        LiveNow();
        SelectLayer(m_layer_sel + 1, look: false);
    }

    /// <summary>Swaps the selected layer with its neighbour; up (+1) brings it nearer the top of the stack.</summary>
    private void MoveLayer(int step)
    {
        // At either end of the stack the neighbour doesn't exist and nothing happens. Otherwise
        // the selection moves with the layer, so repeated presses carry the same one further.
        int other = m_layer_sel + step;
        if (SelLayer() is null || other < 0 || other >= m_build!.layers.Count)
            return;
        (m_build.layers[m_layer_sel], m_build.layers[other]) = (m_build.layers[other], m_build.layers[m_layer_sel]);
        m_layer_sel = other;
        LiveNow();
        RebuildCategory();
    }

    /// <summary>The saturation and value square, the hue strip and twelve preset colours, at row y.</summary>
    private void BuildColourPicker(ModLayer layer, float y)
    {
        var panel = m_right!.Owner;
        var (hue, saturation, value) = layer.color.ToHsv();
        // A grey has no meaningful hue, so the last real one is kept. Without this the square
        // would jump to another hue whenever a white or black layer is shown.
        if (saturation > GreySaturation)
            m_vhue = hue;
        var square = TL(panel, "SV", 22, y, 230, 160);
        // Must run before the picture is made, since it creates the texture on first use and
        // paints it for the hue just settled above.
        UpdateSvTexture();
        m_sv_img = square.Owner.Add(new UiPicture { Texture = m_sv_tex });
        m_sv_knob = KnobIn(square);
        PlaceKnob(m_sv_knob, saturation, value);
        var pad = square.Owner.Add<ModDragPad>();
        pad.Changed = at =>
        {
            // Takes the hue from m_vhue, not from the layer, so dragging through grey or black and
            // back returns to the same hue. The square depends on hue alone, so only its knob has
            // to move.
            layer.color = Color.FromHsv(m_vhue, at.X, at.Y, layer.color.A);
            PlaceKnob(m_sv_knob, at.X, at.Y);
            LiveSoon();
        };
        pad.Released = LiveNow;

        var strip = TL(panel, "Hue", 262, y, 30, 160);
        strip.Owner.Add(new UiPicture { Texture = HueTexture() });
        m_hue_knob = KnobIn(strip);
        PlaceKnob(m_hue_knob, 0.5f, m_vhue);
        var huePad = strip.Owner.Add<ModDragPad>();
        huePad.Changed = at => DragHue(layer, at.Y);
        huePad.Released = LiveNow;

        for (int i = 0; i < k_Presets.Length; i++)
        {
            var preset = k_Presets[i];
            // Column is i % 3 and row is i / 3 in whole numbers: preset 7 lands in column 1 and
            // row 2, at x 350 and y + 82.
            var swatch = TL(panel, "Sw" + i, 304 + i % 3 * 46, y + i / 3 * 41, 38, 38);
            bool near = Near(layer.color, preset);
            Round(swatch, preset, 19, outline: near ? 3 : 1, outlineColor: new Color(1, 1, 1, near ? 1 : 0.22f));
            MakeButton(
                swatch,
                () =>
                {
                    // Keeps the layer's opacity. The rebuild then brings the hue, the square, the
                    // knobs and the ringed swatch into line with the new colour.
                    layer.color = preset with { A = layer.color.A };
                    LiveNow();
                    RebuildCategory();
                },
                1.08f
            );
        }
    }

    /// <summary>A new hue for the layer; a grey turns into a strong colour rather than staying grey.</summary>
    private void DragHue(ModLayer layer, float at)
    {
        m_vhue = Math.Clamp(at, 0, 1);
        var (_, saturation, value) = layer.color.ToHsv();
        // At almost no saturation a change of hue would be invisible, so the saturation is raised
        // to 0.85 and the value to at least that: white becomes (0.85, 1) and black (0.85, 0.85).
        if (saturation < GreySaturation)
            (saturation, value) = (0.85f, MathF.Max(value, 0.85f));
        layer.color = Color.FromHsv(m_vhue, saturation, value, layer.color.A);
        // The square is painted for one hue, so each hue change repaints it. Its knob moves too,
        // because the grey case above may have changed saturation and value.
        UpdateSvTexture();
        PlaceKnob(m_hue_knob, 0.5f, m_vhue);
        PlaceKnob(m_sv_knob, saturation, value);
        LiveSoon();
    }

    /// <summary>The square of every saturation (across) and value (up) of the kept hue.</summary>
    private void UpdateSvTexture()
    {
        m_sv_tex ??= new Texture("Vinyl colour square", SvSide, SvSide, PixelFormat.Rgba8, mipCount: 1)
        {
            Wrap = TextureWrap.Clamp,
            Filter = TextureFilter.Bilinear,
        };
        var pixels = new Color32[SvSide * SvSide];
        for (int y = 0; y < SvSide; y++)
        {
            // Dividing by one less than the side makes the last column and row exactly 1, so pure
            // colours can be seen at the edge. Row 0 has value 0, matching PlaceKnob, where y = 0
            // is the bottom.
            for (int x = 0; x < SvSide; x++)
                pixels[y * SvSide + x] = Color.FromHsv(m_vhue, x / (SvSide - 1f), y / (SvSide - 1f));
        }
        m_sv_tex.SetPixels(pixels);
        if (m_sv_img is not null)
            m_sv_img.Texture = m_sv_tex;
    }

    private Texture HueTexture()
    {
        // The strip depends on no layer or state, so it is painted once and reused until
        // VinylClose drops it.
        if (m_hue_tex is not null)
            return m_hue_tex;
        m_hue_tex = new Texture("Vinyl hue strip", 1, HueHeight, PixelFormat.Rgba8, mipCount: 1)
        {
            Wrap = TextureWrap.Clamp,
        };
        var pixels = new Color32[HueHeight];
        for (int i = 0; i < HueHeight; i++)
            pixels[i] = Color.FromHsv(i / (HueHeight - 1f), 1, 1);
        m_hue_tex.SetPixels(pixels);
        return m_hue_tex;
    }

    /// <summary>A ring that marks a place in the square or on the strip.</summary>
    private static UiRect KnobIn(UiRect parent)
    {
        var knob = At(parent.Owner, "Knob", Vector2.Zero, Middle, Vector2.Zero, new Vector2(22, 22));
        // The ring takes no touches, so a finger that lands on it still reaches the drag pad
        // underneath.
        Round(knob, Color.Clear, 11, outline: 3, outlineColor: Color.White, touches: false, filled: false);
        return knob;
    }

    private static void PlaceKnob(UiRect? knob, float x, float y)
    {
        if (knob is null)
            return;
        // Both anchors sit at the same fraction of the parent with no offset, which puts the
        // knob's centre there whatever the parent's size. Clamping keeps that centre inside when a
        // drag runs past the edge.
        var at = new Vector2(Math.Clamp(x, 0, 1), Math.Clamp(y, 0, 1));
        (knob.AnchorMin, knob.AnchorMax, knob.AnchoredPosition) = (at, at, Vector2.Zero);
    }

    /// <summary>A labelled slider from 0 to 1 in the side panel at row y; gives the next row's y.</summary>
    private float SliderRow(string label, float value, Action<float> changed, float y)
    {
        var panel = m_right!.Owner;
        Label(panel, label, label, bold: true, UiAlign.Left, 26, y + 14, 110, 30, 18, Soft, 1.5f);
        MakeSlider(TL(panel, label + "Slider", 128, y, 312, 58), value, changed);
        return y + 58;
    }

    /// <summary>A pill in the side panel painted as a toggle.</summary>
    private void ActionPill(string label, float x, float y, float width, bool on, Action click)
    {
        var (button, _, _) = Pill(TL(m_right!.Owner, label, x, y, width, 52), label, click, 17, Chip, Color.White);
        SetToggle(button, on);
    }

    /// <summary>Amber with dark text when on; the plain chip with white text when off.</summary>
    private static void SetToggle(UiButton button, bool on)
    {
        if (button.Owner.Get<SlantedGraphic>() is { } face)
            (face.Color, face.outlineWidth) = (on ? Amber : Chip, 0);
        // Finds the text by its child name, so a pill whose label object is called something else
        // would keep its old text colour without any error.
        if (button.Owner.Find("Label")?.Get<UiText>() is { } text)
            text.Color = on ? DarkText : Color.White;
    }
}
