/*
 * Checks where the UI layout puts rectangles, what mesh the images and masks give the overlay, and
 * which visual a pointer finds. Each test builds objects under the stage's canvas, sets their
 * layout or image properties, and then runs at least one frame. Rectangles, ScreenOverlay vertices
 * and hit tests are read after that run, since the frame is what brings them up to date. Expected
 * values are worked out by hand in window pixels, with y growing upwards from the bottom left
 * corner. MeshArea and Round turn meshes and rectangles into values that can be compared despite
 * float noise.
 */
using System.Numerics;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Tests.Host.Ui;

public sealed class UiLayoutTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so a stage is not
    /// shared between them and Dispose closes it after each.
    /// </summary>
    private readonly UiStage m_stage = new();

    public void Dispose() => m_stage.Dispose();

    /// <summary>
    /// The numbers rest on a window of 1280 by 720. The corner case has its bottom at 720 - 20 - 50
    /// = 650, the stretched one is 1280 - 10 - 30 = 1240 wide and 720 - 20 - 40 = 660 high, and the
    /// centred one starts at 640 - 50 = 590 and 360 - 25 = 335.
    /// </summary>
    public static TheoryData<string, Rect> Placements =>
        new()
        {
            { "top left corner", new Rect(10, 650, 100, 50) },
            { "stretched with margins", new Rect(10, 20, 1240, 660) },
            { "centred on its pivot", new Rect(590, 335, 100, 50) },
        };

    [Theory, MemberData(nameof(Placements))]
    public void Anchors_pivots_and_offsets_place_a_rectangle_on_the_window(string how, Rect expected)
    {
        var rect = new SceneObject("Item", m_stage.Canvas.Owner).Add<UiRect>();
        switch (how)
        {
            case "top left corner":
                rect.Pin(new(0, 1), new(10, -20), new(100, 50));
                break;
            case "stretched with margins":
                rect.Fill(left: 10, bottom: 20, right: 30, top: 40);
                break;
            // The anchors are left at their defaults here, so the expected result also pins those
            // defaults to the parent's centre. With the pivot on the left edge, an offset of -50
            // centres a width of 100.
            default:
                rect.Pivot = new(0, 0.5f);
                rect.SizeDelta = new(100, 50);
                rect.AnchoredPosition = new(-50, 0);
                break;
        }
        m_stage.Run();

        Assert.Equal(expected, Round(rect.ScreenRect));
        // Size is in canvas units and ScreenRect in window pixels; they agree here because the
        // canvas has no scaler.
        Assert.Equal(expected.Size, rect.Size);
    }

    [Fact]
    public void A_stretched_child_follows_its_parent_when_the_window_changes()
    {
        var panel = m_stage.Box("Panel", new(100, 100), new(400, 300)).Frame;
        var inner = new SceneObject("Inner", panel.Owner).Add<UiRect>();
        inner.Fill(10, 10, 10, 10);
        m_stage.Run();
        // Both the parent's size and the window change after a first layout, so a stale rectangle
        // would show. The panel is pinned to the bottom left and stays at (100, 100); the child
        // becomes 600 - 20 by 500 - 20.
        panel.SizeDelta = new(600, 500);
        Display.Width = 1920;
        m_stage.Run();

        Assert.Equal(new Rect(110, 110, 580, 480), Round(inner.ScreenRect));
    }

    /// <summary>
    /// Columns are width, height, match and expected scale, against a design of 1920 by 1080. Match
    /// 0 follows the width, 1280 / 1920 = 2/3, and match 1 the height, 1080 / 1080 = 1. The blend
    /// is geometric: the last row gives the square root of 2 × 1, where a plain average would give
    /// 1.5.
    /// </summary>
    public static TheoryData<int, int, float, float> Scales =>
        new()
        {
            { 1920, 1080, 0, 1 },
            { 3840, 2160, 1, 2 },
            { 1280, 1080, 0, 2 / 3f },
            { 1280, 1080, 1, 1 },
            // Half way between following a width twice the design's and a height equal to it.
            { 3840, 1080, 0.5f, 1.4142135f },
        };

    [Theory, MemberData(nameof(Scales))]
    public void A_scaler_blends_following_the_width_and_the_height(int width, int height, float match, float scale)
    {
        var scaler = m_stage.Canvas.Owner.Add<UiScaler>();
        scaler.Match = match;
        var full = new SceneObject("Full", m_stage.Canvas.Owner).Add<UiRect>();
        full.Fill();
        (Display.Width, Display.Height) = (width, height);
        m_stage.Run();

        Assert.Equal(scale, m_stage.Canvas.ScaleFactor, 4);
        // Whatever the scale, a filled child must still cover the window exactly in pixels.
        Assert.Equal(new Rect(0, 0, width, height), Round(full.ScreenRect));
    }

    [Fact]
    public void A_row_stacks_its_children_from_the_top_and_can_fit_them()
    {
        var list = m_stage.Box("List", new(0, 0), new(300, 10));
        list.Frame.Pin(new(0, 1), new(0, 0), new(300, 10));
        var row = list.Owner.Add<UiRow>();
        (row.Vertical, row.Spacing, row.Padding, row.StretchAcross, row.FitContent) = (true, 5, new(10), true, true);
        // ToArray builds the boxes now. Select is lazy, so without it no box would exist when the
        // frame runs, and each later enumeration would make new ones.
        var items = Enumerable
            .Range(0, 3)
            .Select(i => UiStage.Box(list.Frame, $"Item {i}", default, new(50, 40 + i * 10)))
            .ToArray();
        m_stage.Run();

        // Padding, the three heights of 40, 50 and 60, and two gaps add up to 180, replacing the
        // height of 10 the list was given.
        Assert.Equal(10 + 40 + 5 + 50 + 5 + 60 + 10, list.Frame.Height);
        // The second item's bottom is 720 less the padding, the first item, the gap and its own
        // height, so 615. StretchAcross widens it from 50 to 300 - 2 × 10 = 280.
        Assert.Equal(new Rect(10, 720 - 10 - 40 - 5 - 50, 280, 50), Round(items[1].Frame.ScreenRect));
    }

    [Fact]
    public void A_grid_fills_rows_from_the_top_left_and_a_repeater_reuses_its_items()
    {
        var area = m_stage.Box("Grid", new(0, 0), new(460, 100));
        area.Frame.Pin(new(0, 1), default, new(460, 100));
        // Four cells and three gaps take 4 × 100 + 3 × 20 = 460, exactly the area's width, so this
        // also checks that a row which just fits is not broken early.
        var grid = area.Owner.Add<UiGrid>();
        (grid.CellSize, grid.Spacing, grid.FitContent) = (new(100, 50), new(20, 10), true);
        var repeater = area.Owner.Add<UiRepeater>();
        int made = 0;
        repeater.Factory = parent => UiStage.Box(parent, $"Tile {made++}", default, default).Frame;

        repeater.Show([1, 2, 3, 4, 5, 6], (_, _) => { });
        m_stage.Run();
        Assert.Equal(4, grid.ColumnCount);
        // Six items in four columns need two rows, 50 + 10 + 50 = 110. The sixth lands in the
        // second column of the second row, at x = 100 + 20.
        Assert.Equal(110, area.Frame.Height);
        Assert.Equal(new Rect(120, 720 - 110, 100, 50), Round(repeater.Items[5].ScreenRect));

        var shown = new List<int>();
        repeater.Show([7, 8], (_, value) => shown.Add(value));
        repeater.Show([9, 10, 11], (_, value) => shown.Add(value));
        // The factory counts its calls, so a count still at six shows that the shorter lists
        // reused tiles. Surplus tiles stay as inactive children, which is why the active ones are
        // counted below.
        Assert.Equal(6, made);
        Assert.Equal([7, 8, 9, 10, 11], shown);
        Assert.Equal(3, area.Owner.Children.Count(child => child.ActiveSelf));
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.375f, true)]
    [InlineData(0.625f, false)]
    [InlineData(0.875f, false)]
    public void A_radial_fill_covers_its_share_of_the_rectangle(float amount, bool clockwise)
    {
        var dial = m_stage.Box("Dial", default, new(200, 100));
        (dial.Kind, dial.FillMethod, dial.FillAmount, dial.FillClockwise) = (
            UiImageKind.Filled,
            UiFillMethod.Radial,
            amount,
            clockwise
        );
        m_stage.Run();

        // Whole eighths of a turn end at corners or edge middles, where the swept angle and area agree.
        Assert.Equal(amount * 200 * 100, MeshArea(ScreenOverlay.Vertices, ScreenOverlay.Indices), 1);
    }

    [Fact]
    public void Nine_slices_keep_their_corners_whatever_the_size()
    {
        var texture = new Texture("Frame", 32, 32);
        var panel = m_stage.Box("Panel", default, new(300, 120));
        (panel.Kind, panel.Sprite) = (
            UiImageKind.Sliced,
            new UiSprite(texture, new Rect(0, 0, 32, 32), new Vector4(8))
        );
        m_stage.Run();

        var vertices = ScreenOverlay.Vertices;
        // The nine quads share no vertices. The first is a corner: 8 pixels on screen however
        // large the panel, and 8 / 32 = 0.25 of the texture.
        Assert.Equal(9 * 4, vertices.Length);
        var corner = vertices[..4].ToArray();
        Assert.Equal(new Vector2(8, 8), corner[2].Position - corner[0].Position);
        Assert.Equal(new Vector2(0.25f, 0.25f), corner[2].Uv - corner[0].Uv);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mask_cuts_what_is_below_to_its_graphic_s_shape_for_drawing_and_for_pointers(bool showGraphic)
    {
        // A half-swept dial leaves its left half; its child, a tile over the whole dial, keeps only that half.
        var dial = m_stage.Box("Dial", new(100, 100), new(200, 200));
        (dial.Kind, dial.FillMethod, dial.FillAmount, dial.FillOrigin) = (
            UiImageKind.Filled,
            UiFillMethod.Radial,
            0.5f,
            UiEdge.Bottom
        );
        dial.Owner.Add(new UiMask { ShowGraphic = showGraphic });
        var tile = UiStage.Box(dial.Frame, "Tile", new(-20, -20), new(240, 240));
        tile.Color = Color.Red;
        m_stage.Run();

        float half = 100 * 200;
        var vertices = ScreenOverlay.Vertices;
        // Areas are summed triangle by triangle, so the dial's half and the tile's half count
        // twice where they overlap. With the graphic hidden just the tile's half remains.
        Assert.Equal(showGraphic ? 2 * half : half, MeshArea(vertices, ScreenOverlay.Indices), 1);
        foreach (var vertex in vertices)
            Assert.InRange(vertex.Position.X, 100 - 0.01f, 200 + 0.01f);
        Assert.Contains(vertices.ToArray(), vertex => vertex.Color == (Color32)Color.Red);

        // The three points lie in the swept half, in the unswept half, where the mask's own
        // rectangle still takes the pointer, and at x = 90, inside the tile's uncut rectangle (80
        // to 320) but outside the dial.
        Assert.Same(tile, UiSystem.HitTest(new(150, 200)));
        Assert.Same(dial, UiSystem.HitTest(new(250, 200)));
        Assert.Null(UiSystem.HitTest(new(90, 200)));

        // Cutting to the mask reuses its scratch from frame to frame.
        m_stage.Run();
        Assert.Equal(0, Allocations.Of(() => m_stage.Run()));
    }

    [Theory]
    [InlineData(255, 0.5f, true)]
    [InlineData(191, 0.5f, true)]
    [InlineData(191, 0.9f, false)]
    public void A_mask_s_texture_alpha_cuts_the_pointer_from_its_children(byte ringAlpha, float cut, bool ringReaches)
    {
        // A ring-shaped mask, one window pixel a texel, over a tile that covers it; the tile takes the pointer only
        // where the ring's alpha reaches the cut, and its hole and corners leave the press to the mask itself.
        var ring = m_stage.Box("Ring", new(100, 100), new(MaskTextures.Size, MaskTextures.Size));
        ring.Sprite = new UiSprite(MaskTextures.Ring(ringAlpha));
        ring.Owner.Add(new UiMask { ShowGraphic = false, AlphaCut = cut });
        var tile = UiStage.Box(ring.Frame, "Tile", new(-10, -10), new(84, 84));
        m_stage.Run();

        // A point 20 pixels right of the centre falls on the ring's band. An alpha of 191 is about
        // 0.75, which reaches a cut of 0.5 but not one of 0.9.
        var onRing = new Vector2(100 + 32 + 20, 100 + 32);
        Assert.Same(ringReaches ? tile : ring, UiSystem.HitTest(onRing));
        Assert.Same(ring, UiSystem.HitTest(new(100 + 32, 100 + 32)));
        Assert.Same(ring, UiSystem.HitTest(new(102, 102)));
        Assert.Null(UiSystem.HitTest(new(95, 132)));

        // The press lands where the hit test says.
        var pressed = new List<UiVisual>();
        tile.Owner.Add(new PressRecorder(pressed));
        m_stage.Click(new(100 + 32, 100 + 32));
        m_stage.Click(onRing);
        Assert.Equal(ringReaches ? [tile] : [], pressed);

        // Cutting by a texture's alpha reuses the scratch from frame to frame too.
        m_stage.Run();
        Assert.Equal(0, Allocations.Of(() => m_stage.Run()));
    }

    /// <summary>
    /// Sits on the tile alone, so a press that goes to the ring leaves the list empty.
    /// </summary>
    private sealed class PressRecorder(List<UiVisual> pressed) : Component, IPointerDown
    {
        public void OnPointerDown(PointerEvent pointer) => pressed.Add(Owner.Get<UiVisual>()!);
    }

    /// <summary>
    /// Half the cross product of two edges is a triangle's area. The absolute value makes winding
    /// irrelevant, and overlapping triangles are counted once each rather than merged.
    /// </summary>
    private static float MeshArea(ReadOnlySpan<OverlayVertex> vertices, ReadOnlySpan<int> indices)
    {
        float area = 0;
        for (int i = 0; i < indices.Length; i += 3)
        {
            var (a, b, c) = (
                vertices[indices[i]].Position,
                vertices[indices[i + 1]].Position,
                vertices[indices[i + 2]].Position
            );
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return area;
    }

    /// <summary>
    /// Rect equality is exact, so both edges and sizes are rounded to hundredths of a pixel before
    /// comparing.
    /// </summary>
    private static Rect Round(Rect rect) =>
        new(MathF.Round(rect.X, 2), MathF.Round(rect.Y, 2), MathF.Round(rect.Width, 2), MathF.Round(rect.Height, 2));
}
