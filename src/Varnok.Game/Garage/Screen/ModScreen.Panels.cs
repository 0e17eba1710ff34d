/*
 * Builds the garage's category panels: a row of tabs, and under it a strip of cards or swatches,
 * or a one-line note. A Build method draws the tabs from m_tab, reads the working build m_build to
 * mark what is selected, and hands each card a click action that edits that build. Nearly all
 * edits go through PickOption, which rebuilds the category, so selection marks are set only while
 * building and never updated in place; the flake slider takes its own path. Because a rebuild
 * makes new strips, KeepScroll and RestoreScroll carry scroll positions across by strip name.
 * Clicks are ignored while m_busy is set.
 */
using System.Numerics;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Garage.Catalog;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Ui.Widgets;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Ui;
using static Varnok.Game.Garage.Screen.ModUiKit;

namespace Varnok.Game.Garage.Screen;

// The category panels: tabs along the top of the bottom area, a strip of cards below. Every pick writes the working
// build, reaches the car through Changed and builds the panel again.
public sealed partial class ModScreen
{
    /// <summary>
    /// Height of a picture card when the caller gives none; BuildLivery also passes it for its
    /// text-only card.
    /// </summary>
    public const float k_PicH = 168;
    /// <summary>
    /// Height of a card without a picture when the caller gives none.
    /// </summary>
    public const float k_TextH = 112;
    /// <summary>
    /// Space that a cropped picture leaves free at the card's bottom for the label; an unlabelled
    /// card leaves none.
    /// </summary>
    public const float k_NameH = 40;
    /// <summary>
    /// Half of this is the corner radius, which makes the swatch round: 78 gives 39, and the dot
    /// inset by 7 gets 32.
    /// </summary>
    private const float SwatchSize = 78;
    private const float CardRadius = 14;

    /// <summary>How far above a picture card's bottom edge its label band reaches.</summary>
    private const float LabelBandTop = 40;
    /// <summary>
    /// PartThumb completes this root with the car, the slot and the option, joined by underscores.
    /// </summary>
    private const string PartThumbRoot = "QorContent/ModPaint/PartThumbs/";
    private const string LiveryThumbRoot = "QorContent/ModPaint/LiveryThumbs/";

    /// <summary>
    /// Colour the paint starts from when a finish is picked while the paint is still factory.
    /// </summary>
    private static readonly Color FactoryPaint = new(0.74f, 0.06f, 0.09f, 1);
    /// <summary>
    /// The same starting colour for rims, used when a rim finish is picked before any rim colour.
    /// </summary>
    private static readonly Color FactoryRim = new(0.8f, 0.8f, 0.82f, 1);

    /// <summary>The colour match rule of the swatches: alpha aside, within 0.02 summed over the channels.</summary>
    public static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.02f;

    /// <summary>
    /// Adds one tab per name to m_tabs and passes the tab's position in the list to pick, so the
    /// order of names must match the m_tab values that the calling Build method tests.
    /// </summary>
    private void Tabs(IReadOnlyList<string> names, int selected, Action<int> pick)
    {
        for (int i = 0; i < names.Count; i++)
        {
            // A for loop shares one variable among all the lambdas made in it, so without this
            // copy every tab would pass names.Count when clicked.
            int index = i;
            // Width follows the text length with a floor of 96: a 6-letter name gets 12.5 * 6 + 40
            // = 115, while a 4-letter one works out at 90 and is raised to 96.
            float width = MathF.Max(96, 12.5f * names[i].Length + 40);
            var tab = TL(m_tabs!.Owner, "Tab_" + i, 0, 0, width, 48);
            Round(tab, new Color(1, 1, 1, 0), 10);
            Text(
                Stretch(tab.Owner, "Label", 0, 8, 0, 0),
                names[i],
                21,
                i == selected ? Color.White : Soft,
                bold: true,
                align: UiAlign.Middle,
                spacing: 1.5f
            );
            if (i == selected)
            {
                // Anchored to one edge of the tab over its full width, then pulled in 18 at each
                // end; the offsets 2 and 6 leave a bar 4 thick.
                var line = NewRT(tab.Owner, "Underline");
                (line.AnchorMin, line.AnchorMax, line.OffsetMin, line.OffsetMax) = (
                    Vector2.Zero,
                    new Vector2(1, 0),
                    new Vector2(18, 2),
                    new Vector2(-18, 6)
                );
                Round(line, Amber, 2, touches: false);
            }
            MakeButton(
                tab,
                () =>
                {
                    // Tested at the click and not when the tab is built, so tabs already on screen
                    // go dead as soon as the screen turns busy.
                    if (!m_busy)
                        pick(index);
                },
                1.02f
            );
        }
    }

    /// <summary>
    /// Returns the scrolling content, not the outer rect, because cards must be added to the part
    /// that moves. m_content must exist by then.
    /// </summary>
    private UiRect Strip() => HStrip(Stretch(m_content!.Owner, "Strip", 0, 0, 0, 0), 14).Content;

    /// <summary>
    /// Fills the content area in place of a strip when a tab has nothing to pick yet.
    /// </summary>
    private void Note(string text) =>
        Text(
            Stretch(m_content!.Owner, "Note", 0, 0, 0, 0),
            text,
            22,
            Soft,
            bold: true,
            align: UiAlign.Middle,
            spacing: 1.5f
        );

    /// <summary>
    /// A card with a label, and a picture above it when there is one: the whole texture cropped to the card, or only
    /// its <paramref name="atlas"/> window fitted in at its aspect and tinted. A caption sits at the top left.
    /// </summary>
    private void CardButton(
        UiRect strip,
        string label,
        bool selected,
        Action click,
        Texture? picture,
        float width,
        float height = 0,
        Rect? atlas = null,
        float aspect = 0,
        string caption = "",
        Color? tint = null
    )
    {
        // Zero or less means no height was given; the presence of a picture then decides between
        // 168 and 112.
        if (height <= 0)
            height = picture is null ? k_TextH : k_PicH;
        var card = TL(strip.Owner, "Card", 0, 0, width, height);
        // A picture card keeps the same background when selected, so its selection shows only in
        // the label colour and the ring; a text card changes its fill as well.
        Round(
            card,
            picture is not null ? PicBg
                : selected ? ChipOn
                : Chip,
            CardRadius
        );
        // An atlas window takes precedence over cropping. Either way the label band is reserved
        // only when there is a label, so an unlabelled picture gets the whole card.
        if (picture is not null && atlas is { } window)
            AtlasPicture(card, picture, window, aspect, tint ?? Color.White, label.Length > 0 ? AtlasBand : 0);
        else if (picture is not null)
            CroppedPicture(card, picture, width, height, label.Length > 0 ? k_NameH : 0);
        if (label.Length > 0)
        {
            // Without a picture the label spans the card's height. With one, the top inset pushes
            // it into the bottom band: on a 168 card it is 168 - 40 = 128, so the text lies in the
            // lowest 40.
            var place =
                picture is null ? Stretch(card.Owner, "Label", 12, 0, 12, 0)
                : atlas is null ? Stretch(card.Owner, "Label", 10, 1, 10, height - LabelBandTop)
                : Stretch(card.Owner, "Label", 12, 6, 12, height - LabelBandTop);
            var text = Text(
                place,
                label,
                20,
                selected ? Amber : Color.White,
                bold: true,
                align: UiAlign.Middle,
                spacing: 1
            );
            (text.ShrinkToFit, text.MinFontSize) = (true, 13);
        }
        if (caption.Length > 0)
        {
            // The width less 24 leaves a margin of 12 on both sides, so a 270 card gives the
            // caption 246; longer text shrinks down to size 10.
            var text = Label(
                card.Owner,
                "Caption",
                caption,
                bold: false,
                UiAlign.Left,
                12,
                9,
                width - 24,
                22,
                14,
                Soft,
                1
            );
            (text.ShrinkToFit, text.MinFontSize) = (true, 10);
        }
        // The ring is unfilled and takes no touches, so the picture stays visible and clicks still
        // reach the card.
        if (selected)
            Round(
                Stretch(card.Owner, "Ring", 0, 0, 0, 0),
                Color.Clear,
                CardRadius,
                outline: 3,
                outlineColor: Amber,
                touches: false,
                filled: false
            );
        MakeButton(
            card,
            () =>
            {
                if (!m_busy)
                    click();
            },
            1.03f
        );
    }

    /// <summary>
    /// The whole texture cropped to cover the card above its label band, cut to the card's rounded corners, so that
    /// a picture of any shape keeps its proportions.
    /// </summary>
    private static void CroppedPicture(UiRect card, Texture picture, float width, float height, float band)
    {
        // The clip area stops above the label band, so the picture can't run under the label.
        var clip = Stretch(card.Owner, "Clip", 0, band, 0, 0);
        Round(clip, Color.White, CardRadius, touches: false);
        // The rounded white shape only defines the cut; with ShowGraphic off it isn't drawn
        // itself.
        clip.Owner.Add(new UiMask { ShowGraphic = false });
        var pic = Stretch(clip.Owner, "Pic", 0, 0, 0, 0);
        // The UV window is chosen for the aspect of the visible area, not of the whole card: 270
        // wide and 168 high with a band of 40 gives 270 / 128, about 2.1. The Max keeps the
        // divisor at 1 or more if the band is as tall as the card.
        pic.Owner.Add(
            new UiPicture
            {
                Texture = picture,
                UvWindow = UISelectGroup.Envelope(picture, width / MathF.Max(1, height - band)),
                PointerTarget = false,
            }
        );
    }

    /// <summary>
    /// Draws a round colour dot inside a larger clear disc; the gap of 7 between them leaves room
    /// for the selection ring.
    /// </summary>
    private void SwatchButton(UiRect strip, Color colour, bool selected, Action click)
    {
        var swatch = TL(strip.Owner, "Swatch", 0, 0, SwatchSize, SwatchSize);
        // The disc carries the button, while the dot and the ring opt out of touches, so the whole
        // 78 wide area answers as one.
        Round(swatch, Color.Clear, SwatchSize / 2);
        var dot = Stretch(swatch.Owner, "Dot", 7, 7, 7, 7);
        // Alpha is forced to 1 for display only; the click action still stores the swatch as it
        // was listed.
        Round(
            dot,
            colour with
            {
                A = 1,
            },
            SwatchSize / 2 - 7,
            outline: 1,
            outlineColor: new Color(1, 1, 1, 0.22f),
            touches: false
        );
        if (selected)
            Round(
                Stretch(swatch.Owner, "Ring", 0, 0, 0, 0),
                Color.Clear,
                SwatchSize / 2,
                outline: 3,
                outlineColor: Color.White,
                touches: false,
                filled: false
            );
        MakeButton(
            swatch,
            () =>
            {
                if (!m_busy)
                    click();
            },
            1.06f
        );
    }

    /// <summary>Where every strip under the content area and the side panel is scrolled to, by its name.</summary>
    private Dictionary<string, Vector2> KeepScroll()
    {
        // Keys are strip names with a prefix per root, compared ordinally. RestoreScroll must look
        // them up with the same prefixes.
        var kept = new Dictionary<string, Vector2>(StringComparer.Ordinal);
        KeepScrollIn(m_content, kept, "");
        KeepScrollIn(m_right, kept, RightPrefix);
        return kept;
    }

    /// <summary>
    /// Records the content position of each scroll under the root, inactive ones included. Two
    /// scrolls of the same name under one root share a key, and the later one wins. A missing root
    /// adds nothing.
    /// </summary>
    private static void KeepScrollIn(UiRect? root, Dictionary<string, Vector2> kept, string prefix)
    {
        if (root is null)
            return;
        foreach (var scroll in root.Owner.GetAllInChildren<UiScroll>(includeInactive: true))
        {
            if (scroll.Content is { } content)
                kept[prefix + scroll.Owner.Name] = content.AnchoredPosition;
        }
    }

    /// <summary>Puts the kept scroll positions back on the strips just built.</summary>
    private void RestoreScroll(Dictionary<string, Vector2> kept)
    {
        // Layout runs before any position is written, so the new strips have their sizes when
        // their content is moved.
        UiSystem.LayOut();
        RestoreScrollIn(m_content, kept, "");
        RestoreScrollIn(m_right, kept, RightPrefix);
    }

    private static void RestoreScrollIn(UiRect? root, Dictionary<string, Vector2> kept, string prefix)
    {
        if (root is null)
            return;
        foreach (var scroll in root.Owner.GetAllInChildren<UiScroll>(includeInactive: true))
        {
            // A strip whose name wasn't kept, such as one that didn't exist before the rebuild,
            // stays where it was built.
            if (scroll.Content is not { } content || !kept.TryGetValue(prefix + scroll.Owner.Name, out var at))
                continue;
            // Motion is stopped first so that it can't carry the content away from the restored
            // position.
            scroll.StopMoving();
            content.AnchoredPosition = at;
        }
    }

    /// <summary>
    /// Keeps strips of the side panel apart from strips of the same name in the content area, which
    /// would otherwise overwrite each other's positions.
    /// </summary>
    private const string RightPrefix = "R/";

    /// <summary>Writes a pick into the build, reaches the car and builds the panel again.</summary>
    private void PickOption(Action apply)
    {
        // The edit must come first: the rebuild reads m_build to decide which card is selected,
        // and would show the old choice otherwise.
        apply();
        Changed();
        RebuildCategory();
    }

    /// <summary>
    /// Changing tabs edits nothing in the build, so this rebuilds without calling Changed. The slot
    /// tabs ask for the camera to turn; the wheel, paint and livery tabs don't.
    /// </summary>
    private void PickTab(int tab, bool turnCamera)
    {
        m_tab = tab;
        if (turnCamera)
            ViewFor(m_cat, snap: false);
        RebuildCategory();
    }

    /// <summary>
    /// Null when no picture is packaged for the option, which makes CardButton fall back to a plain
    /// text card.
    /// </summary>
    private Texture? PartThumb(string slot, string option)
    {
        // Drops the five characters of the extension, so "abc.qorr" looks for pictures starting
        // with "abc_"; a name without it is used whole.
        string car = m_file_lc.EndsWith(".qorr", StringComparison.Ordinal) ? m_file_lc[..^5] : m_file_lc;
        return Packaged.Exists(PartThumbRoot + car + "_" + slot + "_" + option)
            ? Packaged.Load<Texture>(PartThumbRoot + car + "_" + slot + "_" + option)
            : null;
    }

    /// <summary>
    /// Stock, and what the car's vehicle file can fit: a card that could not change the car is not offered. Until this
    /// car stands on the floor, what its catalogue lists is shown, not what the car it is swapped for could fit.
    /// </summary>
    private bool Offered(string slot, string option) =>
        option == ModBuild.Stock
        || ThisCarOnFloor() is not { } car
        || car.m_part_offers.GetValueOrDefault(slot)?.Contains(option) == true;

    /// <summary>
    /// Like Offered, but rims have one list for the whole car instead of one per slot.
    /// </summary>
    private bool RimOffered(string option) =>
        option == ModBuild.Stock || ThisCarOnFloor() is not { } car || car.m_rim_offers.Contains(option);

    /// <summary>
    /// Null both when there is no player car and when the one on the floor is another car; Offered
    /// and RimOffered take null as leave to show the full catalogue.
    /// </summary>
    private Actor? ThisCarOnFloor() => Player() is { } player && ShowsThisCar(player) ? player : null;

    /// <summary>BODY: a tab per body slot that the car can change, and the cards of the slot shown.</summary>
    private void BuildBody() => BuildSlotTabs(m_car!.slots);

    /// <summary>INTERIOR: the same for the cabin's slots.</summary>
    private void BuildInterior() => BuildSlotTabs(m_car!.interior ?? []);

    /// <summary>
    /// Shared by BODY and INTERIOR. Tab numbers count the fittable slots, not the catalogue's, so
    /// m_tab must index the filtered array.
    /// </summary>
    private void BuildSlotTabs(ModCatalog.Slot[] catalogue)
    {
        var slots = Fittable(catalogue);
        // Has to precede the clamp, which throws when its upper bound is -1.
        if (slots.Length == 0)
            return;
        // The tab may come from a longer list: with 3 slots, a stored 5 becomes 2.
        m_tab = Math.Clamp(m_tab, 0, slots.Length - 1);
        Tabs([.. slots.Select(slot => slot.label)], m_tab, tab => PickTab(tab, turnCamera: true));
        SlotCards(slots[m_tab]);
    }

    /// <summary>A card per option of one slot that the car can fit, the fitted one selected.</summary>
    private void SlotCards(ModCatalog.Slot slot)
    {
        var strip = Strip();
        // Read once per build of the strip; the card whose option id equals it gets the ring.
        string fitted = m_build!.EffectivePart(slot.id);
        foreach (var option in slot.options.Where(option => Offered(slot.id, option.id)))
        {
            CardButton(
                strip,
                option.label,
                fitted == option.id,
                () => PickOption(() => m_build.SetPart(slot.id, option.id)),
                PartThumb(slot.id, option.id),
                270
            );
        }
    }

    /// <summary>The catalogue's slots of which the car offers at least one option beside stock.</summary>
    private ModCatalog.Slot[] Fittable(ModCatalog.Slot[] slots) =>
        [
            .. slots.Where(slot =>
                slot.options.Any(option => option.id != ModBuild.Stock && Offered(slot.id, option.id))
            ),
        ];

    /// <summary>
    /// Stock is left out because RimOffered accepts it for every car, so counting it would make
    /// this true even with no kit wheel to fit. False while there is no car.
    /// </summary>
    private bool HasFittableWheels() =>
        m_car is { } car && car.wheels.Any(option => option.id != ModBuild.Stock && RimOffered(option.id));

    /// <summary>
    /// All three tabs edit the same wheel choice and rim settings. The colour and finish tabs need
    /// a kit wheel, so they depend on what the first tab stored.
    /// </summary>
    private void BuildWheels()
    {
        Tabs(["RIMS", "RIM COLOUR", "RIM FINISH"], m_tab, tab => PickTab(tab, turnCamera: false));
        var rim = m_build!.rim;
        // A build with no wheel id counts as stock, which lets the stock card show as selected.
        string fitted = m_build.wheels.Length > 0 ? m_build.wheels : ModBuild.Stock;
        // The tabs are already built at this point, so the player can still go back to RIMS from
        // the note.
        if (m_tab != 0 && fitted == ModBuild.Stock)
        {
            Note("PICK A KIT WHEEL FIRST - THE STOCK RIMS KEEP THEIR FACTORY FINISH");
            return;
        }
        var strip = Strip();
        if (m_tab == 0)
        {
            foreach (var option in m_car!.wheels.Where(option => RimOffered(option.id)))
            {
                CardButton(
                    strip,
                    option.label,
                    fitted == option.id,
                    () =>
                        PickOption(() =>
                        {
                            m_build.wheels = option.id;
                            // Going back to stock also drops the custom rim look, so a kit wheel
                            // picked later starts from FACTORY. The stored colour and finish stay,
                            // unused while custom is false.
                            if (option.id == ModBuild.Stock)
                                rim.custom = false;
                        }),
                    PartThumb("wheels", option.id),
                    270
                );
            }
        }
        else if (m_tab == 1)
        {
            // Clears only the flag. Swatches and finishes test the flag too, so none of them shows
            // as selected while FACTORY is.
            CardButton(strip, "FACTORY", !rim.custom, () => PickOption(() => rim.custom = false), null, 150, 78);
            foreach (var swatch in ModCatalog.Swatches)
                SwatchButton(strip, swatch, rim.custom && Near(rim.color, swatch), () =>
                    PickOption(() => (rim.custom, rim.color) = (true, swatch))
                );
        }
        else
        {
            for (int finish = 0; finish < ModCatalog.RimFinishes.Length; finish++)
            {
                // The selected mark below is worked out at once and can read finish, but the click
                // runs after the loop has ended and needs its own copy.
                int index = finish;
                CardButton(
                    strip,
                    ModCatalog.RimFinishes[finish],
                    rim.custom && rim.finish == finish,
                    () =>
                        PickOption(() =>
                        {
                            // A finish shows as selected only with custom set, so the flag is
                            // switched on here, with a known colour in place of whatever was
                            // stored. Rims that are already custom keep their colour.
                            if (!rim.custom)
                                (rim.custom, rim.color) = (true, FactoryRim);
                            rim.finish = index;
                        }),
                    null,
                    200
                );
            }
        }
    }

    /// <summary>
    /// Works like the rim tabs but without a precondition, since any car can be painted from either
    /// tab.
    /// </summary>
    private void BuildPaint()
    {
        Tabs(["COLOUR", "FINISH"], m_tab, tab => PickTab(tab, turnCamera: false));
        var paint = m_build!.paint;
        var strip = Strip();
        if (m_tab == 0)
        {
            CardButton(strip, "FACTORY", !paint.custom, () => PickOption(() => paint.custom = false), null, 150, 78);
            foreach (var swatch in ModCatalog.Swatches)
                SwatchButton(strip, swatch, paint.custom && Near(paint.color, swatch), () =>
                    PickOption(() => (paint.custom, paint.color) = (true, swatch))
                );
            return;
        }
        for (int finish = 0; finish < ModCatalog.PaintFinishes.Length; finish++)
        {
            int index = finish;
            CardButton(
                strip,
                ModCatalog.PaintFinishes[finish],
                paint.custom && paint.finish == finish,
                () =>
                    PickOption(() =>
                    {
                        // Picking a finish on factory paint turns it custom in the factory colour;
                        // paint that is already custom keeps the colour the player chose.
                        if (!paint.custom)
                            (paint.custom, paint.color) = (true, FactoryPaint);
                        paint.finish = index;
                    }),
                null,
                190
            );
        }
        // Only finishes 1 and 2 of custom paint get the slider. As each finish pick rebuilds the
        // panel, the box comes and goes with the choice, after the last card.
        if (paint.custom && paint.finish is 1 or 2)
            FlakeBox(strip, paint);
    }

    /// <summary>Moving the slider repaints the car at once and leaves the panel as it is, so the grip holds.</summary>
    private void FlakeBox(UiRect strip, ModPaint paint)
    {
        var box = TL(strip.Owner, "Flake", 0, 0, 360, 112);
        Round(box, Chip, CardRadius, touches: false);
        Label(box.Owner, "Title", "FLAKE", bold: true, UiAlign.Left, 20, 12, 300, 30, 19, Soft, 1.5f);
        // This path bypasses PickOption, so it marks the build as touched itself; Unsaved answers
        // false as long as m_touched is unset, and a change of flake alone would go unnoticed on
        // leaving.
        MakeSlider(TL(box.Owner, "Slider", 14, 46, 330, 56), paint.flake, value =>
        {
            paint.flake = value;
            m_touched = true;
            ApplyLive();
        });
    }

    /// <summary>
    /// An id of length zero stands for no design. The two colour tabs are usable only once a design
    /// is chosen.
    /// </summary>
    private void BuildLivery()
    {
        Tabs(["DESIGN", "COLOUR 1", "COLOUR 2"], m_tab, tab => PickTab(tab, turnCamera: false));
        var livery = m_build!.livery;
        if (m_tab == 0)
        {
            var strip = Strip();
            // The height is given explicitly because a card without a picture would default to 112
            // and stand lower than the 168 picture cards beside it.
            CardButton(strip, "NONE", livery.id.Length == 0, () => PickOption(() => livery.id = ""), null, 150, k_PicH);
            foreach (var row in ModPaintData.Liveries())
            {
                // A design without a packaged picture stays pickable, as a text card.
                var thumb = Packaged.Exists(LiveryThumbRoot + row.id)
                    ? Packaged.Load<Texture>(LiveryThumbRoot + row.id)
                    : null;
                CardButton(
                    strip,
                    row.name.ToUpperInvariant(),
                    livery.id == row.id,
                    () => PickOption(() => livery.id = row.id),
                    thumb,
                    300
                );
            }
            return;
        }
        if (livery.id.Length == 0)
        {
            Note("PICK A DESIGN FIRST");
            return;
        }
        // Past the checks above only tabs 1 and 2 remain, so this one flag decides both which
        // colour is compared with the swatches and which one a click writes.
        bool first = m_tab == 1;
        var colours = Strip();
        Color edited = first ? livery.color1 : livery.color2;
        foreach (var swatch in ModCatalog.Swatches)
        {
            SwatchButton(colours, swatch, Near(edited, swatch), () => PickOption(() =>
                {
                    if (first)
                        livery.color1 = swatch;
                    else
                        livery.color2 = swatch;
                }));
        }
    }
}
