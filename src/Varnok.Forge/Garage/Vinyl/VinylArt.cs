/*
 * Supplies vector drawings as VinylItem records, each pairing an index entry with a delegate that
 * paints it. VinylLibrary.Items takes the whole sequence from All, Place gives each item a box of
 * its aspect, and DrawPage then runs the delegate with the canvas clipped to that box and its
 * origin at the top left. Nothing is painted while All runs; factories such as Banner only capture
 * their arguments for later. Coordinates are fractions of the width and height passed in, so a
 * drawing that relies on its aspect must change together with the number given in All.
 */
using SkiaSharp;

namespace Varnok.Forge.Garage.Vinyl;

/// <summary>
/// The library's own pictures: shapes, stripes, flames, checks, racing numbers, flags, badges and sponsors of brands
/// made up for the game. Tinted pictures are white so that they take the layer's colour. One thread.
/// </summary>
internal static class VinylArt
{
    private static readonly SKColor Red = new(0xd2, 0x1f, 0x26);
    private static readonly SKColor Blue = new(0x1d, 0x4f, 0xc4);
    private static readonly SKColor Green = new(0x1f, 0x9a, 0x4b);
    private static readonly SKColor Orange = new(0xff, 0x7a, 0x12);
    private static readonly SKColor Cream = new(0xf4, 0xef, 0xe2);
    private static readonly SKColor Charcoal = StickerAtlas.Charcoal;
    private static readonly SKColor Yellow = StickerAtlas.Yellow;

    /// <summary>
    /// The order of the yields is the order in which Place fills rows and the index lists the
    /// items, so inserting one shifts the rectangles of those after it. Every aspect must be above
    /// zero, because Place divides by it to get the height.
    /// </summary>
    public static IEnumerable<VinylItem> All()
    {
        yield return Tinted("shape_circle", "CIRCLE", "SHAPES", 1, (c, w, h) =>
            c.DrawCircle(w / 2, h / 2, h / 2, White())
        );
        yield return Tinted("shape_ring", "RING", "SHAPES", 1, Ring);
        // At aspect 1.15 the triangle is all but equilateral: in a box of 271.4 by 236 the base is
        // 271.4 and each slanted side about 272.2.
        yield return Tinted("shape_triangle", "TRIANGLE", "SHAPES", 1.15f, Triangle);
        yield return Tinted("shape_arrow", "ARROW", "SHAPES", 2, Arrow);
        yield return Tinted("shape_chevrons", "CHEVRONS", "SHAPES", 2.2f, Chevrons);
        yield return Tinted("shape_hex", "HEXAGON", "SHAPES", 1.15f, Hexagon);

        yield return Tinted("stripe_twin", "TWIN STRIPES", "STRIPES", 6, TwinStripes);
        // Aspect 10 meets the width limit in Place: 10 × 236 would be 2360, so the box becomes
        // 2028 wide and 202.8 high, lower than a full row allows.
        yield return Tinted("stripe_pin", "PINSTRIPE", "STRIPES", 10, Pinstripe);
        yield return Tinted("stripe_triple", "TRIPLE BAND", "STRIPES", 6, TripleBand);
        yield return Tinted("stripe_hockey", "HOCKEY STICK", "STRIPES", 4, HockeyStick);
        yield return Tinted("stripe_fade", "FADE LINES", "STRIPES", 5, FadeLines);

        yield return Full("flame_hot", "HOT FLAMES", "FLAMES", 3, HotFlames);
        yield return Tinted("flame_tribal", "TRIBAL BLADES", "FLAMES", 3, TribalBlades);
        yield return Tinted("flame_licks", "FLAME LICKS", "FLAMES", 3, (c, w, h) => FlameTongues(c, w, h, White()));

        yield return Full("check_band", "CHECKER BAND", "CHECKS", 6, CheckerBand);
        yield return Full("check_fade", "CHECKER FADE", "CHECKS", 4, CheckerFade);

        for (int digit = 0; digit <= 9; digit++)
        {
            // The invariant culture keeps the ids the same on every machine. The string is
            // declared inside the loop, and RaceNumber captures it by value of its parameter, so
            // each delegate keeps its own digit although it is drawn after the loop has moved on.
            string text = digit.ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield return Tinted("race_" + text, "RACE " + text, "NUMBERS", 0.72f, RaceNumber(text));
        }
        yield return Full("plate_12", "PLATE 12", "NUMBERS", 1.3f, NumberPlate("12"));
        yield return Full("plate_88", "PLATE 88", "NUMBERS", 1.3f, NumberPlate("88"));

        yield return Full("flag_green", "GREEN FLAG", "FLAGS", 1.5f, Waving(Green, null));
        yield return Full("flag_yellow", "CAUTION FLAG", "FLAGS", 1.5f, Waving(Yellow, null));
        yield return Full("flag_blue", "BLUE FLAG", "FLAGS", 1.5f, Waving(Blue, Yellow));
        yield return Full("flag_crossed", "CROSSED FLAGS", "FLAGS", 1.6f, CrossedFlags);

        yield return Full("badge_shield", "SHIELD", "BADGES", 0.82f, Shield);
        yield return Full("badge_wings", "WINGS", "BADGES", 3, Wings);
        yield return Full("badge_gt", "GT", "BADGES", 1.8f, Lozenge("GT"));
        yield return Full("badge_turbo", "TURBO BADGE", "BADGES", 2.6f, Lozenge("TURBO"));

        yield return Full(
            "spon_brakeline",
            "BRAKELINE",
            "SPONSORS",
            3.6f,
            Banner("BRAKELINE", Charcoal, Yellow, SKColors.White)
        );
        yield return Full(
            "spon_ohmic",
            "OHMIC OIL",
            "SPONSORS",
            3.2f,
            Banner("OHMIC OIL", Blue, SKColors.White, Yellow)
        );
        yield return Full(
            "spon_halvard",
            "HALVARD",
            "SPONSORS",
            3.6f,
            Banner("HALVARD", SKColors.White, Red, Charcoal)
        );
        // The item's name and the lettering are separate arguments: this one is listed as TORVIK
        // SPARK while the picture reads TORVIK.
        yield return Full(
            "spon_torvik",
            "TORVIK SPARK",
            "SPONSORS",
            3.4f,
            Banner("TORVIK", Red, SKColors.White, SKColors.White)
        );
    }

    /// <summary>
    /// Sets the tint flag that the index passes on. DrawPage paints tinted and full items alike, so
    /// the drawing itself has to use white ink; Hidden keeps its default of false.
    /// </summary>
    private static VinylItem Tinted(
        string id,
        string name,
        string category,
        float aspect,
        Action<SKCanvas, float, float> draw
    ) => new(id, name, category, true, aspect, draw);

    /// <summary>
    /// Clears the tint flag, for drawings that carry their own colours. The signature matches
    /// Tinted, so switching an item between the two changes only the flag and not the pixels.
    /// </summary>
    private static VinylItem Full(
        string id,
        string name,
        string category,
        float aspect,
        Action<SKCanvas, float, float> draw
    ) => new(id, name, category, false, aspect, draw);

    /// <summary>
    /// Ring changes the style of the paint it gets and the drawing methods dispose of theirs, so
    /// this has to be a call for each drawing and not one shared field.
    /// </summary>
    private static SKPaint White() => StickerAtlas.Ink(SKColors.White);

    /// <summary>
    /// Fills one closed polygon whose corners are given in order around the outline. At least one
    /// point is needed, since the first is read without a check. The path is made and disposed
    /// here, but the ink stays the caller's, who may use it for several polygons as Chevrons does.
    /// </summary>
    private static void Fill(SKCanvas canvas, SKPaint ink, params ReadOnlySpan<SKPoint> points)
    {
        using var path = new SKPathBuilder();
        path.MoveTo(points[0]);
        for (int k = 1; k < points.Length; k++)
            path.LineTo(points[k]);
        // Joins the last corner to the first, so callers list each corner once.
        path.Close();
        using var shape = path.Detach();
        canvas.DrawPath(shape, ink);
    }

    private static void Ring(SKCanvas canvas, float width, float height)
    {
        using var ink = White();
        ink.Style = SKPaintStyle.Stroke;
        // The stroke lies half on each side of the circle: radius 0.42 plus half of 0.16 gives
        // 0.50 of the height, so the outer edge just touches the box. Raising either number alone
        // would have the clip flatten the ring.
        ink.StrokeWidth = height * 0.16f;
        canvas.DrawCircle(width / 2, height / 2, height * 0.42f, ink);
    }

    private static void Triangle(SKCanvas canvas, float width, float height)
    {
        using var ink = White();
        Fill(canvas, ink, new(width / 2, 0), new(width, height), new(0, height));
    }

    private static void Arrow(SKCanvas canvas, float width, float height)
    {
        using var ink = White();
        float neck = width * 0.58f;
        // The outline starts at the top of the tail and runs clockwise. The shaft takes the middle
        // 0.36 of the height, and the head spans all of it from the neck to the tip.
        Fill(
            canvas,
            ink,
            new(0, height * 0.32f),
            new(neck, height * 0.32f),
            new(neck, 0),
            new(width, height / 2),
            new(neck, height),
            new(neck, height * 0.68f),
            new(0, height * 0.68f)
        );
    }

    private static void Chevrons(SKCanvas canvas, float width, float height)
    {
        using var ink = White();
        // The divisor 3.2 fits the aspect of 2.2. At 519.2 by 236 a step is 162.25, and the last
        // tip lies at 2.55 steps plus 0.45 of the height, 413.7 + 106.2 = 519.9, practically on
        // the right edge. A smaller aspect would push that tip into the clip.
        float step = width / 3.2f;
        for (int k = 0; k < 3; k++)
        {
            float x = k * step;
            float thick = step * 0.55f;
            // The notch on the left is as deep as the tip on the right, 0.45 of the height, so
            // both arms keep the same horizontal thickness all the way. The remaining 0.45 of a
            // step is the gap to the next chevron.
            Fill(
                canvas,
                ink,
                new(x, 0),
                new(x + thick, 0),
                new(x + thick + height * 0.45f, height / 2),
                new(x + thick, height),
                new(x, height),
                new(x + height * 0.45f, height / 2)
            );
        }
    }

    private static void Hexagon(SKCanvas canvas, float width, float height)
    {
        using var ink = White();
        Span<SKPoint> corners = stackalloc SKPoint[6];
        for (int k = 0; k < 6; k++)
        {
            float angle = MathF.PI / 3 * k;
            // Corners start at the right and go round in steps of 60 degrees. The left and right
            // ones touch the box, but the sine of 60 degrees is about 0.866, so the flat top and
            // bottom lie about 0.067 of the height inside it, some 16 pixels at 236.
            corners[k] = new(width / 2 + width / 2 * MathF.Cos(angle), height / 2 + height / 2 * MathF.Sin(angle));
        }
        Fill(canvas, ink, corners);
    }

    private static void TwinStripes(SKCanvas canvas, float width, float height)
    {
        using var ink = White();
        canvas.DrawRect(0, 0, width, height * 0.4f, ink);
        canvas.DrawRect(0, height * 0.6f, width, height * 0.4f, ink);
    }

    private static void Pinstripe(SKCanvas canvas, float width, float height)
    {
        using var ink = White();
        canvas.DrawRect(0, height * 0.1f, width, height * 0.22f, ink);
        canvas.DrawRect(0, height * 0.68f, width, height * 0.22f, ink);
    }

    private static void TripleBand(SKCanvas canvas, float width, float height)
    {
        using var ink = White();
        // Bands of 0.26 start every 0.36 of the height, which leaves gaps of 0.1 and ends the last
        // one at 0.98. The slant of half the height is repeated for each band, so the left ends
        // form three separate points and not one long diagonal.
        for (int k = 0; k < 3; k++)
            Fill(
                canvas,
                ink,
                new(height * 0.5f, k * height * 0.36f),
                new(width, k * height * 0.36f),
                new(width, k * height * 0.36f + height * 0.26f),
                new(0, k * height * 0.36f + height * 0.26f)
            );
    }

    private static void HockeyStick(SKCanvas canvas, float width, float height)
    {
        using var ink = White();
        float band = height * 0.3f;
        // One outline covers shaft and blade, so no seam can show between them. It goes along the
        // top of the shaft to the bend at 0.7 of the width, up the blade, and back down to the
        // bottom edge.
        Fill(
            canvas,
            ink,
            new(0, height - band),
            new(width * 0.7f, height - band),
            new(width * 0.82f, 0),
            new(width, 0),
            new(width * 0.86f, height),
            new(0, height)
        );
    }

    private static void FadeLines(SKCanvas canvas, float width, float height)
    {
        using var ink = White();
        const int Lines = 5;
        float pitch = height / Lines;
        for (int k = 0; k < Lines; k++)
        {
            // The fade comes from length, not from transparency: the lines measure 1, 0.84, 0.68,
            // 0.52 and 0.36 of the width. They begin at the width less their length, so all end at
            // the right edge and only their left ends step inwards.
            float length = width * (1 - 0.16f * k);
            // The corner radius of 0.3 pitch is half the line's thickness of 0.6 pitch, which
            // turns the ends into half circles.
            canvas.DrawRoundRect(
                width - length,
                k * pitch + pitch * 0.2f,
                length,
                pitch * 0.6f,
                pitch * 0.3f,
                pitch * 0.3f,
                ink
            );
        }
    }

    /// <summary>
    /// Licks of flame that run from a rounded root on the left, each swelling, then tapering into a point that curls
    /// up at the right; the longest runs through the middle.
    /// </summary>
    private static void FlameTongues(SKCanvas canvas, float width, float height, SKPaint ink)
    {
        // Y and Thick are fractions of the height, Reach of the width. Thick is the half thickness
        // at the root, so the first tongue starts from 0.1 to 0.3 of the height.
        ReadOnlySpan<(float Y, float Reach, float Thick)> tongues =
        [
            (0.2f, 0.62f, 0.1f),
            (0.36f, 0.86f, 0.12f),
            (0.52f, 1f, 0.13f),
            (0.68f, 0.8f, 0.12f),
            (0.83f, 0.56f, 0.09f),
        ];
        foreach (var (y, reach, thick) in tongues)
        {
            using var path = new SKPathBuilder();
            float mid = y * height;
            float half = thick * height;
            float tipX = width * reach;
            // The tip lies above the tongue's middle line, which limits Y: the first tongue has
            // its tip at 0.2 - 0.16 = 0.04 of the height, and a Y below 0.16 would put it outside
            // the box.
            float tipY = mid - height * 0.16f;
            path.MoveTo(0, mid - half);
            // The upper edge bulges above the root, then sinks below the middle line before it
            // climbs to the tip, which makes the hook. The second curve returns along the
            // underside to the root.
            path.CubicTo(tipX * 0.35f, mid - half * 1.6f, tipX * 0.7f, mid + half * 0.4f, tipX, tipY);
            path.CubicTo(tipX * 0.78f, mid + half * 1.2f, tipX * 0.4f, mid + half * 1.5f, 0, mid + half);
            path.Close();
            using var shape = path.Detach();
            canvas.DrawPath(shape, ink);
        }
        // The tongues grow out of one rounded root.
        canvas.DrawOval(new SKRect(-width * 0.1f, height * 0.08f, width * 0.12f, height * 0.94f), ink);
    }

    /// <summary>Sharp, hooked blades in a row, like a tribal tattoo, growing longer towards the middle.</summary>
    private static void TribalBlades(SKCanvas canvas, float width, float height)
    {
        using var ink = White();
        const int Blades = 4;
        for (int k = 0; k < Blades; k++)
        {
            // Blade tops are at 0.08, 0.30, 0.52 and 0.74 of the height. Tips rise 0.06 above and
            // bodies hang up to 0.16 below, so the row spans 0.02 to 0.90 and stays in the box.
            float top = height * (0.08f + k * 0.22f);
            float reach = width * (k is 1 or 2 ? 0.98f : 0.72f);
            Fill(
                canvas,
                ink,
                new(0, top),
                new(reach * 0.55f, top + height * 0.02f),
                new(reach, top - height * 0.06f),
                new(reach * 0.7f, top + height * 0.1f),
                new(reach * 0.3f, top + height * 0.16f),
                new(0, top + height * 0.14f)
            );
        }
    }

    private static void HotFlames(SKCanvas canvas, float width, float height)
    {
        // The dark shape goes down at full size first; the gradient one is laid over it slightly
        // smaller, and what remains uncovered is the outline. Drawn the other way round, the dark
        // shape would hide the gradient.
        using var outline = StickerAtlas.Ink(new SKColor(0x8a, 0x10, 0x08));
        FlameTongues(canvas, width, height, outline);
        using var hot = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(
                new SKPoint(0, 0),
                new SKPoint(width, 0),
                [Yellow, Orange, Red],
                [0, 0.45f, 1],
                SKShaderTileMode.Clamp
            ),
        };
        canvas.Save();
        // Shift and scale together place the inner flames from 0.01 to 0.98 of the width and from
        // 0.04 to 0.96 of the height. The gradient lies in the same scaled coordinates, so it
        // still runs from yellow at the root to red at the longest tip.
        canvas.Translate(width * 0.01f, height * 0.04f);
        canvas.Scale(0.97f, 0.92f);
        FlameTongues(canvas, width, height, hot);
        canvas.Restore();
    }

    private static void CheckerBand(SKCanvas canvas, float width, float height)
    {
        using var dark = StickerAtlas.Ink(Charcoal);
        using var light = StickerAtlas.Ink(SKColors.White);
        const int Down = 3;
        float square = height / Down;
        // Rounding up covers a last square that only partly fits; the clip trims what goes beyond
        // the box. At aspect 6 the count is 6 × 3 = 18.
        int across = (int)MathF.Ceiling(width / square);
        for (int row = 0; row < Down; row++)
        {
            for (int column = 0; column < across; column++)
                canvas.DrawRect(column * square, row * square, square, square, (row + column) % 2 == 0 ? dark : light);
        }
    }

    /// <summary>Dark squares that shrink away to the right.</summary>
    private static void CheckerFade(SKCanvas canvas, float width, float height)
    {
        using var dark = StickerAtlas.Ink(Charcoal);
        const int Down = 4;
        float square = height / Down;
        // Rounding down leaves out a column that would not fit whole. At aspect 4 the division
        // gives 16 columns.
        int across = (int)(width / square);
        for (int column = 0; column < across; column++)
        {
            // The cast matters: dividing the integers would give 0 for every column and nothing
            // would shrink. Of 16 columns the first keeps its full size, column 8 half of it and
            // column 15 a sixteenth.
            float keep = 1 - column / (float)across;
            for (int row = 0; row < Down; row++)
            {
                // The other squares are left unpainted, so the picture is transparent there,
                // unlike CheckerBand, which paints both colours.
                if ((row + column) % 2 != 0)
                    continue;
                float side = square * keep;
                // Half of the lost size goes on each side, so a shrunken square stays centred in
                // its cell: with cells of 59, column 8 has squares of 29.5 set in by 14.75.
                float x = column * square + (square - side) / 2;
                float y = row * square + (square - side) / 2;
                canvas.DrawRect(x, y, side, side, dark);
            }
        }
    }

    /// <summary>A tall, slanted racing digit.</summary>
    private static Action<SKCanvas, float, float> RaceNumber(string digit) =>
        (canvas, width, height) =>
        {
            canvas.Save();
            // The skew moves each point left by 0.16 of its depth, which leans the digit to the
            // right. The shift of 0.08 of the height balances this: the top ends up 0.08 to the
            // right, the bottom 0.08 to the left, and the middle stays where it was.
            canvas.Skew(-0.16f, 0);
            canvas.Translate(height * 0.08f, 0);
            StickerAtlas.Text(
                canvas,
                digit,
                width,
                height,
                height * 1.12f,
                height * 0.92f,
                SKColors.White,
                fill: 0.86f
            );
            canvas.Restore();
        };

    /// <summary>A race number on a white plate with a dark rim.</summary>
    private static Action<SKCanvas, float, float> NumberPlate(string number) =>
        (canvas, width, height) =>
        {
            using var rim = StickerAtlas.Ink(Charcoal);
            using var plate = StickerAtlas.Ink(Cream);
            float round = height * 0.18f;
            canvas.DrawRoundRect(0, 0, width, height, round, round, rim);
            // The rim is the part of the larger rectangle that the plate leaves uncovered, 0.07 of
            // the height on each side, so the rim has to be drawn first.
            float edge = height * 0.07f;
            canvas.DrawRoundRect(edge, edge, width - 2 * edge, height - 2 * edge, round * 0.7f, round * 0.7f, plate);
            StickerAtlas.Text(canvas, number, width, height, height * 0.76f, height * 0.78f, Charcoal, fill: 0.8f);
        };

    /// <summary>A flag on a pole that ripples in the wind, with an optional diagonal stripe.</summary>
    private static Action<SKCanvas, float, float> Waving(SKColor cloth, SKColor? stripe) =>
        (canvas, width, height) =>
        {
            using var pole = StickerAtlas.Ink(Charcoal);
            canvas.DrawRoundRect(0, 0, width * 0.05f, height, width * 0.02f, width * 0.02f, pole);
            using var flag = Cloth(width, height);
            using var ink = StickerAtlas.Ink(cloth);
            canvas.DrawPath(flag, ink);
            if (stripe is { } colour)
            {
                canvas.Save();
                // The stripe's line runs past the cloth at its ends, and the clip cuts it to the
                // rippled outline. Restoring afterwards lets the outer half of the edge stroke
                // show.
                canvas.ClipPath(flag, antialias: true);
                using var band = StickerAtlas.Ink(colour);
                // Only the width needs setting, as DrawLine strokes whatever the paint's style is.
                band.StrokeWidth = height * 0.16f;
                canvas.DrawLine(width * 0.05f, height * 0.78f, width, height * 0.0f, band);
                canvas.Restore();
            }
            // Black at an alpha of 60 out of 255 darkens the border while the cloth's own colour
            // shows through, so one edge paint suits every flag.
            using var edge = StickerAtlas.Ink(new SKColor(0, 0, 0, 60));
            edge.Style = SKPaintStyle.Stroke;
            edge.StrokeWidth = height * 0.02f;
            canvas.DrawPath(flag, edge);
        };

    /// <summary>
    /// Builds the outline that Waving and CrossedFlags fill or clip to; the caller owns the path
    /// and disposes of it. It starts at 0.05 of the width, where Waving's pole ends.
    /// </summary>
    private static SKPath Cloth(float width, float height)
    {
        using var path = new SKPathBuilder();
        float left = width * 0.05f;
        path.MoveTo(left, height * 0.04f);
        // The first control point lies above the box, but the curve itself only rises to about
        // 0.013 of the height, so the clip does not cut it.
        path.CubicTo(width * 0.4f, -height * 0.06f, width * 0.62f, height * 0.16f, width, height * 0.06f);
        path.LineTo(width * 0.98f, height * 0.74f);
        // This edge runs from right to left, with its control points over the same places as the
        // top edge's: both go up at 0.4 of the width and down at 0.62. That makes the cloth ripple
        // and not swell.
        path.CubicTo(width * 0.62f, height * 0.86f, width * 0.4f, height * 0.62f, left, height * 0.74f);
        path.Close();
        return path.Detach();
    }

    private static void CrossedFlags(SKCanvas canvas, float width, float height)
    {
        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
        {
            canvas.Save();
            // The transforms nearest the drawing act first. The foot of the pole moves to the
            // origin, the left flag is mirrored so that it flies outwards, the pole leans 28
            // degrees to its side, and the foot lands at the bottom centre, where both poles
            // cross.
            canvas.Translate(width / 2, height * 0.95f);
            canvas.RotateDegrees(side * 28);
            if (side < 0)
                canvas.Scale(-1, 1);
            canvas.Translate(-width * 0.02f, -height * 0.95f);
            float w = width * 0.52f;
            float h = height * 0.95f;
            using var pole = StickerAtlas.Ink(Charcoal);
            canvas.DrawRect(0, 0, w * 0.06f, h, pole);
            using var flag = Cloth(w, h * 0.6f);
            // The pole is drawn before this clip, which would otherwise cut it off. Restore at the
            // end of the pass drops both clip and transforms, so the second flag does not inherit
            // them.
            canvas.ClipPath(flag, antialias: true);
            using var dark = StickerAtlas.Ink(Charcoal);
            using var light = StickerAtlas.Ink(SKColors.White);
            float square = h * 0.6f / 4;
            for (int row = 0; row < 4; row++)
            {
                // Columns go on until one starts beyond the cloth, and the clip trims the last. In
                // a box of 377.6 by 236 the cloth is 196.4 wide and a square 33.6, which makes six
                // columns.
                for (int column = 0; column * square < w; column++)
                    canvas.DrawRect(
                        column * square,
                        row * square,
                        square,
                        square,
                        (row + column) % 2 == 0 ? light : dark
                    );
            }
            canvas.Restore();
        }
    }

    private static void Shield(SKCanvas canvas, float width, float height)
    {
        using var rim = StickerAtlas.Ink(Yellow);
        using var body = StickerAtlas.Ink(Charcoal);
        using var path = new SKPathBuilder();
        path.MoveTo(0, 0);
        path.LineTo(width, 0);
        path.LineTo(width, height * 0.5f);
        path.QuadTo(width * 0.95f, height * 0.85f, width / 2, height);
        path.QuadTo(width * 0.05f, height * 0.85f, 0, height * 0.5f);
        path.Close();
        using var outer = path.Detach();
        canvas.DrawPath(outer, rim);
        canvas.Save();
        // The same path is reused smaller as the body. It then spans 0.08 to 0.92 of the width and
        // 0.06 to 0.92 of the height, and the uncovered rest is the yellow rim. The bolt follows
        // after Restore, in the coordinates of the whole box.
        canvas.Translate(width * 0.08f, height * 0.06f);
        canvas.Scale(0.84f, 0.86f);
        canvas.DrawPath(outer, body);
        canvas.Restore();
        using var bolt = StickerAtlas.Ink(Yellow);
        Fill(
            canvas,
            bolt,
            new(width * 0.58f, height * 0.14f),
            new(width * 0.3f, height * 0.52f),
            new(width * 0.48f, height * 0.52f),
            new(width * 0.4f, height * 0.82f),
            new(width * 0.72f, height * 0.42f),
            new(width * 0.54f, height * 0.42f)
        );
    }

    private static void Wings(SKCanvas canvas, float width, float height)
    {
        using var feather = StickerAtlas.Ink(SKColors.White);
        using var centre = StickerAtlas.Ink(Red);
        // The step of 2 visits only -1 and 1, and multiplying the horizontal offsets by it mirrors
        // one wing into the other. Reach falls from 0.48 to 0.24 of the width, so the top feathers
        // are the longest.
        for (int side = -1; side <= 1; side += 2)
        {
            for (int k = 0; k < 4; k++)
            {
                float y = height * (0.22f + k * 0.16f);
                float reach = width * (0.48f - k * 0.08f);
                float x0 = width / 2 + side * width * 0.1f;
                float x1 = width / 2 + side * reach;
                Fill(
                    canvas,
                    feather,
                    new(x0, y),
                    new(x1, y - height * 0.08f),
                    new(x1 - side * width * 0.04f, y + height * 0.1f),
                    new(x0, y + height * 0.12f)
                );
            }
        }
        // Drawn after the feathers so that it covers the roots of the middle ones: at 708 by 236
        // its radius is 89.7, while the roots begin 70.8 from the centre.
        canvas.DrawCircle(width / 2, height / 2, height * 0.38f, centre);
        StickerAtlas.Text(canvas, "V", width, height, height * 0.56f, height * 0.7f, SKColors.White, fill: 0.2f);
    }

    /// <summary>A word on a dark lozenge with a bright rim.</summary>
    private static Action<SKCanvas, float, float> Lozenge(string word) =>
        (canvas, width, height) =>
        {
            using var rim = StickerAtlas.Ink(new SKColor(0xc9, 0xcc, 0xd1));
            using var body = StickerAtlas.Ink(Charcoal);
            // The ends taper over 0.3 of the height each, so the width has to exceed 0.6 of the
            // height or the upper corners would change places. The smallest aspect used is 1.8.
            Fill(
                canvas,
                rim,
                new(height * 0.3f, 0),
                new(width - height * 0.3f, 0),
                new(width, height / 2),
                new(width - height * 0.3f, height),
                new(height * 0.3f, height),
                new(0, height / 2)
            );
            float e = height * 0.08f;
            Fill(
                canvas,
                body,
                new(height * 0.3f + e * 0.5f, e),
                new(width - height * 0.3f - e * 0.5f, e),
                new(width - e, height / 2),
                new(width - height * 0.3f - e * 0.5f, height - e),
                new(height * 0.3f + e * 0.5f, height - e),
                new(e, height / 2)
            );
            StickerAtlas.Text(canvas, word, width, height, height * 0.62f, height * 0.72f, Red, fill: 0.7f);
        };

    /// <summary>A sponsor's name on a slanted banner with an accent bar.</summary>
    private static Action<SKCanvas, float, float> Banner(
        string name,
        SKColor ground,
        SKColor accent,
        SKColor letters
    ) =>
        (canvas, width, height) =>
        {
            using var panel = StickerAtlas.Ink(ground);
            float slant = height * 0.22f;
            Fill(canvas, panel, new(slant, 0), new(width, 0), new(width - slant, height), new(0, height));
            using var bar = StickerAtlas.Ink(accent);
            // The bar's corners follow the panel's slanted sides and stay just inside them. At
            // 0.82 of the height the right side lies 0.82 slants in and the bar ends at 0.9; at
            // 0.94 it ends at 1.05. Moving the bar up or down means changing these factors too.
            Fill(
                canvas,
                bar,
                new(slant * 0.2f + height * 0.02f, height * 0.82f),
                new(width - slant * 0.9f, height * 0.82f),
                new(width - slant * 1.05f, height * 0.94f),
                new(slant * 0.1f, height * 0.94f)
            );
            canvas.Save();
            // The skew leans the name to the right, and the shift spreads the movement over both
            // ends: the top goes 0.08 of the height to the right, the bottom 0.06 to the left.
            canvas.Skew(-0.14f, 0);
            canvas.Translate(height * 0.08f, 0);
            StickerAtlas.Text(canvas, name, width, height, height * 0.58f, height * 0.66f, letters, fill: 0.8f);
            canvas.Restore();
        };
}
