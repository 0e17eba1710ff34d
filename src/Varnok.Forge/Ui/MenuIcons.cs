/*
 * Holds the interface's icons as drawing methods, reached by name through one table. Drawing an
 * icon scales a square canvas from design units to the wanted pixels and then runs the table's
 * entry, so the shapes use the same coordinates at any size. MenuArt walks the table's keys to
 * write one PNG per icon, while KitPictures runs the car's entry on a canvas of its own. Some
 * icons cut holes by clearing pixels, which must follow the shape they cut and also erases
 * whatever else lies beneath on the same layer.
 */
using SkiaSharp;
using Varnok.Forge.Kit;
using Varnok.Host.Assets;
using static Varnok.Forge.Ui.IconInk;

namespace Varnok.Forge.Ui;

/// <summary>
/// The interface's icons as vector art: white on clear, so that the interface can tint them, drawn on a canvas of
/// <see cref="Side"/> units with the origin at the top left. Any thread.
/// </summary>
internal static class MenuIcons
{
    /// <summary>
    /// The shapes use literal coordinates with 64 as their middle, so changing this number alone
    /// would shift and resize them within the picture.
    /// </summary>
    public const int Side = 128;
    private const float Line = 11;

    /// <summary>Every icon by the name under which it is packaged.</summary>
    public static readonly IReadOnlyDictionary<string, Action<SKCanvas>> All = new Dictionary<string, Action<SKCanvas>>
    {
        ["back"] = Back,
        ["prev"] = canvas => Chevron(canvas, -1),
        ["next"] = canvas => Chevron(canvas, 1),
        ["play"] = Play,
        ["gear"] = Gear,
        ["car"] = Car,
        ["map"] = Map,
        ["pin"] = Pin,
        ["power"] = Power,
        ["display"] = Display,
        ["sound"] = Sound,
        ["steering"] = Steering,
        ["keyboard"] = Keyboard,
        ["gauge"] = Gauge,
        ["reset"] = Reset,
        ["weight"] = Weight,
        ["torque"] = Torque,
        ["gearbox"] = Gearbox,
        ["wheel"] = Wheel,
        ["flag"] = Flag,
    };

    /// <summary>
    /// At 64 pixels the scale is 0.5, so a point at 128 lands on the picture's edge. The name must
    /// match a key exactly, or the lookup throws.
    /// </summary>
    public static Picture Draw(string name, int pixels) => Pictures.Draw(pixels, pixels, canvas =>
        {
            canvas.Scale(pixels / (float)Side);
            All[name](canvas);
        });

    private static void Back(SKCanvas canvas)
    {
        using var paint = Stroke(Line);
        canvas.DrawPath(Through(false, 104, 64, 26, 64), paint);
        canvas.DrawPath(Through(false, 58, 32, 26, 64, 58, 96), paint);
    }

    /// <summary>
    /// Direction is -1 for left or 1 for right. With -1 the tip is at 42 and the tails at 82; with
    /// 1 they are at 86 and 46.
    /// </summary>
    private static void Chevron(SKCanvas canvas, int direction)
    {
        using var paint = Stroke(14);
        float tip = 64 + direction * 22;
        float tail = 64 - direction * 18;
        canvas.DrawPath(Through(false, tail, 24, tip, 64, tail, 104), paint);
    }

    private static void Play(SKCanvas canvas)
    {
        using var paint = Fill();
        // The corner effect rounds the triangle's sharp points as it is drawn, so the path itself
        // can stay three straight lines.
        paint.PathEffect = SKPathEffect.CreateCorner(10);
        canvas.DrawPath(Through(true, 36, 20, 108, 64, 36, 108), paint);
    }

    private static void Gear(SKCanvas canvas)
    {
        const int Teeth = 8;
        // Radii are in canvas units and half-widths in radians. Eight teeth stand 0.785 apart and
        // each spans 0.68 at the root, which leaves a short valley of about 0.1. RootHalf must
        // stay below 0.39, half the spacing, or neighbouring teeth overlap.
        const float Tip = 58,
            Root = 45,
            TipHalf = 0.2f,
            RootHalf = 0.34f;
        using var path = new SKPathBuilder();
        for (int tooth = 0; tooth < Teeth; tooth++)
        {
            float centre = tooth * MathF.Tau / Teeth;
            // The four corners go round in rising angle: up one flank, across the tip and down the
            // other. The line to the next tooth's first corner forms the valley.
            foreach (
                var (offset, radius) in ((float, float)[])
                    [(-RootHalf, Root), (-TipHalf, Tip), (TipHalf, Tip), (RootHalf, Root)]
            )
            {
                var (sin, cos) = MathF.SinCos(centre + offset);
                // Only the first corner of the first tooth passes this test, so the whole gear is
                // one contour that Close can join.
                if (tooth == 0 && offset < -TipHalf)
                    path.MoveTo(64 + radius * cos, 64 + radius * sin);
                else
                    path.LineTo(64 + radius * cos, 64 + radius * sin);
            }
        }
        path.Close();
        using var paint = Fill();
        paint.PathEffect = SKPathEffect.CreateCorner(4);
        canvas.DrawPath(path, paint);
        // Clear blending wipes pixels to transparent whatever the paint's colour, so the hole has
        // to be drawn after the gear.
        using var hole = new SKPaint { BlendMode = SKBlendMode.Clear, IsAntialias = true };
        canvas.DrawCircle(64, 64, 19, hole);
    }

    private static void Car(SKCanvas canvas)
    {
        // Under the even-odd rule, the part of each 17-unit circle that overlaps the body becomes
        // a gap, the wheel arch, while the part below the body's edge at 84 is filled. The 11-unit
        // discs drawn later put the wheels back inside the arches.
        using var body = new SKPathBuilder { FillType = SKPathFillType.EvenOdd };
        body.MoveTo(8, 84);
        body.LineTo(10, 66);
        body.QuadTo(12, 58, 24, 56);
        body.LineTo(40, 54);
        body.QuadTo(52, 36, 70, 34);
        body.LineTo(86, 34);
        body.QuadTo(100, 36, 108, 54);
        body.QuadTo(120, 58, 120, 68);
        body.LineTo(120, 84);
        body.Close();
        body.AddCircle(36, 86, 17);
        body.AddCircle(96, 86, 17);
        using var paint = Fill();
        paint.PathEffect = SKPathEffect.CreateCorner(5);
        canvas.DrawPath(body, paint);
        canvas.DrawCircle(36, 86, 11, paint);
        canvas.DrawCircle(96, 86, 11, paint);
        // The windows are wiped out of the finished body, leaving a pillar 6 units wide between 74
        // and 80. KitPictures draws this icon in a separate layer, so there the wiping spares the
        // backdrop.
        using var glass = new SKPaint { BlendMode = SKBlendMode.Clear, IsAntialias = true };
        canvas.DrawPath(Through(true, 50, 54, 62, 42, 74, 41, 74, 54), glass);
        canvas.DrawPath(Through(true, 80, 41, 88, 41, 98, 54, 80, 54), glass);
    }

    private static void Map(SKCanvas canvas)
    {
        using var paint = Stroke(10);
        canvas.DrawPath(Through(true, 14, 30, 46, 18, 82, 30, 114, 18, 114, 98, 82, 110, 46, 98, 14, 110), paint);
        // The creases join the outline's own corners at 46 and 82, so they must move together with
        // those points.
        canvas.DrawLine(46, 18, 46, 98, paint);
        canvas.DrawLine(82, 30, 82, 110, paint);
    }

    private static void Pin(SKCanvas canvas)
    {
        // Even-odd filling turns the inner circle into a hole without any clearing.
        using var path = new SKPathBuilder { FillType = SKPathFillType.EvenOdd };
        path.MoveTo(64, 118);
        path.CubicTo(40, 88, 22, 70, 22, 50);
        // The half circle runs clockwise from the left side over the top to (106, 50). The false
        // argument continues the current contour instead of starting another, so the two curves
        // and the arc enclose one shape.
        path.ArcTo(new SKRect(22, 8, 106, 92), 180, 180, false);
        path.CubicTo(106, 70, 88, 88, 64, 118);
        path.Close();
        path.AddCircle(64, 50, 16);
        using var paint = Fill();
        canvas.DrawPath(path, paint);
    }

    private static void Power(SKCanvas canvas)
    {
        using var paint = Stroke(12);
        using var arc = new SKPathBuilder();
        // Angles start at the right and grow clockwise. From -60 a sweep of 300 ends at 240,
        // leaving a gap of 60 degrees centred on the top, where the upright line passes through.
        arc.AddArc(new SKRect(20, 24, 108, 112), -60, 300);
        canvas.DrawPath(arc, paint);
        canvas.DrawLine(64, 14, 64, 62, paint);
    }

    private static void Display(SKCanvas canvas)
    {
        using var paint = Stroke(10);
        canvas.DrawRoundRect(new SKRect(12, 20, 116, 88), 8, 8, paint);
        canvas.DrawLine(64, 88, 64, 108, paint);
        canvas.DrawLine(40, 110, 88, 110, paint);
    }

    private static void Sound(SKCanvas canvas)
    {
        using var fill = Fill();
        fill.PathEffect = SKPathEffect.CreateCorner(4);
        canvas.DrawPath(Through(true, 12, 48, 34, 48, 62, 22, 62, 106, 34, 80, 12, 80), fill);
        using var paint = Stroke(9);
        using var waves = new SKPathBuilder();
        // Sweeping from -50 to 50 degrees centres both waves on the right, level with the speaker.
        // AddArc starts a new contour each time, so no line links the two.
        waves.AddArc(new SKRect(54, 38, 94, 90), -50, 100);
        waves.AddArc(new SKRect(54, 18, 118, 110), -50, 100);
        canvas.DrawPath(waves, paint);
    }

    private static void Steering(SKCanvas canvas)
    {
        using var paint = Stroke(12);
        canvas.DrawCircle(64, 64, 48, paint);
        canvas.DrawCircle(64, 64, 10, paint);
        // The spokes end about 46 units from the centre, under the rim's stroke, which covers 42
        // to 54 and hides their round caps.
        canvas.DrawLine(18, 58, 54, 62, paint);
        canvas.DrawLine(110, 58, 74, 62, paint);
        canvas.DrawLine(64, 74, 64, 110, paint);
    }

    private static void Keyboard(SKCanvas canvas)
    {
        using var paint = Stroke(9);
        canvas.DrawRoundRect(new SKRect(8, 30, 120, 98), 10, 10, paint);
        using var keys = Fill();
        for (int row = 0; row < 2; row++)
        {
            // Six keys 9 wide at a pitch of 15 run from 22 to 106, which centres them on 64.
            for (int column = 0; column < 6; column++)
                canvas.DrawRect(22 + column * 15, 44 + row * 15, 9, 9, keys);
        }
        canvas.DrawRoundRect(new SKRect(36, 76, 92, 86), 3, 3, keys);
    }

    private static void Gauge(SKCanvas canvas)
    {
        using var paint = Stroke(11);
        using var arc = new SKPathBuilder();
        // From 135 degrees a sweep of 270 ends at 45, so the dial is open for a quarter turn at
        // the bottom. Its centre is (64, 68), where the needle and hub also start.
        arc.AddArc(new SKRect(14, 18, 114, 118), 135, 270);
        canvas.DrawPath(arc, paint);
        canvas.DrawLine(64, 68, 92, 40, paint);
        using var hub = Fill();
        canvas.DrawCircle(64, 68, 10, hub);
    }

    private static void Reset(SKCanvas canvas)
    {
        using var paint = Stroke(11);
        using var arc = new SKPathBuilder();
        // The arc starts just right of the top, near (72, 21), beneath the arrowhead drawn below,
        // and leaves 60 degrees open to the left of it.
        arc.AddArc(new SKRect(20, 20, 108, 108), -80, 300);
        canvas.DrawPath(arc, paint);
        using var head = Fill();
        head.PathEffect = SKPathEffect.CreateCorner(3);
        canvas.DrawPath(Through(true, 58, 2, 82, 20, 58, 38), head);
    }

    private static void Weight(SKCanvas canvas)
    {
        using var paint = Fill();
        paint.PathEffect = SKPathEffect.CreateCorner(8);
        canvas.DrawPath(Through(true, 32, 44, 96, 44, 114, 110, 14, 110), paint);
        using var ring = Stroke(10);
        // The ring's stroke reaches down to 49, past the body's top edge at 44, so the two join.
        canvas.DrawCircle(64, 30, 14, ring);
    }

    private static void Torque(SKCanvas canvas)
    {
        using var paint = Stroke(11);
        using var arc = new SKPathBuilder();
        // The arc runs clockwise over the top from 150 to 30 degrees and ends near (106, 88),
        // where its round cap meets the arrowhead's upper edge.
        arc.AddArc(new SKRect(16, 16, 112, 112), 150, 240);
        canvas.DrawPath(arc, paint);
        using var head = Fill();
        head.PathEffect = SKPathEffect.CreateCorner(3);
        canvas.DrawPath(Through(true, 84, 96, 116, 92, 100, 122), head);
        canvas.DrawCircle(64, 64, 14, head);
    }

    private static void Gearbox(SKCanvas canvas)
    {
        using var paint = Stroke(10);
        canvas.DrawLine(24, 28, 24, 100, paint);
        canvas.DrawLine(64, 28, 64, 100, paint);
        // The right slot stops at the crossbar, unlike the other two, so the gate has five ends.
        canvas.DrawLine(104, 28, 104, 64, paint);
        canvas.DrawLine(24, 64, 104, 64, paint);
        using var knobs = Fill();
        foreach (float x in (float[])[24, 64, 104])
            canvas.DrawCircle(x, 24, 12, knobs);
    }

    private static void Wheel(SKCanvas canvas)
    {
        using var tyre = Stroke(16);
        canvas.DrawCircle(64, 64, 46, tyre);
        using var spokes = Stroke(8);
        for (int i = 0; i < 5; i++)
        {
            // Subtracting a quarter turn points the first spoke straight up; the others follow 72
            // degrees apart. Each ends at 36, and its round cap reaches 40, which overlaps the
            // tyre's inner edge at 38.
            var (sin, cos) = MathF.SinCos(i * MathF.Tau / 5 - MathF.PI / 2);
            canvas.DrawLine(64 + 12 * cos, 64 + 12 * sin, 64 + 36 * cos, 64 + 36 * sin, spokes);
        }
        using var hub = Fill();
        canvas.DrawCircle(64, 64, 9, hub);
    }

    private static void Flag(SKCanvas canvas)
    {
        using var pole = Stroke(9);
        canvas.DrawLine(22, 14, 22, 116, pole);
        using var squares = Fill();
        const float Cell = 19;
        for (int row = 0; row < 3; row++)
        {
            for (int column = 0; column < 5; column++)
            {
                // An even sum fills 8 of the 15 squares, all four corners among them. The others
                // stay clear.
                if ((row + column) % 2 == 0)
                    canvas.DrawRect(28 + column * Cell, 18 + row * Cell, Cell, Cell, squares);
            }
        }
        // The outline closes the edges of the clear squares along the rim; it derives from Cell,
        // so it follows the grid's size.
        using var outline = Stroke(4);
        canvas.DrawRect(28, 18, 5 * Cell, 3 * Cell, outline);
    }
}
