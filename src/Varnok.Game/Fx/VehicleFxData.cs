using System.Numerics;

namespace Varnok.Game.Fx;

/// <summary>
/// The built-in exhaust table: for each vehicle file with exhaust effects, where its tips are, which way they blow,
/// how it backfires and how much it smokes. Built on first use on the main thread, then only read.
/// </summary>
public static class VehicleFxData
{
    /// <summary>
    /// One tip: with nodes, at node <c>r</c> plus <c>pos</c> x, y times the edges to nodes <c>x</c>, <c>y</c> and z times
    /// their unit normal; without (<c>r</c> below 0), at <c>pos</c> among the vehicle's recorded node positions.
    /// </summary>
    public readonly record struct TipDef(Vector3 pos, Vector3 dir, int r, int x, int y);

    /// <summary>A vehicle's row: its tips, its backfire (0 none, 1 mild, 2 strong) and its smoke scale.</summary>
    public sealed record Entry(TipDef[] tips, int backfire, float smoke);

    private static Dictionary<string, Entry>? s_table;

    /// <summary>The row of a vehicle file in any letter case, or none.</summary>
    public static Entry? Find(string? file)
    {
        if (string.IsNullOrEmpty(file))
            return null;
        if (s_table is null)
            Build();
        return s_table!.GetValueOrDefault(file.ToLowerInvariant());
    }

    public static void Add(string name, int backfire, float smoke, params TipDef[] tips)
    {
        s_table ??= [];
        s_table[name.ToLowerInvariant()] = new Entry(tips, backfire, smoke);
    }

    /// <summary>A tip placed from three nodes.</summary>
    public static TipDef R(int r, int x, int y, float ox, float oy, float oz, float dx, float dy, float dz) =>
        new(new(ox, oy, oz), new(dx, dy, dz), r, x, y);

    /// <summary>A tip whose nodes are found near its recorded position.</summary>
    public static TipDef T(float x, float y, float z, float dx, float dy, float dz) =>
        new(new(x, y, z), new(dx, dy, dz), -1, -1, -1);

    public static void Build()
    {
        s_table = [];
        Add(
            "vq_anvil_69.qorr",
            1,
            1.25f,
            R(59, 58, 119, -0.0703f, -0.3631f, -0.11f, 1, 0, 0),
            R(63, 62, 98, -0.0703f, -0.3631f, 0.11f, 1, 0, 0)
        );
        Add(
            "vq_arden_c.qorr",
            1,
            1,
            R(59, 58, 119, 0.4635f, -0.7637f, 0.0996f, 1, 0, 0),
            R(59, 58, 61, -0.1249f, 0.4452f, -0.0886f, 1, 0, 0),
            R(63, 62, 61, -0.1249f, 0.4452f, 0.0886f, 1, 0, 0),
            R(63, 62, 98, 0.4584f, -0.7371f, -0.1026f, 1, 0, 0)
        );
        Add(
            "vq_brawler.qorr",
            1,
            1,
            R(58, 59, 119, 0.5093f, -0.0395f, -0.1067f, 1, 0, 0),
            R(58, 59, 119, 0.7931f, -0.6232f, -0.1115f, 1, 0, 0)
        );
        Add(
            "vq_calder_s.qorr",
            2,
            1,
            R(59, 58, 119, 0.0219f, 0.095f, 0.056f, 0.937f, 0, 0.349f),
            R(63, 62, 98, 0.0219f, 0.095f, -0.056f, 0.937f, 0, -0.349f)
        );
        Add(
            "vq_grizzly.qorr",
            2,
            1,
            R(119, 59, 58, 0.257f, -0.0234f, 0.0828f, 1, 0, 0),
            R(98, 63, 62, 0.257f, -0.0234f, -0.0828f, 1, 0, 0)
        );
        Add(
            "vq_halcyon.qorr",
            2,
            1,
            R(63, 62, 98, 0.3998f, 0.0731f, -0.0579f, 1, 0, 0),
            R(98, 63, 62, 0.0379f, 0.13f, -0.0688f, 1, 0, 0)
        );
        Add(
            "vq_ironclad.qorr",
            1,
            1,
            R(58, 59, 119, 0.4897f, -0.2014f, -0.0378f, 1, 0, 0),
            R(62, 63, 98, 0.4897f, -0.2014f, 0.0378f, 1, 0, 0)
        );
        Add("vq_kite_h.qorr", 0, 1, R(62, 63, 98, 0.3195f, -0.6605f, 0.0723f, 1, 0, 0));
        Add("vq_drover.qorr", 0, 1.5f, T(-0.86f, 0.62f, -0.36f, 0.35f, -0.25f, -1));
        Add(
            "vq_mammoth.qorr",
            0,
            1.2f,
            R(119, 59, 58, 0.5919f, -0.5649f, 0.0417f, 1, 0, 0),
            R(98, 63, 62, 0.5919f, -0.5649f, -0.0417f, 1, 0, 0)
        );
        Add(
            "vq_onyx_c.qorr",
            2,
            1,
            R(59, 58, 119, 0.2287f, -0.4253f, 0.1252f, 1, 0, 0),
            R(59, 58, 119, 0.7457f, -1.4917f, 0.0068f, 1, 0, 0),
            R(63, 62, 98, 0.7457f, -1.4917f, -0.0068f, 1, 0, 0),
            R(63, 62, 98, 0.2287f, -0.4253f, -0.1252f, 1, 0, 0)
        );
        Add(
            "vq_ravager.qorr",
            1,
            1,
            T(2.135f, 0.269f, 0.199f, 1, 0, 0),
            T(2.135f, 0.268f, 0.1f, 1, 0, 0),
            T(2.135f, 0.268f, -0.1f, 1, 0, 0),
            T(2.135f, 0.269f, -0.199f, 1, 0, 0)
        );
        Add(
            "vq_scythe.qorr",
            2,
            1,
            R(194, 192, 190, 0.5803f, -0.3118f, 0.1587f, 1, 0, 0),
            R(195, 193, 105, 0.2552f, -0.7095f, 0.0635f, 1, 0, 0)
        );
        Add(
            "vq_stormline_97.qorr",
            2,
            1,
            R(59, 58, 118, 0.5253f, -0.4211f, -0.01f, 1, 0, 0),
            R(59, 58, 61, 0.3757f, 0.3399f, -0.0616f, 1, 0, 0)
        );
        Add("vq_wren_76.qorr", 0, 1.15f, R(58, 119, 118, 0.1723f, 0.2022f, -0.0792f, 0.924f, 0, 0.382f));
        Add(
            "vq_zenith_r.qorr",
            2,
            1,
            R(59, 58, 119, 0.789f, -1.4406f, -0.0761f, 1, 0, 0),
            R(59, 61, 58, 0.485f, 0.1125f, 0.0896f, 1, 0, 0),
            R(63, 61, 62, 0.485f, 0.1125f, -0.0896f, 1, 0, 0),
            R(63, 62, 98, 0.789f, -1.4406f, 0.0761f, 1, 0, 0)
        );
    }
}
