using System.Numerics;

namespace Varnok.Forge.Vehicles.Structure;

/// <summary>
/// One exhaust tip as the game's exhaust effects find it: at node <see cref="Reference"/> plus fractions of the
/// vectors to nodes <see cref="X"/> and <see cref="Y"/>, plus metres along the normal of the two. A tip without nodes
/// sits at <see cref="Offset"/> in the vehicle file's space. Immutable.
/// </summary>
public sealed record ExhaustTip(int Reference, int X, int Y, Vector3 Offset, Vector3 Direction)
{
    public bool ByNodes => Reference >= 0;

    public Vector3 Place(IReadOnlyDictionary<int, Vector3> nodes)
    {
        if (!ByNodes)
            return Offset;
        var r = nodes[Reference];
        var dx = nodes[X] - r;
        var dy = nodes[Y] - r;
        var normal = Vector3.Cross(dy, dx);
        normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.Zero;
        return r + Offset.X * dx + Offset.Y * dy + Offset.Z * normal;
    }

    /// <summary>The sine of the angle between the edges to nodes X and Y; 1 for a tip without nodes.</summary>
    public float FrameSine(IReadOnlyDictionary<int, Vector3> nodes)
    {
        if (!ByNodes)
            return 1;
        var r = nodes[Reference];
        var dx = nodes[X] - r;
        var dy = nodes[Y] - r;
        float lengths = dx.Length() * dy.Length();
        return lengths > 1e-9f ? Vector3.Cross(dx, dy).Length() / lengths : 0;
    }
}

/// <summary>
/// The exhaust tips that the game's effects expect on each of our vehicles, by node number, and the solver that
/// places the numbered hanger nodes so that every tip lands where the car's pipes end. Any thread.
/// </summary>
public static class ExhaustTips
{
    /// <summary>The node numbers that every car keeps for its exhaust hangers; a row may name others of its own.</summary>
    public static readonly int[] Reserved = [58, 59, 61, 62, 63, 98, 118, 119];

    private static readonly Vector3 Back = Vector3.UnitX;

    /// <summary>
    /// The least sine of the angle between a tip's two node edges. Nearer to parallel, the normal that the tip hangs
    /// on swings round when the body flexes by a few millimetres, and the smoke leaves from beside the pipe.
    /// </summary>
    public const float MinFrameSine = 0.7f;

    private static readonly Dictionary<string, ExhaustTip[]> s_rows = new(StringComparer.OrdinalIgnoreCase)
    {
        ["vq_arden_c.qorr"] =
        [
            new(59, 58, 119, new(0.4635f, -0.7637f, 0.0996f), Back),
            new(59, 58, 61, new(-0.1249f, 0.4452f, -0.0886f), Back),
            new(63, 62, 61, new(-0.1249f, 0.4452f, 0.0886f), Back),
            new(63, 62, 98, new(0.4584f, -0.7371f, -0.1026f), Back),
        ],
        ["vq_brawler.qorr"] =
        [
            new(58, 59, 119, new(0.5093f, -0.0395f, -0.1067f), Back),
            new(58, 59, 119, new(0.7931f, -0.6232f, -0.1115f), Back),
        ],
        ["vq_grizzly.qorr"] =
        [
            new(119, 59, 58, new(0.257f, -0.0234f, 0.0828f), Back),
            new(98, 63, 62, new(0.257f, -0.0234f, -0.0828f), Back),
        ],
        ["vq_ironclad.qorr"] =
        [
            new(58, 59, 119, new(0.4897f, -0.2014f, -0.0378f), Back),
            new(62, 63, 98, new(0.4897f, -0.2014f, 0.0378f), Back),
        ],
        ["vq_kite_h.qorr"] = [new(62, 63, 98, new(0.3195f, -0.6605f, 0.0723f), Back)],
        ["vq_drover.qorr"] = [new(-1, -1, -1, new(-0.86f, 0.62f, -0.36f), new(0.35f, -0.25f, -1))],
        ["vq_scythe.qorr"] =
        [
            new(194, 192, 190, new(0.5803f, -0.3118f, 0.1587f), Back),
            new(195, 193, 105, new(0.2552f, -0.7095f, 0.0635f), Back),
        ],
        ["vq_anvil_69.qorr"] =
        [
            new(59, 58, 119, new(-0.0703f, -0.3631f, -0.11f), Back),
            new(63, 62, 98, new(-0.0703f, -0.3631f, 0.11f), Back),
        ],
        ["vq_halcyon.qorr"] =
        [
            new(63, 62, 98, new(0.3998f, 0.0731f, -0.0579f), Back),
            new(98, 63, 62, new(0.0379f, 0.13f, -0.0688f), Back),
        ],
        ["vq_calder_s.qorr"] =
        [
            new(59, 58, 119, new(0.0219f, 0.095f, 0.056f), new(0.937f, 0, 0.349f)),
            new(63, 62, 98, new(0.0219f, 0.095f, -0.056f), new(0.937f, 0, -0.349f)),
        ],
        ["vq_wren_76.qorr"] = [new(58, 119, 118, new(0.1723f, 0.2022f, -0.0792f), new(0.924f, 0, 0.382f))],
        ["vq_mammoth.qorr"] =
        [
            new(119, 59, 58, new(0.5919f, -0.5649f, 0.0417f), Back),
            new(98, 63, 62, new(0.5919f, -0.5649f, -0.0417f), Back),
        ],
        ["vq_onyx_c.qorr"] =
        [
            new(59, 58, 119, new(0.2287f, -0.4253f, 0.1252f), Back),
            new(59, 58, 119, new(0.7457f, -1.4917f, 0.0068f), Back),
            new(63, 62, 98, new(0.7457f, -1.4917f, -0.0068f), Back),
            new(63, 62, 98, new(0.2287f, -0.4253f, -0.1252f), Back),
        ],
        ["vq_ravager.qorr"] =
        [
            new(-1, -1, -1, new(2.135f, 0.269f, 0.199f), Back),
            new(-1, -1, -1, new(2.135f, 0.268f, 0.1f), Back),
            new(-1, -1, -1, new(2.135f, 0.268f, -0.1f), Back),
            new(-1, -1, -1, new(2.135f, 0.269f, -0.199f), Back),
        ],
        ["vq_stormline_97.qorr"] =
        [
            new(59, 58, 118, new(0.5253f, -0.4211f, -0.01f), Back),
            new(59, 58, 61, new(0.3757f, 0.3399f, -0.0616f), Back),
        ],
        ["vq_zenith_r.qorr"] =
        [
            new(59, 58, 119, new(0.789f, -1.4406f, -0.0761f), Back),
            new(59, 61, 58, new(0.485f, 0.1125f, 0.0896f), Back),
            new(63, 61, 62, new(0.485f, 0.1125f, -0.0896f), Back),
            new(63, 62, 98, new(0.789f, -1.4406f, 0.0761f), Back),
        ],
    };

    public static IReadOnlyList<ExhaustTip> Of(string vehicleFile) => s_rows.GetValueOrDefault(vehicleFile) ?? [];

    /// <summary>
    /// Moves the numbered nodes as little as it can from where they start so that each tip lands on its target, by
    /// damped least squares. Returns the largest miss in metres.
    /// </summary>
    public static float Solve(
        IReadOnlyList<ExhaustTip> tips,
        IReadOnlyList<Vector3> targets,
        Dictionary<int, Vector3> nodes
    )
    {
        const float Stay = 0.05f;
        const float Step = 1e-4f;
        // How much a lack of sine between a tip's two edges weighs against a miss in metres.
        const float Upright = 0.5f;
        int[] free = [.. nodes.Keys.Order()];
        var start = nodes.ToDictionary(pair => pair.Key, pair => pair.Value);
        int unknowns = free.Length * 3;

        double[] Residuals()
        {
            var residuals = new List<double>();
            for (int k = 0; k < tips.Count; k++)
            {
                var miss = tips[k].Place(nodes) - targets[k];
                residuals.AddRange([miss.X, miss.Y, miss.Z]);
                residuals.Add(Math.Max(0, MinFrameSine - tips[k].FrameSine(nodes)) * Upright);
            }
            foreach (int id in free)
            {
                var moved = (nodes[id] - start[id]) * Stay;
                residuals.AddRange([moved.X, moved.Y, moved.Z]);
            }
            foreach (var tip in tips)
                residuals.AddRange(ShortEdges(tip, nodes));
            return [.. residuals];
        }

        double damping = 1e-3;
        for (int iteration = 0; iteration < 60; iteration++)
        {
            double[] r = Residuals();
            var jacobian = new double[r.Length, unknowns];
            for (int u = 0; u < unknowns; u++)
            {
                int id = free[u / 3];
                var saved = nodes[id];
                nodes[id] = saved + Axis(u % 3) * Step;
                double[] moved = Residuals();
                nodes[id] = saved;
                for (int row = 0; row < r.Length; row++)
                    jacobian[row, u] = (moved[row] - r[row]) / Step;
            }

            var delta = SolveNormal(jacobian, r, damping);
            var before = nodes.ToDictionary(pair => pair.Key, pair => pair.Value);
            for (int u = 0; u < unknowns; u++)
                nodes[free[u / 3]] += Axis(u % 3) * (float)delta[u];
            if (SumOfSquares(Residuals()) < SumOfSquares(r))
            {
                damping = Math.Max(damping / 3, 1e-7);
            }
            else
            {
                foreach (var (id, position) in before)
                    nodes[id] = position;
                damping *= 4;
            }
        }

        return tips.Select((tip, k) => Vector3.Distance(tip.Place(nodes), targets[k])).DefaultIfEmpty(0).Max();
    }

    /// <summary>
    /// How much shorter than a sound frame's a tip's two node edges are: the game follows the tip through the frame
    /// they span as the body bends, so a short edge would swing it about at the slightest flex.
    /// </summary>
    private static double[] ShortEdges(ExhaustTip tip, IReadOnlyDictionary<int, Vector3> nodes)
    {
        const float MinEdge = 0.12f;
        const float Weight = 0.2f;
        var r = nodes[tip.Reference];
        return
        [
            Weight * MathF.Max(0, MinEdge - (nodes[tip.X] - r).Length()),
            Weight * MathF.Max(0, MinEdge - (nodes[tip.Y] - r).Length()),
        ];
    }

    private static Vector3 Axis(int axis) =>
        axis switch
        {
            0 => Vector3.UnitX,
            1 => Vector3.UnitY,
            _ => Vector3.UnitZ,
        };

    private static double SumOfSquares(double[] values) => values.Sum(value => value * value);

    /// <summary>(JᵀJ + λ diag) δ = -Jᵀr, by Gaussian elimination with partial pivoting.</summary>
    private static double[] SolveNormal(double[,] j, double[] r, double damping)
    {
        int n = j.GetLength(1);
        int m = j.GetLength(0);
        var a = new double[n, n + 1];
        for (int p = 0; p < n; p++)
        {
            for (int q = 0; q < n; q++)
            {
                double sum = 0;
                for (int row = 0; row < m; row++)
                    sum += j[row, p] * j[row, q];
                a[p, q] = sum;
            }
            a[p, p] += damping * (1 + a[p, p]);
            double rhs = 0;
            for (int row = 0; row < m; row++)
                rhs -= j[row, p] * r[row];
            a[p, n] = rhs;
        }

        for (int col = 0; col < n; col++)
        {
            int pivot = col;
            for (int row = col + 1; row < n; row++)
            {
                if (Math.Abs(a[row, col]) > Math.Abs(a[pivot, col]))
                    pivot = row;
            }
            for (int k = 0; k <= n; k++)
                (a[col, k], a[pivot, k]) = (a[pivot, k], a[col, k]);
            for (int row = 0; row < n; row++)
            {
                if (row == col || a[col, col] == 0)
                    continue;
                double factor = a[row, col] / a[col, col];
                for (int k = col; k <= n; k++)
                    a[row, k] -= factor * a[col, k];
            }
        }
        var x = new double[n];
        for (int p = 0; p < n; p++)
            x[p] = a[p, p] == 0 ? 0 : a[p, n] / a[p, p];
        return x;
    }
}
