/*
 * Checks the vinyl code from its geometry up to the finished texture. The first tests cover
 * planes, mirroring, quads and text layout as plain calculations, the next ones the picture index
 * and the move from old stickers to layers, and the last ones bake builds inside
 * OffScreen.OnDevice and read the pixels back. The library, vinyl and paint data live in statics,
 * which the constructor and Dispose reset around each test so that an index swapped in by one
 * can't reach the next. Bake tests pass a null car, and PixelOf assumes that same default box.
 */
using System.Numerics;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Garage.Paint;
using Varnok.Game.Garage.Vinyl;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Tests.Host.Graphics;

namespace Varnok.Tests.Garage;

/// <summary>The vinyl planes, the library as the Forge makes it, and the bake on the real renderer.</summary>
public sealed class VinylTests : IDisposable
{
    /// <summary>
    /// Read as the instance is created, before a test can change it. xUnit makes a new instance for
    /// each test, so Dispose puts back the value from just before that test.
    /// </summary>
    private readonly int m_memory = Device.MemoryMegabytes;

    public VinylTests()
    {
        ModVinylLib.ResetStatics();
        ModVinyl.ResetStatics();
        ModPaintData.ResetStatics();
    }

    public void Dispose()
    {
        Device.MemoryMegabytes = m_memory;
        ModVinylLib.ResetStatics();
        ModVinyl.ResetStatics();
        ModPaintData.ResetStatics();
    }

    /// <summary>
    /// The cases sit on the ties and the signs. Three equal normal parts go to the top, while equal
    /// x and y parts go to a side. Position, not the sign of the normal, then picks which one: y
    /// 0.3 with a normal y of -0.9 is still PLANE_LEFT, x 1.2 with a normal x of -0.9 is still
    /// PLANE_FRONT, and y of exactly 0 counts as PLANE_RIGHT.
    /// </summary>
    public static TheoryData<float, float, float, float, float, int> PlaneCases =>
        new()
        {
            // Point x, y; normal x, y, z; plane.
            { 0, 0.5f, 0.5f, 0.5f, 0.5f, ModVinyl.PLANE_TOP },
            { 0, 0, 0.6f, 0.6f, 0, ModVinyl.PLANE_RIGHT },
            { 0, 0.3f, 0.1f, -0.9f, 0.2f, ModVinyl.PLANE_LEFT },
            { 1.2f, -0.3f, -0.9f, 0.1f, 0.2f, ModVinyl.PLANE_FRONT },
            { -1.2f, 0.3f, 0.9f, 0.1f, 0.2f, ModVinyl.PLANE_REAR },
        };

    [Theory, MemberData(nameof(PlaneCases))]
    public void A_body_point_takes_its_plane_by_its_normal_and_which_side_it_lies(
        float x,
        float y,
        float nx,
        float ny,
        float nz,
        int plane
    ) => Assert.Equal(plane, ModVinyl.PlaneOf(new Vector3(x, y, 0.5f), new Vector3(nx, ny, nz)));

    [Fact]
    public void Plane_coordinates_and_depth_give_back_the_kit_point_on_every_plane()
    {
        // Three different sizes and mixed signs, so that a swapped or negated axis can't give the
        // same point back.
        var kit = new Vector3(0.7f, -0.4f, 1.1f);
        for (int plane = 0; plane < ModVinyl.PLANES; plane++)
        {
            Vector2 at = ModVinyl.PlaneCoord(plane, kit);
            // PlaneCoord keeps only two numbers; the third is the distance along the plane's
            // normal, and KitPoint needs it to return to the same point.
            float depth = Vector3.Dot(kit, ModVinyl.Normal(plane));
            Assert.Equal(kit, ModVinyl.KitPoint(plane, at.X, at.Y, depth));
            // A step along a plane's own directions stays in the plane.
            var (r, u) = ModVinyl.Axes(plane);
            Assert.Equal(0, Vector3.Dot(ModVinyl.KitDir(plane, r + u), ModVinyl.Normal(plane)));
        }
    }

    [Fact]
    public void Strips_scale_with_the_texture_and_its_size_follows_the_device_memory()
    {
        // 888 plus 136 is 1024, so the front strip ends exactly at the texture's edge.
        Assert.Equal(new ModVinyl.RectInt(0, 888, 508, 136), ModVinyl.REGIONS[ModVinyl.PLANE_FRONT].Scaled(1024));
        // The larger texture starts at exactly 3000 megabytes. A reading of 0 gets 2048 as well,
        // so it isn't treated as a small device.
        foreach (var (memory, size) in new[] { (2999, 1024), (3000, 2048), (0, 2048) })
        {
            Device.MemoryMegabytes = memory;
            Assert.Equal(size, ModVinyl.NewTexture().Width);
        }
        var box = ModVinyl.BoxOf(null);
        float[] expected = [-2.42f, 2.62f, -0.02f, 1.52f, 1.22f];
        float[] got = [box.x0, box.x1, box.zb, box.zt, box.ym];
        Assert.All(expected.Zip(got), pair => Assert.Equal(pair.First, pair.Second, 5));
    }

    [Fact]
    public void A_mirrored_copy_goes_to_the_opposite_side_turned_the_other_way_and_only_a_picture_flips()
    {
        var left = new ModLayer
        {
            id = "shape_star",
            plane = ModVinyl.PLANE_LEFT,
            a = 0.4f,
            b = 0.6f,
            rot = 30,
            mirror = true,
        };
        var copy = ModVinyl.MirrorOf(left);
        // Going from side to side keeps a and b and turns 30 degrees into -30. The copy keeps its
        // mirror flag, so code that draws copies must not mirror a copy again.
        Assert.Equal((ModVinyl.PLANE_RIGHT, 0.4f, 0.6f, -30f, true, false), Describe(copy));
        left.id = "";
        Assert.False(ModVinyl.MirrorOf(left).flip);

        // The top and front planes are their own opposites, so the copy stays on the plane and
        // only the coordinate running across the car changes sign: b on the top, a on the front.
        var top = new ModLayer { plane = ModVinyl.PLANE_TOP, b = 0.3f };
        Assert.Equal(-0.3f, ModVinyl.MirrorOf(top).b);
        var front = new ModLayer { plane = ModVinyl.PLANE_FRONT, a = 0.5f };
        Assert.Equal((ModVinyl.PLANE_FRONT, -0.5f), (ModVinyl.MirrorOf(front).plane, ModVinyl.MirrorOf(front).a));
        // A plane number from outside the five moves nowhere: only its turn and its picture's flip change.
        var stray = new ModLayer
        {
            id = "shape_star",
            plane = 7,
            a = 0.5f,
            b = 0.3f,
            rot = 30,
        };
        Assert.Equal((7, 0.5f, 0.3f, -30f, true, false), Describe(ModVinyl.MirrorOf(stray)));

        static (int, float, float, float, bool, bool) Describe(ModLayer layer) =>
            (layer.plane, layer.a, layer.b, layer.rot, layer.flip, layer.mirror);
    }

    [Fact]
    public void A_picture_quad_keeps_a_least_size_and_its_opacity_within_one_and_is_built_again_without_allocating()
    {
        var layer = new ModLayer
        {
            id = "shape_star",
            w = 0,
            h = 0.2f,
            color = new Color(1, 1, 1, 1.5f),
        };
        // The quad is left in buffers shared by all calls, so the corners and colours must be read
        // before the next BuildQuads.
        Assert.True(ModVinyl.BuildQuads(layer, out var page, out int mode));
        Assert.NotNull(page);
        Assert.Equal(0, mode);
        var corners = ModVinyl.WorkingVertices;
        // A width of 0 is raised to 0.005, which keeps the quad from vanishing.
        Assert.Equal(0.005f, corners[1].X - corners[0].X, 5);
        Assert.Equal(1, ModVinyl.WorkingColours[0].A);

        // The call above has already done any loading and first-time setup, so the hundred repeats
        // measure only the steady cost, which must be zero bytes on this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            ModVinyl.BuildQuads(layer, out _, out _);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        layer.color = new Color(1, 1, 1, -1);
        ModVinyl.BuildQuads(layer, out _, out _);
        Assert.Equal(0, ModVinyl.WorkingColours[0].A);

        // An unknown picture makes BuildQuads return false, so a caller must check the result
        // before using the buffers.
        layer.id = "no_such_picture";
        Assert.False(ModVinyl.BuildQuads(layer, out _, out _));
    }

    [Fact]
    public void A_text_lays_out_one_glyph_a_letter_with_the_space_between_them_and_spaces_alone_lay_out_nothing()
    {
        var glyphs = new List<ModVinyl.Glyph>();
        Assert.Equal(0, ModVinyl.LayoutText(new ModLayer { text = "   " }, glyphs));
        Assert.Empty(glyphs);

        float close = ModVinyl.LayoutText(new ModLayer { text = "AB" }, glyphs);
        float apart = ModVinyl.LayoutText(new ModLayer { text = "A B" }, glyphs);
        // The same list was filled by both calls yet holds two glyphs, not four: LayoutText
        // empties it first. The space adds to the width but gets no glyph.
        Assert.Equal(2, glyphs.Count);
        Assert.True(apart > close + 0.1f, $"a space widens AB from {close} to only {apart}");
        // The line is one high from its lowest ink to its highest.
        Assert.Equal(0, glyphs.Min(glyph => glyph.p0.Y), 4);
        Assert.Equal(1, glyphs.Max(glyph => glyph.p1.Y), 4);
        // The returned width is the right edge of the last ink, measured in line heights, so
        // multiplying it by a layer's height gives the layer's width.
        Assert.Equal(apart, glyphs.Max(glyph => glyph.p1.X), 4);
    }

    [Fact]
    public void The_three_fonts_are_the_condensed_bold_sans_and_light_condensed_instances_of_one_face()
    {
        var widths = Enumerable
            .Range(0, ModVinylLib.FontNames.Length)
            .Select(font => ModVinyl.Aspect(new ModLayer { text = "RACING", font = font }))
            .ToArray();
        Assert.All(widths, width => Assert.InRange(width, 2, 8));
        // Condensed letters are narrower than the sans ones; a font past the list is the last.
        Assert.True(widths[0] < widths[1] * 0.92f, $"condensed {widths[0]} against sans {widths[1]}");
        // Font numbers are clamped rather than wrapped: 7 gives font 2 and -2 gives font 0. A
        // build with an odd font number therefore still gets letters.
        Assert.Same(ModVinylLib.GetFont(2), ModVinylLib.GetFont(7));
        Assert.Same(ModVinylLib.GetFont(0), ModVinylLib.GetFont(-2));
    }

    [Fact]
    public void Every_sticker_of_the_paint_index_is_a_picture_of_the_library_and_every_picture_lies_on_a_page()
    {
        var stickers = ModPaintData.Decals();
        Assert.NotEmpty(stickers);
        // The ids are raised to capitals to show that a sticker is found whatever its case.
        Assert.All(stickers, sticker => Assert.NotNull(ModVinylLib.Find(sticker.id.ToUpperInvariant())));
        foreach (var category in new[] { "FLAGS", "NUMBERS", "BADGES", "SHAPES" })
            Assert.Contains(ModVinylLib.Items(), item => item.category == category && !item.hidden);
        foreach (var item in ModVinylLib.Items())
        {
            Assert.Contains(item.category, ModVinylLib.Categories());
            Assert.NotNull(ModVinylLib.Page(item.page));
            var (x, y, w, h) = item.Uv;
            Assert.True(x >= 0 && y >= 0 && x + w <= 1 && y + h <= 1, $"{item.id} lies off its page");
            // Uv holds fractions of the page, so its proportions match the picture's aspect only
            // when the page is square. One percent is allowed for rounding.
            Assert.InRange(w / h / item.aspect, 0.99f, 1.01f);
        }
        // Pages count from 0, so the page count itself is the first number with no page.
        Assert.Null(ModVinylLib.Page(ModVinylLib.Data().pages));
    }

    /// <summary>
    /// The first value is the largest int, so adding one to the count would overflow. A list with a
    /// slot for each page would need many gigabytes.
    /// </summary>
    [Theory]
    [InlineData(2147483647)]
    [InlineData(2000000000)]
    public void An_index_that_claims_more_pages_than_exist_is_read_without_room_for_them_all(int pages)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        ModVinylLib.Use($"{{\"v\":1,\"pages\":{pages},\"items\":[{{\"id\":\"star\",\"page\":{pages - 1}}}]}}");

        // The limit is 1 << 20, or 1,048,576 bytes, for reading the whole index. The item keeps
        // the page number it claims, and only asking for that page gives null.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        Assert.Equal(pages - 1, ModVinylLib.Find("STAR")!.page);
        Assert.Null(ModVinylLib.Page(pages - 1));
        Assert.Null(ModVinylLib.Page(pages));
    }

    [Fact]
    public void The_index_finds_ids_in_any_case_keeps_both_of_a_doubled_id_and_reads_short_rectangles_as_the_whole_page()
    {
        ModVinylLib.Use(
            """
            {"v":1,"pages":0,"categories":["SHAPES"],"items":[
              {"id":"Star","page":0,"rect":[0.5,0.25,0.25,0.25]},
              {"id":"dot","rect":[0.5,0.25]},
              {"id":"STAR","name":"later"},
              {"name":"no id"}]}
            """
        );

        // The entry without an id still counts in the list. Both stars stay too, but a lookup
        // gives the later one, while the first keeps its own rectangle at index 0.
        Assert.Equal(4, ModVinylLib.Items().Count);
        Assert.Equal("later", ModVinylLib.Find("star")!.name);
        Assert.Equal((0.5f, 0.25f, 0.25f, 0.25f), ModVinylLib.Items()[0].Uv);
        // A rectangle needs four numbers. With only two, the picture covers the whole page, the
        // same as having no rectangle.
        Assert.Equal((0f, 0f, 1f, 1f), ModVinylLib.Find("DOT")!.Uv);
        Assert.Null(ModVinylLib.Find(""));
        Assert.Null(ModVinylLib.Page(-1));
        Assert.Null(ModVinylLib.Page(1));

        // An index without items or categories gives empty lists rather than null, so callers can
        // loop over them unchecked.
        ModVinylLib.Use("""{"v":1,"pages":3}""");
        Assert.Empty(ModVinylLib.Items());
        Assert.Empty(ModVinylLib.Categories());
        Assert.Null(ModVinylLib.Page(3));
    }

    [Fact]
    public void An_index_that_cannot_be_loaded_or_read_leaves_an_empty_library_with_a_warning()
    {
        using var log = new LogCapture();

        // The loader runs inside Use, which catches its exception and logs the message after the
        // prefix. Lookups then find nothing instead of throwing.
        ModVinylLib.Use(() => throw new IOException("device error"));
        Assert.Empty(ModVinylLib.Items());
        Assert.Null(ModVinylLib.Find("star"));

        // This JSON breaks off in the middle of an item, and nothing of the part already read is
        // kept.
        ModVinylLib.Use("""{"items":[{"id":"star",""");
        Assert.Empty(ModVinylLib.Items());

        Assert.Equal(2, log.Problems.Count(line => line.StartsWith("[Qor|Mods] vinyl index: ")));
        Assert.Contains("[Qor|Mods] vinyl index: device error", log.Problems);
    }

    [Fact]
    public void Stickers_become_layers_at_their_spots_within_the_size_limit_and_never_past_a_hundred_layers()
    {
        var car = ModPaintData.ForCar(ModPaintData.BUILT_IN_CAR)!;
        var door = car.FindAnchor("door")!;
        // The first sticker names no spot and lands on the door; the second names one the car
        // doesn't have and is dropped. Either way the old list ends empty, so a second run has
        // nothing left to convert.
        var build = new ModBuild
        {
            decals = [new ModDecal { id = "num_7", scale = 10 }, new ModDecal { id = "num_7", anchor = "nowhere" }],
        };
        ModVinyl.MigrateDecals(build, car);
        Assert.Empty(build.decals);
        var layer = Assert.Single(build.layers);
        Assert.Equal((ModVinyl.PLANE_LEFT, true), (layer.plane, layer.mirror));
        // A scale of 10 comes out as 4 times the door spot's width, the most a sticker may grow
        // to.
        Assert.Equal(door.width * 4, layer.w, 4);
        Assert.Equal(ModVinyl.PlaneCoord(ModVinyl.PLANE_LEFT, door.Pos), new Vector2(layer.a, layer.b));

        // The build already holds its 100 layers, so the sticker can't become one.
        var full = new ModBuild { decals = [new ModDecal { id = "num_7" }] };
        full.layers.AddRange(Enumerable.Range(0, 100).Select(_ => new ModLayer()));
        ModVinyl.MigrateDecals(full, car);
        Assert.Equal(100, full.layers.Count);
    }

    [Fact]
    public void Every_car_has_the_four_side_spots_on_its_right_flank_reading_from_the_front()
    {
        foreach (string file in Varnok.Forge.Vehicles.Roster.Cars.Select(design => design.File))
        {
            var car = ModPaintData.ForCar(file)!;
            foreach (string id in new[] { "door", "quarter", "sill", "fender_f" })
            {
                var spot = car.FindAnchor(id)!;
                // Positive y is the side PlaneOf gives to PLANE_LEFT, as the last check of this
                // loop confirms. MigrateDecals relies on it to place door stickers on that plane.
                Assert.True(spot.Pos.Y > 0.4f && spot.Pos.Z > 0, $"{file} {id} at {spot.Pos}");
                Assert.Equal((Vector3.UnitX, Vector3.UnitZ), (spot.U, spot.Vv));
                Assert.Equal(ModVinyl.PLANE_LEFT, ModVinyl.PlaneOf(spot.Pos, spot.N));
            }
            var (quarter, fender) = (car.FindAnchor("quarter")!.Pos.X, car.FindAnchor("fender_f")!.Pos.X);
            // X grows towards the front of the car, so the order is quarter, door, front fender.
            Assert.True(quarter < car.FindAnchor("door")!.Pos.X && car.FindAnchor("door")!.Pos.X < fender);
        }
    }

    [Fact]
    public void The_bake_draws_each_layer_in_its_plane_s_strip_later_layers_over_earlier_and_a_mirror_on_the_other_side()
    {
        OffScreen.OnDevice(host =>
        {
            var red = new Color(1, 0, 0, 1);
            var blue = new Color(0, 0, 1, 1);
            var build = new ModBuild
            {
                layers =
                [
                    Square(ModVinyl.PLANE_LEFT, 0, 0.7f, 0.6f, red, mirror: true),
                    Square(ModVinyl.PLANE_LEFT, 0, 0.7f, 0.3f, blue),
                    Square(ModVinyl.PLANE_FRONT, 0.5f, 0.7f, 0.3f, blue),
                ],
            };
            var texture = new RenderTarget("Vinyl", 512, 512, PixelFormat.Rgba8, linear: false) { HasDepth = false };
            Assert.True(ModVinyl.Bake(build, null, texture));
            var pixels = Gpu.ReadFloatPixels(texture);
            var box = ModVinyl.BoxOf(null);

            Assert.Equal(blue, At(ModVinyl.PLANE_LEFT, 0, 0.7f), Close);
            // The red shape reaches 0.3 from its centre and the blue one 0.15, so a point 0.22 out
            // is past the blue but still on the red.
            Assert.Equal(red, At(ModVinyl.PLANE_LEFT, 0.22f, 0.7f), Close);
            // Only the red layer is mirrored, so the middle of the other side shows red where this
            // side shows blue.
            Assert.Equal(red, At(ModVinyl.PLANE_RIGHT, 0, 0.7f), Close);
            Assert.Equal(blue, At(ModVinyl.PLANE_FRONT, 0.5f, 0.7f), Close);
            Assert.Equal(default, At(ModVinyl.PLANE_LEFT, 1.5f, 0.7f), Close);
            Assert.Equal(default, At(ModVinyl.PLANE_REAR, 0.5f, 0.7f), Close);
            Assert.Empty(host.Log.Problems);

            // A build whose only layer has no picture still clears the texture, and one without layers leaves it.
            Assert.True(ModVinyl.Bake(new ModBuild { layers = [new ModLayer { id = "gone" }] }, null, texture));
            // The texture is read again because the earlier pixels are a copy from the first bake.
            Assert.Equal(default, Gpu.ReadFloatPixels(texture)[PixelOf(ModVinyl.PLANE_LEFT, 0, 0.7f, 512)], Close);
            Assert.False(ModVinyl.Bake(new ModBuild(), null, texture));

            Color At(int plane, float a, float b) => pixels[PixelOf(plane, a, b, 512)];
        });
    }

    [Fact]
    public void A_text_bakes_its_letters_in_its_colour_with_clear_between_them()
    {
        OffScreen.OnDevice(host =>
        {
            var layer = new ModLayer
            {
                text = "I I",
                plane = ModVinyl.PLANE_TOP,
                h = 0.8f,
                color = new Color(0, 1, 0, 1),
            };
            // Nothing sets the width for a layer made by hand, so it is worked out from the aspect
            // to keep the letters in proportion.
            layer.w = ModVinyl.Aspect(layer) * layer.h;
            var texture = new RenderTarget("Vinyl", 1024, 1024, PixelFormat.Rgba8, linear: false) { HasDepth = false };
            Assert.True(ModVinyl.Bake(new ModBuild { layers = [layer] }, null, texture));
            var pixels = Gpu.ReadFloatPixels(texture);
            // The two strokes of "I I" stand at the ends of the line, with the space between them clear.
            float half = layer.w / 2;
            // The top plane's width runs along y.
            Assert.Equal(new Color(0, 1, 0, 1), pixels[PixelOf(ModVinyl.PLANE_TOP, 0, -half * 0.9f, 1024)], Close);
            Assert.Equal(new Color(0, 1, 0, 1), pixels[PixelOf(ModVinyl.PLANE_TOP, 0, half * 0.9f, 1024)], Close);
            Assert.Equal(default, pixels[PixelOf(ModVinyl.PLANE_TOP, 0, 0, 1024)], Close);
            Assert.Empty(host.Log.Problems);
        });
    }

    [Fact]
    public void A_build_with_layers_gives_the_body_shader_its_baked_vinyls_and_a_reused_texture()
    {
        OffScreen.OnDevice(host =>
        {
            var build = new ModBuild { layers = [Square(ModVinyl.PLANE_TOP, 0, 0, 0.5f, Color.White)] };
            var (x, y, z) = ModPaintGpu.FrameRows(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
            var first = ModPaintGpu.Build(build, ModPaintData.BUILT_IN_CAR, null, x, y, z)!;
            Assert.True(first.m_vinyl_on);
            // TakeVinyl hands the texture over to the test, and the second Build then draws into
            // it instead of making a new one.
            var texture = first.TakeVinyl();
            var second = ModPaintGpu.Build(build, ModPaintData.BUILT_IN_CAR, texture, x, y, z)!;
            Assert.Same(texture, second.m_vinyl);

            var material = new Material(Shader.Get(Varnok.Game.Damage.Paint.CarPaintDamage.PAINT_SHADER));
            second.Write(material);
            Assert.Equal(1, material.GetFloat("_ModVinylOn"));
            Assert.Same(texture, material.GetTexture("_ModVinylTex"));
            // The second paint now owns the texture, so releasing it destroys the texture. The
            // material must be checked before this, as it only refers to it.
            second.Release();
            Assert.True(texture!.IsDestroyed);
            Assert.Empty(host.Log.Problems);
        });
    }

    /// <summary>
    /// The picture is shape_circle, which needn't fill the corners of its quad, so tests should
    /// sample along its middle lines.
    /// </summary>
    private static ModLayer Square(int plane, float a, float b, float size, Color colour, bool mirror = false) =>
        new()
        {
            id = "shape_circle",
            plane = plane,
            a = a,
            b = b,
            w = size,
            h = size,
            color = colour,
            mirror = mirror,
        };

    /// <summary>The pixel index of a plane point in a square texture of that width.</summary>
    private static int PixelOf(int plane, float a, float b, int width)
    {
        // The point's share of the plane's range becomes the same share of the strip. The middle
        // of the front plane at width 1024 is x 254 and y 888 + 68 = 956, giving index 956 * 1024
        // + 254 = 979198. A point at the very end of the range falls one pixel outside the strip.
        var (lo, hi) = ModVinyl.Range(ModVinyl.BoxOf(null), plane);
        var region = ModVinyl.REGIONS[plane].Scaled(width);
        int px = region.x + (int)((a - lo.X) / (hi.X - lo.X) * region.width);
        int py = region.y + (int)((b - lo.Y) / (hi.Y - lo.Y) * region.height);
        return py * width + px;
    }

    /// <summary>
    /// The distance over all four channels must stay below 0.05, which absorbs 8-bit rounding,
    /// where one step is about 0.004.
    /// </summary>
    private static readonly IEqualityComparer<Color> Close = EqualityComparer<Color>.Create(
        (one, two) => Vector4.Distance(one.Rgba, two.Rgba) < 0.05f,
        colour => 0
    );
}
