/*
 * Checks how paint content is read from JSON and how a build turns into the values handed to the
 * body and rim shaders. The constructor points the static Packaged.Folder at a fresh temporary
 * folder, clears what ModPaintData remembers and writes a small index and three car descriptions.
 * The tests then query ModPaintData directly, or make a build with Painted, Stickers or Sticker
 * and pass it to ModPaintGpu, reading its fields or the material it writes. Since the folder and
 * ModPaintData are static state, Dispose has to put both back.
 */
using System.Numerics;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Garage.Paint;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;

namespace Varnok.Tests.Garage;

/// <summary>The paint content as read, and the body shader's inputs that a build on a car gives.</summary>
public sealed class PaintInputTests : IDisposable
{
    private const string Car = "van.qorr";
    private static readonly Vector4 NoRow = Vector4.Zero;

    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the folder in use before
    /// the constructor replaces it.
    /// </summary>
    private readonly string m_usual_folder = Packaged.Folder;
    private readonly string m_folder = Directory.CreateTempSubdirectory("varnok-paint-").FullName;
    private readonly LogCapture m_log = new();

    public PaintInputTests()
    {
        Packaged.Folder = m_folder;
        ModPaintData.ResetStatics();
        // The decal "short" has three numbers in its rect instead of four, which makes its row
        // unusable for a sticker. An aspect of 2 makes "num" twice as wide as it is high.
        Write(
            "QorContent/ModPaint/paint_index",
            """
            {"liveries":[{"id":"stripe","name":"STRIPE"}],
             "decals":[{"id":"num","kind":"tint","aspect":2,"rect":[0.5,0.25,0.25,0.125]},{"id":"short","rect":[0,0,1]}]}
            """
        );
        // The door's u and v have lengths 2 and 3, so a correct result shows that only their
        // directions count. The anchor "flat" has a u of two numbers and no label, to exercise the
        // fallbacks.
        Write(
            "QorContent/ModPaint/Cars/van",
            """
            {"paint_srgb":[255,0,0],"paint_tol":0,"anchors":[
              {"id":"door","pos":[0.5,0.9,0.6],"u":[-2,0,0],"v":[0,0,3],"width":0.5},
              {"id":"flat","pos":[1,0,1],"u":[0,1],"v":[1,0,0],"mirror":false}]}
            """
        );
        // Only the whole word counts as a tag mask, in any case: "TAG" does, "tags" does not.
        Write("QorContent/ModPaint/Cars/box", """{"mask":"TAG"}""");
        Write("QorContent/ModPaint/Cars/crate", """{"mask":"tags"}""");
    }

    public void Dispose()
    {
        // The folder goes back before the reset, so whatever is read next comes from the usual
        // content, and the temporary folder is deleted once nothing points at it.
        m_log.Dispose();
        Packaged.Folder = m_usual_folder;
        ModPaintData.ResetStatics();
        Directory.Delete(m_folder, recursive: true);
    }

    [Fact]
    public void A_description_is_found_by_file_name_in_any_case_and_read_with_defaults()
    {
        Assert.Equal("QorContent/ModPaint/Cars/van", ModPaintData.PathOf("VAN.QORR"));
        Assert.Equal(
            ModPaintData.BUILT_IN_PAINT_PATH,
            ModPaintData.PathOf(ModPaintData.BUILT_IN_CAR.ToUpperInvariant())
        );

        var van = ModPaintData.ForCar(Car)!;
        // The van's file has no livery block, so these five numbers are the defaults.
        Assert.Equal(
            (-2.3f, 2.5f, 1.4f, 0.1f, 1.1f),
            (van.livery.x0, van.livery.x1, van.livery.ztop, van.livery.zbot, van.livery.ymax)
        );
        // A vector without three numbers reads as zero, and a missing label becomes the id in
        // capitals.
        Assert.Equal((Vector3.Zero, "FLAT"), (van.FindAnchor("FLAT")!.U, van.FindAnchor("flat")!.Label));
        Assert.Equal(
            (true, false),
            (ModPaintData.ForCar("box.qorr")!.TagMask, ModPaintData.ForCar("crate.qorr")!.TagMask)
        );
        Assert.Null(ModPaintData.FindDecal(""));
    }

    [Fact]
    public void A_car_without_a_description_is_looked_up_once()
    {
        Assert.Null(ModPaintData.ForCar("ghost.qorr"));
        // The description exists from here on, so the second null shows that the first miss is
        // remembered until ResetStatics.
        Write("QorContent/ModPaint/Cars/ghost", "{}");
        Packaged.Folder = m_folder;

        Assert.Null(ModPaintData.ForCar("ghost.qorr"));
        // A car without a description is an ordinary case and logs nothing.
        Assert.Empty(m_log.Problems);
    }

    /// <summary>
    /// Finish 9 lands on the last row and -1 on the first, and both give no flakes although some
    /// are asked for. With finish 1 a flake of 2 yields 1, not 2.
    /// </summary>
    [Theory]
    [InlineData(9, 2f, 1, 0.96f, 0)]
    [InlineData(-1, 0.5f, 0, 0.9f, 0)]
    [InlineData(1, 2f, 0.55f, 0.82f, 1)]
    [InlineData(2, 0.5f, 0.25f, 0.88f, 0.25f)]
    public void A_finish_beyond_the_table_is_its_nearest_row_and_flake_counts_up_to_one(
        int finish,
        float flake,
        float metal,
        float smooth,
        float flakes
    )
    {
        var gpu = Build(Painted(new Color(1, 0, 0), finish, flake))!;

        Assert.Equal(new Vector3(metal, smooth, flakes), new Vector3(gpu.m_fin.X, gpu.m_fin.Y, gpu.m_fin.Z));
        Assert.Equal(new Vector4(1, 0, 0, 1), gpu.m_col);
    }

    [Fact]
    public void The_pearl_tint_turns_the_hue_and_lightens_the_colour()
    {
        // Pure red starts at hue 0, saturation 1 and value 1. The tint moves the hue to 0.11 and
        // lowers the saturation to 0.85, while the value stays at its ceiling of 1.
        var (hue, saturation, value) = ModPaintGpu.PearlTint(new Color(1, 0, 0)).ToHsv();

        Assert.Equal(0.11f, hue, 3);
        Assert.Equal(0.85f, saturation, 3);
        Assert.Equal(1f, value, 3);
    }

    [Fact]
    public void The_reference_colour_follows_the_material_tint_and_a_tag_mask_drops_the_tolerance()
    {
        var material = new Material(Shader.Lit);
        material.SetColor(ShaderProps.BaseColor, new Color(0.5f, 0.5f, 0.5f));
        // Write reads the base colour from the material, so the tint must be set before this call.
        Build(Painted(Color.White, 0))!.Write(material);
        Vector4 reference = material.GetVector("_ModPaintRef");

        // The van's paint is pure red, so the grey tint leaves linear 0.5, about 0.214, in X and
        // nothing in Y. Its tolerance of 0 comes out as 50 in W.
        Assert.Equal(Color.ToLinear(0.5f), reference.X, 4);
        Assert.Equal((0f, 50f), (reference.Y, reference.W));

        ModPaintGpu.Build(Painted(Color.White, 0), "box.qorr", null, NoRow, NoRow, NoRow)!.Write(material);
        Assert.Equal(0, material.GetVector("_ModPaintRef").W);
    }

    /// <summary>
    /// Without custom paint, livery or stickers Build returns null, so callers must expect no body
    /// paint. WriteRim works from the rim alone and needs no ModPaintGpu.
    /// </summary>
    [Fact]
    public void A_rim_alone_paints_no_body_but_recolours_rims_in_their_finish()
    {
        var build = new ModBuild
        {
            rim = new ModRim
            {
                custom = true,
                color = new Color(0.2f, 0.4f, 0.6f),
                finish = 7,
            },
        };
        var rim = new Material(Shader.Lit);
        ModPaintGpu.WriteRim(rim, build.rim);

        Assert.Null(Build(build));
        Assert.Equal(
            (0.2f, 0.9f, 0.62f),
            (
                rim.GetColor(ShaderProps.BaseColor).R,
                rim.GetFloat(ShaderProps.Metallic),
                rim.GetFloat(ShaderProps.Smoothness)
            )
        );
    }

    /// <summary>
    /// The index lists "stripe" but no texture was written for it, so the lookup succeeds and the
    /// loading fails. Each Build tries again, hence two warnings.
    /// </summary>
    [Fact]
    public void A_missing_livery_texture_leaves_the_livery_off_with_a_warning_each_time()
    {
        var build = Painted(Color.White, 0);
        build.livery.id = "stripe";

        Assert.Equal(0, Build(build)!.m_lc1.W);
        Assert.Equal(0, Build(build)!.m_lc1.W);
        Assert.Equal(2, m_log.Problems.Count(line => line == "[Qor|Mods] livery 'stripe' not found"));
    }

    [Fact]
    public void Mirrored_stickers_fill_the_eight_entries_in_order_and_a_sticker_without_its_row_or_spot_is_skipped()
    {
        // Five mirrored stickers would need ten entries, so four pairs fit and the fifth is
        // dropped. Seven plain ones leave a single entry, which the mirrored sticker's original
        // takes while its copy is left out.
        var five = Stickers(5, mirror: true);
        var eightPlain = Stickers(7, mirror: false);
        eightPlain.decals.Add(Sticker("door", mirror: true));
        var skipped = Painted(Color.White, 0);
        skipped.decals = [Sticker("nowhere", mirror: true), new ModDecal { id = "short", anchor = "door" }];

        Assert.Equal(8, Build(five)!.m_num_decals);
        Assert.Equal(8, Build(eightPlain)!.m_num_decals);
        Assert.Equal(0, Build(skipped)!.m_num_decals);
        Assert.Empty(m_log.Problems);
    }

    [Fact]
    public void A_sticker_and_its_copy_lie_on_the_anchor_scaled_to_its_size_and_mirrored_across_the_car()
    {
        var build = Painted(Color.White, 0);
        build.decals =
        [
            new ModDecal
            {
                id = "num",
                anchor = "door",
                u = 0.1f,
                v = 0.2f,
                scale = 2,
                rot = 90,
                color = new Color(0.5f, 0.5f, 0.5f),
            },
        ];
        var gpu = Build(build)!;

        // Width 0.5 x 2 = 1 m, height 0.5 m; turned a quarter, across runs along v (up) and up along -u (forward).
        Vector4[] d = gpu.m_decals;
        // Each sticker takes five vectors, so the copy starts at d[5]. From the door at (0.5, 0.9,
        // 0.6), 0.1 along u gives x = 0.4 and 0.2 along v gives z = 0.8.
        AssertNear(new Vector4(0.4f, 0.9f, 0.8f, 1 / ModPaintGpu.DECAL_DEPTH), d[0]);
        // The two axes are divided by the size in metres: 1 / 1 across and 1 / 0.5 = 2 up.
        AssertNear(new Vector4(0, 0, -1, 0), d[1]);
        AssertNear(new Vector4(2, 0, 0, 0), d[2]);
        Assert.Equal(new Vector4(0.5f, 0.25f, 0.25f, 0.125f), d[3]);
        AssertNear(new Vector4(Color.ToLinear(0.5f), Color.ToLinear(0.5f), Color.ToLinear(0.5f), 1), d[4]);
        // The copy appears although neither sticker nor anchor asks for it, so mirroring is the
        // default. It negates y and turns the across axis round, while the up axis stays.
        AssertNear(new Vector4(0.4f, -0.9f, 0.8f, 1 / ModPaintGpu.DECAL_DEPTH), d[5]);
        AssertNear(new Vector4(0, 0, 1, 0), d[6]);
        AssertNear(new Vector4(2, 0, 0, 0), d[7]);
    }

    /// <summary>
    /// The quarter turn leaves tiny rounding residues where zeros are expected, so exact equality
    /// would fail.
    /// </summary>
    private static void AssertNear(Vector4 expected, Vector4 actual) =>
        Assert.True(Vector4.Distance(expected, actual) < 1e-4f, $"{actual} is not {expected}");

    private static ModPaintGpu? Build(ModBuild build) => ModPaintGpu.Build(build, Car, null, NoRow, NoRow, NoRow);

    private static ModBuild Painted(Color colour, int finish, float flake = 0.5f) =>
        new()
        {
            paint = new ModPaint
            {
                custom = true,
                color = colour,
                finish = finish,
                flake = flake,
            },
        };

    private static ModBuild Stickers(int count, bool mirror)
    {
        var build = Painted(Color.White, 0);
        build.decals = [.. Enumerable.Range(0, count).Select(_ => Sticker("door", mirror))];
        return build;
    }

    private static ModDecal Sticker(string anchor, bool mirror) =>
        new()
        {
            id = "num",
            anchor = anchor,
            mirror = mirror,
        };

    /// <summary>
    /// Takes a resource path without its extension, creates the folders above it and overwrites an
    /// existing file.
    /// </summary>
    private void Write(string path, string json)
    {
        string file = Path.Combine(m_folder, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }
}
