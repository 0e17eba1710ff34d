/*
 * Draws the HUD's pictures with SkiaSharp calls and lists all but the steering wheel by name.
 * HudArt walks the list, hands each drawing to OnGrid, which scales the canvas, and writes the
 * result as a PNG; it asks for the wheel separately, at a larger size. The drawings share no
 * changing state: each one makes its own paints and paths and disposes of them before it returns.
 * Within a drawing the order of calls matters, since later shapes cover or cut earlier ones. In
 * these coordinates y grows downwards and arc angles run clockwise from the right, so 270 degrees
 * is the top.
 */
using SkiaSharp;
using static Varnok.Forge.Ui.IconInk;

namespace Varnok.Forge.Hud;

/// <summary>
/// The HUD's icons as vector art, white on clear so that the HUD can tint them, on a grid of 128 units with the origin
/// at the top left. Any thread.
/// </summary>
internal static class HudIcons
{
    /// <summary>
    /// A float, so that dividing a whole number of pixels by it keeps the fraction: 64 pixels give
    /// a scale of 0.5, not 0.
    /// </summary>
    private const float Grid = 128;
    private const float Pen = 10;

    /// <summary>
    /// Each key becomes the file name of a packaged PNG, so renaming one renames that asset. A key
    /// given twice would not throw: the indexer lets the later drawing replace the earlier. One
    /// drawing may serve two names, as Reset does for "reset" and "restart".
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Action<SKCanvas>> All = new Dictionary<string, Action<SKCanvas>>
    {
        ["pause"] = Pause,
        ["camera"] = Camera,
        ["repair"] = Wrench,
        ["reset"] = Reset,
        ["engine"] = Engine,
        ["slowmo"] = Hourglass,
        ["lights"] = Headlight,
        ["locked"] = canvas => Padlock(canvas, open: false),
        ["unlocked"] = canvas => Padlock(canvas, open: true),
        ["build"] = Hammer,
        ["signal_left"] = canvas => SignalArrow(canvas, -1),
        ["signal_right"] = canvas => SignalArrow(canvas, 1),
        ["hazard"] = Hazard,
        ["map"] = FoldedMap,
        ["car"] = Car,
        ["gas"] = canvas => Pedal(canvas, wide: false),
        ["brake"] = canvas => Pedal(canvas, wide: true),
        ["handbrake"] = Handbrake,
        ["steer_left"] = canvas => Chevron(canvas, -1),
        ["steer_right"] = canvas => Chevron(canvas, 1),
        ["heading"] = Heading,
        ["resume"] = Resume,
        ["settings"] = Cog,
        ["home"] = Home,
        ["restart"] = Reset,
        ["disc"] = Disc,
        ["dial_ring"] = DialRing,
        ["star"] = Star,
        ["marker_arrow"] = MarkerArrow,
        ["target"] = Target,
    };

    /// <summary>Draws an icon scaled from its grid to the picture's side.</summary>
    public static void OnGrid(SKCanvas canvas, int pixels, Action<SKCanvas> draw)
    {
        // 128 pixels give a scale of 1 and 512 give 4. The scale is not undone afterwards, so a
        // second call on the same canvas would multiply it; each picture needs a canvas of its
        // own.
        canvas.Scale(pixels / Grid);
        draw(canvas);
    }

    /// <summary>A sporty three-spoke wheel with a grip ring, a hub and a mark at the top of the rim.</summary>
    public static void SteeringWheel(SKCanvas canvas)
    {
        using var rim = Stroke(13);
        canvas.DrawCircle(64, 64, 54, rim);
        using var solid = Fill();
        canvas.DrawCircle(64, 64, 15, solid);
        using var spoke = Stroke(11);
        // The spokes end about 50 units from the centre, inside the rim's band of 47.5 to 60.5, so
        // their ends merge with it.
        canvas.DrawLine(64, 64, 14, 70, spoke);
        canvas.DrawLine(64, 64, 114, 70, spoke);
        canvas.DrawLine(64, 64, 64, 114, spoke);
        // The one paint here with a colour of its own. It matches the rim's width of 13 so that
        // the mark covers the rim exactly from edge to edge.
        using var mark = new SKPaint
        {
            Color = new SKColor(255, 184, 40),
            IsAntialias = true,
            StrokeWidth = 13,
        };
        // A new SKPaint fills by default, which would colour a sliver between the arc and its
        // chord instead of a piece of rim.
        mark.Style = SKPaintStyle.Stroke;
        using var top = new SKPathBuilder();
        // The box gives the rim's own centre and radius of 54. The sweep from 262 to 278 degrees
        // is centred on 270, the top.
        top.AddArc(new SKRect(10, 10, 118, 118), 262, 16);
        canvas.DrawPath(top, mark);
    }

    /// <summary>A five-pointed star with slightly rounded points, for earned and missing results.</summary>
    private static void Star(SKCanvas canvas)
    {
        var points = new float[20];
        for (int i = 0; i < 10; i++)
        {
            // Even corners are the tips and odd ones the notches between them.
            float radius = i % 2 == 0 ? 60 : 25;
            // Starts at -90 degrees, straight up, and steps by 36. Corner 0 lands at (64, 8) and
            // corner 1 at about (79, 48).
            float angle = MathF.PI * (i / 5f - 0.5f);
            points[2 * i] = 64 + radius * MathF.Cos(angle);
            // The centre is at 68 rather than 64 because the lower tips reach down only about 49
            // units while the top one reaches up 60. The corners so span about 8 to 117, nearly
            // even margins.
            points[2 * i + 1] = 68 + radius * MathF.Sin(angle);
        }
        using var paint = Fill();
        paint.PathEffect = SKPathEffect.CreateCorner(5);
        using var star = Through(true, points);
        canvas.DrawPath(star, paint);
    }

    /// <summary>A broad arrowhead pointing right, which the target marker turns towards its target.</summary>
    private static void MarkerArrow(SKCanvas canvas)
    {
        using var paint = Fill();
        paint.PathEffect = SKPathEffect.CreateCorner(6);
        using var head = Through(true, 118, 64, 22, 14, 44, 64, 22, 114);
        canvas.DrawPath(head, paint);
    }

    /// <summary>Rings round a bullseye: a place to reach.</summary>
    private static void Target(SKCanvas canvas)
    {
        using var ring = Stroke(11);
        // With a pen of 11 the rings cover radii 44.5 to 55.5 and 22.5 to 33.5, which keeps clear
        // gaps between them and round the dot.
        canvas.DrawCircle(64, 64, 50, ring);
        canvas.DrawCircle(64, 64, 28, ring);
        using var paint = Fill();
        canvas.DrawCircle(64, 64, 10, paint);
    }

    /// <summary>
    /// A plain round backing. Its radius of 63 leaves one unit free on each side, so the smoothed
    /// edge is not cut off by the picture's border.
    /// </summary>
    private static void Disc(SKCanvas canvas)
    {
        using var paint = Fill();
        canvas.DrawCircle(64, 64, 63, paint);
    }

    /// <summary>The band of the rev dial, just inside the disc's edge.</summary>
    private static void DialRing(SKCanvas canvas)
    {
        using var band = Stroke(9);
        band.StrokeCap = SKStrokeCap.Butt;
        // Covers radii 50.5 to 59.5, which leaves 3.5 units of a disc of radius 63 showing outside
        // it.
        canvas.DrawCircle(64, 64, 55, band);
    }

    private static void Pause(SKCanvas canvas)
    {
        using var paint = Fill();
        canvas.DrawRoundRect(new SKRect(34, 26, 56, 102), 6, 6, paint);
        canvas.DrawRoundRect(new SKRect(72, 26, 94, 102), 6, 6, paint);
    }

    private static void Camera(SKCanvas canvas)
    {
        using var paint = Fill();
        canvas.DrawRoundRect(new SKRect(14, 38, 114, 104), 12, 12, paint);
        canvas.DrawRoundRect(new SKRect(42, 26, 86, 44), 6, 6, paint);
        using var eraser = Eraser();
        canvas.DrawCircle(64, 71, 22, eraser);
        // Must follow the eraser: it puts the lens back inside the hole, leaving a clear ring from
        // radius 13 to 22.
        canvas.DrawCircle(64, 71, 13, paint);
    }

    private static void Wrench(SKCanvas canvas)
    {
        using var handle = Stroke(18);
        canvas.DrawLine(44, 84, 96, 32, handle);
        using var paint = Fill();
        canvas.DrawCircle(36, 92, 24, paint);
        using var eraser = Eraser();
        using var jaw = Through(true, 20, 86, 34, 72, 50, 88, 36, 102, 18, 116, 6, 100);
        // Cut last, because the jaw reaches into both the round head and the lower end of the
        // handle.
        canvas.DrawPath(jaw, eraser);
    }

    private static void Reset(SKCanvas canvas)
    {
        using var paint = Stroke(12);
        using var arc = new SKPathBuilder();
        // Runs from -40 to 250 degrees, leaving a gap of 70 at the upper right. The arrowhead sits
        // over the starting end, near (96, 37), so changing the start angle means moving the head
        // too.
        arc.AddArc(new SKRect(22, 22, 106, 106), -40, 290);
        canvas.DrawPath(arc, paint);
        using var head = Fill();
        using var tip = Through(true, 112, 14, 112, 52, 76, 40);
        canvas.DrawPath(tip, head);
    }

    private static void Engine(SKCanvas canvas)
    {
        using var paint = Fill();
        using var block = Through(true, 26, 44, 88, 44, 100, 58, 112, 58, 112, 92, 100, 92, 88, 104, 40, 104, 26, 90);
        canvas.DrawPath(block, paint);
        canvas.DrawRect(new SKRect(44, 28, 78, 40), paint);
        canvas.DrawRect(new SKRect(8, 60, 24, 86), paint);
        using var eraser = Eraser();
        canvas.DrawCircle(66, 74, 11, eraser);
    }

    private static void Hourglass(SKCanvas canvas)
    {
        using var frame = Stroke(9);
        canvas.DrawLine(30, 16, 98, 16, frame);
        canvas.DrawLine(30, 112, 98, 112, frame);
        // The outline narrows to 4 units at the waist, from x 62 to 66, less than the pen's 9, so
        // the two sides meet there as one stroke.
        using var glass = Through(true, 38, 18, 90, 18, 66, 64, 90, 110, 38, 110, 62, 64);
        canvas.DrawPath(glass, frame);
        using var sand = Fill();
        using var heap = Through(true, 46, 108, 82, 108, 64, 86);
        canvas.DrawPath(heap, sand);
    }

    private static void Headlight(SKCanvas canvas)
    {
        using var paint = Fill();
        using var lamp = new SKPathBuilder();
        lamp.MoveTo(58, 24);
        // Both control points lie at x 14, but the curve itself bulges only to x 25 at its middle.
        lamp.CubicTo(14, 24, 14, 104, 58, 104);
        lamp.Close();
        canvas.DrawPath(lamp, paint);
        using var beam = Stroke(9);
        // Rays at y 34, 54, 74 and 94, spread evenly about the grid's middle at 64.
        for (int ray = 0; ray < 4; ray++)
            canvas.DrawLine(72, 34 + ray * 20, 116, 34 + ray * 20, beam);
    }

    private static void Padlock(SKCanvas canvas, bool open)
    {
        using var shackle = Stroke(12);
        using var arc = new SKPathBuilder();
        arc.AddArc(new SKRect(36, 16, 92, 72), 180, 180);
        canvas.DrawPath(arc, shackle);
        // The arc ends at y 44. Closed, the left leg runs on to 60, beneath the body's top at 56;
        // open, it turns back up to 30 and leaves a gap above the body. The right leg stays in
        // either way.
        canvas.DrawLine(36, 44, 36, open ? 30 : 60, shackle);
        canvas.DrawLine(92, 44, 92, 60, shackle);
        using var body = Fill();
        // Drawn after the shackle so that it covers the ends of the legs, and before the keyhole
        // that is cut from it.
        canvas.DrawRoundRect(new SKRect(24, 56, 104, 114), 10, 10, body);
        using var eraser = Eraser();
        canvas.DrawCircle(64, 80, 9, eraser);
        canvas.DrawRect(new SKRect(60, 82, 68, 100), eraser);
    }

    private static void Hammer(SKCanvas canvas)
    {
        using var handle = Stroke(14);
        canvas.DrawLine(52, 58, 104, 110, handle);
        using var head = Fill();
        using var shape = Through(true, 14, 46, 54, 8, 84, 38, 70, 52, 60, 44, 30, 72);
        canvas.DrawPath(shape, head);
    }

    /// <summary>
    /// Direction must be 1 for right or -1 for left, since it mirrors each x about 64: the tip is
    /// at 116 or 12 and the tail at 16 or 112. Zero would flatten the arrow to a line.
    /// </summary>
    private static void SignalArrow(SKCanvas canvas, int direction)
    {
        using var paint = Fill();
        float tip = 64 + direction * 52;
        float shoulder = 64 + direction * 8;
        float tail = 64 - direction * 48;
        using var arrow = Through(
            true,
            tip,
            64,
            shoulder,
            22,
            shoulder,
            46,
            tail,
            46,
            tail,
            82,
            shoulder,
            82,
            shoulder,
            106
        );
        canvas.DrawPath(arrow, paint);
    }

    private static void Hazard(SKCanvas canvas)
    {
        using var outer = Stroke(12);
        using var triangle = Through(true, 64, 16, 114, 106, 14, 106);
        canvas.DrawPath(triangle, outer);
        using var inner = Stroke(8);
        using var small = Through(true, 64, 54, 84, 90, 44, 90);
        canvas.DrawPath(small, inner);
    }

    private static void FoldedMap(SKCanvas canvas)
    {
        using var paint = Stroke(10);
        // Each bottom corner lies 80 units below its top one, so the folds at x 46 and 82 join
        // matching corners of the zigzag.
        using var sheet = Through(true, 14, 30, 46, 18, 82, 30, 114, 18, 114, 98, 82, 110, 46, 98, 14, 110);
        canvas.DrawPath(sheet, paint);
        canvas.DrawLine(46, 18, 46, 98, paint);
        canvas.DrawLine(82, 30, 82, 110, paint);
    }

    private static void Car(SKCanvas canvas)
    {
        using var paint = Fill();
        using var body = new SKPathBuilder();
        body.MoveTo(10, 88);
        body.LineTo(12, 68);
        body.QuadTo(14, 60, 26, 58);
        body.LineTo(42, 56);
        body.QuadTo(54, 38, 72, 36);
        body.LineTo(88, 36);
        body.QuadTo(102, 38, 108, 56);
        body.QuadTo(118, 60, 118, 70);
        body.LineTo(118, 88);
        body.Close();
        canvas.DrawPath(body, paint);
        using var eraser = Eraser();
        canvas.DrawCircle(38, 90, 18, eraser);
        canvas.DrawCircle(94, 90, 18, eraser);
        // The wheels come after the arches are cut, with a radius of 12 against 18, which leaves a
        // clear band of 6 between tyre and body.
        canvas.DrawCircle(38, 90, 12, paint);
        canvas.DrawCircle(94, 90, 12, paint);
        using var glass = Through(true, 52, 56, 64, 44, 76, 43, 76, 56);
        canvas.DrawPath(glass, eraser);
    }

    private static void Pedal(SKCanvas canvas, bool wide)
    {
        var plate = wide ? new SKRect(16, 34, 112, 106) : new SKRect(36, 10, 92, 118);
        using var paint = Fill();
        canvas.DrawRoundRect(plate, 14, 14, paint);
        using var rib = Stroke(7);
        // Clear removes what is beneath whatever the paint's colour, so the ribs become
        // see-through grooves in the plate.
        rib.BlendMode = SKBlendMode.Clear;
        // Sized by the plate: the wide one gets ribs at y 50, 66 and 82, the narrow one six from
        // 26 to 106. The limit keeps them more than 10 units from the bottom edge.
        for (float y = plate.Top + 16; y < plate.Bottom - 10; y += 16)
            canvas.DrawLine(plate.Left + 14, y, plate.Right - 14, y, rib);
    }

    private static void Handbrake(SKCanvas canvas)
    {
        using var ring = Stroke(10);
        canvas.DrawCircle(64, 64, 46, ring);
        using var arcs = Stroke(8);
        using var left = new SKPathBuilder();
        // Spans 125 to 235 degrees, centred on the left; the other arc spans -55 to 55, centred on
        // the right. At radius 60 with a pen of 8 they just reach the picture's edge.
        left.AddArc(new SKRect(4, 4, 124, 124), 125, 110);
        canvas.DrawPath(left, arcs);
        using var right = new SKPathBuilder();
        right.AddArc(new SKRect(4, 4, 124, 124), -55, 110);
        canvas.DrawPath(right, arcs);
        using var letter = Stroke(11);
        canvas.DrawLine(52, 90, 52, 38, letter);
        using var bowl = new SKPathBuilder();
        bowl.MoveTo(52, 38);
        bowl.LineTo(66, 38);
        // A half turn clockwise from (68, 38) to (68, 66). Passing false joins it to the line
        // before it, so the bowl stays one unbroken stroke.
        bowl.ArcTo(new SKRect(54, 38, 82, 66), 270, 180, false);
        bowl.LineTo(52, 66);
        canvas.DrawPath(bowl, letter);
    }

    /// <summary>
    /// Direction is 1 for right or -1 for left, as in SignalArrow. For 1 the tip is at x 108, the
    /// back corners at 28 and the notch at 44.
    /// </summary>
    private static void Chevron(SKCanvas canvas, int direction)
    {
        using var paint = Fill();
        float tip = 64 + direction * 44;
        float back = 64 - direction * 36;
        using var arrow = Through(true, tip, 64, back, 14, back + direction * 16, 64, back, 114);
        canvas.DrawPath(arrow, paint);
    }

    private static void Heading(SKCanvas canvas)
    {
        using var paint = Fill();
        using var arrow = Through(true, 64, 10, 108, 114, 64, 90, 20, 114);
        canvas.DrawPath(arrow, paint);
    }

    private static void Resume(SKCanvas canvas)
    {
        using var paint = Fill();
        paint.PathEffect = SKPathEffect.CreateCorner(10);
        using var triangle = Through(true, 38, 20, 108, 64, 38, 108);
        canvas.DrawPath(triangle, paint);
    }

    private static void Cog(SKCanvas canvas)
    {
        const int Teeth = 8;
        using var paint = Fill();
        canvas.DrawCircle(64, 64, 44, paint);
        using var tooth = Stroke(18);
        // Square ends stop each tooth at radius 58 instead of lengthening it with a cap.
        tooth.StrokeCap = SKStrokeCap.Butt;
        for (int i = 0; i < Teeth; i++)
        {
            var (sin, cos) = MathF.SinCos(i * MathF.Tau / Teeth);
            // Each tooth starts at radius 40, inside the disc's 44, so no seam shows between them.
            canvas.DrawLine(64 + 40 * cos, 64 + 40 * sin, 64 + 58 * cos, 64 + 58 * sin, tooth);
        }
        using var eraser = Eraser();
        canvas.DrawCircle(64, 64, 18, eraser);
    }

    private static void Home(SKCanvas canvas)
    {
        using var paint = Fill();
        using var house = Through(true, 64, 14, 116, 60, 100, 60, 100, 112, 28, 112, 28, 60, 12, 60);
        canvas.DrawPath(house, paint);
        using var eraser = Eraser();
        // The door reaches the same y of 112 as the walls, so it is open at the bottom.
        canvas.DrawRect(new SKRect(54, 80, 74, 112), eraser);
    }
}
