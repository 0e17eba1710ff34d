/*
 * Grows a web of cracks on a square tile that wraps at its edges, then draws it as distances into
 * four-channel pixels. BuildNetPixels runs the stages in order: rays, through cracks, three passes
 * of branches, then DrawNet over the finished list. The stages share the crack list and an owner
 * grid of claimed texels, which NetStamp writes and NetGrow reads to stop a crack where it meets
 * another. A crack's number is its index in the list, so the list and the grid must grow in step.
 * A single seeded generator feeds every random choice, so adding, removing or reordering a draw
 * changes all that follow.
 */
using System.Diagnostics;

namespace Varnok.Game.Fx;

// The pixels of the crack network: a repeating web of cracks in four tiers, each channel a distance field of the
// cracks up to its tier (red the first tier only, alpha all four), so that the glass shader can grow the web.
public sealed partial class CrashFx
{
    public const int NET_TEX_SIZE = 1024;
    public const float NET_TILE_M = 1.6f;
    public const int NET_RAYS = 5;
    public const int NET_THROUGH = 5;
    /// <summary>
    /// NetStamp scans offsets of at most 3 texels each way, so a radius of 4 or more would need a
    /// wider scan.
    /// </summary>
    public const float NET_HIT_R = 2.5f;

    private const int NetSeed = 20261024;
    /// <summary>
    /// Wraps a coordinate with a bitwise and, which works only while the tile size is a power of
    /// two.
    /// </summary>
    private const int NetMask = NET_TEX_SIZE - 1;
    /// <summary>
    /// About 640 texels to the metre; lengths in the tables below are in metres and are scaled by
    /// this.
    /// </summary>
    private const double NetTexelsPerMetre = NET_TEX_SIZE / NET_TILE_M;
    private const int NetPieceTexels = 32;
    private const double NetMinLengthSq = 36;
    /// <summary>
    /// A branch starts on cells its parent has claimed, so this many steps may cross them before
    /// they count as a hit.
    /// </summary>
    private const int NetIgnoreParentSteps = 4;
    private const int NetTriesPerCrack = 20;

    /// <summary>
    /// These five tables are read with the same index, one entry per pass of AddTier, and must stay
    /// equal in length: cracks wanted, shortest and longest length, how fast the pull of the centre
    /// fades, and the chance of growing both ways.
    /// </summary>
    private static readonly int[] s_net_count = [20, 30, 45];
    private static readonly double[] s_net_lmin = [0.5, 0.3, 0.06];
    private static readonly double[] s_net_lmax = [1.2, 0.8, 0.4];
    private static readonly double[] s_net_fall = [3.0, 2.0, 0.8];
    private static readonly double[] s_net_both = [0.35, 0.25, 0.2];

    // Written by the build, read on the main thread once its task has completed.
    private static int s_net_cracks;
    private static double s_net_build_ms;

    /// <summary>One crack of the network, in texels, and its tier from 1 to 4.</summary>
    internal readonly record struct NetCrack(double ax, double ay, double bx, double by, int tier)
    {
        /// <summary>
        /// End points are kept unwrapped, so this stays right for a crack that crosses the tile's
        /// edge.
        /// </summary>
        public double Length => Math.Sqrt((bx - ax) * (bx - ax) + (by - ay) * (by - ay));

        /// <summary>
        /// The result may lie outside the tile; NetCell wraps it for the grid, and DrawNet shifts
        /// it back by whole tiles.
        /// </summary>
        public (double X, double Y) At(double t) => (ax + t * (bx - ax), ay + t * (by - ay));
    }

    internal static byte[] BuildNetPixels()
    {
        long started = Stopwatch.GetTimestamp();
        var rng = new Random(NetSeed);
        double R(double low, double high) => low + (high - low) * rng.NextDouble();
        // Holds crack number plus one, so that 0 can mean unclaimed.
        var owner = new ushort[NET_TEX_SIZE * NET_TEX_SIZE];
        var cracks = new List<NetCrack>();

        // The rays go first because they are stamped with numbers counted from 0, and the tiers go
        // last because they need existing cracks to branch from.
        AddRays(cracks, owner, R);
        AddThroughCracks(cracks, owner, R);
        for (int tier = 0; tier < s_net_count.Length; tier++)
            AddTier(cracks, owner, rng, R, tier);

        byte[] pixels = DrawNet(cracks);
        s_net_cracks = cracks.Count;
        s_net_build_ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        return pixels;
    }

    private static void AddRays(List<NetCrack> cracks, ushort[] owner, Func<double, double, double> R)
    {
        const double c = NET_TEX_SIZE / 2;
        for (int i = 0; i < NET_RAYS; i++)
        {
            double a1 = R(-0.3, 0.3);
            double a2 = R(0.03, 0.08);
            double a3 = R(-0.15, 0.15);
            double a4 = R(0.45, 0.78);
            // Rays are 72 degrees apart, each turned by up to 0.3 of that, 21.6 degrees, so two
            // neighbours start at least 28.8 degrees apart.
            double t = (a1 + i) * 2 * Math.PI / NET_RAYS;
            double sx = c + a2 * NetTexelsPerMetre * Math.Cos(t);
            double sy = c + a2 * NetTexelsPerMetre * Math.Sin(t);
            double ex = sx + a4 * NetTexelsPerMetre * Math.Cos(t + a3);
            double ey = sy + a4 * NetTexelsPerMetre * Math.Sin(t + a3);
            cracks.Add(new NetCrack(sx, sy, ex, ey, 1));
        }
        // Rays are not grown against the grid, so nothing stops them at one another; where their
        // claims overlap, the lower number keeps the cell.
        for (int i = 0; i < cracks.Count; i++)
            NetStamp(owner, cracks[i], i);
    }

    private static void AddThroughCracks(List<NetCrack> cracks, ushort[] owner, Func<double, double, double> R)
    {
        const double c = NET_TEX_SIZE / 2;
        for (int i = 0; i < NET_THROUGH; i++)
        {
            double r = R(0.15, 0.6);
            double g = R(0, 2 * Math.PI);
            double d = R(0, Math.PI);
            double f = R(0.6, 1);
            double mx = c + r * NetTexelsPerMetre * Math.Cos(g);
            double my = c + r * NetTexelsPerMetre * Math.Sin(g);
            // The index the crack will get when it is added below, needed now for growing and
            // stamping.
            int number = cracks.Count;
            // Both halves grow from the middle before anything is stamped, so neither can block
            // the other. With parent -1 and no ignored steps, any claimed cell ends a half.
            var first = NetGrow(owner, (mx, my), d, f * NetTexelsPerMetre, number, -1, 0);
            var second = NetGrow(owner, (mx, my), d + Math.PI, f * NetTexelsPerMetre, number, -1, 0);
            var crack = new NetCrack(second.X, second.Y, first.X, first.Y, 1);
            NetStamp(owner, crack, number);
            cracks.Add(crack);
        }
    }

    /// <summary>Cracks that branch off the existing ones, most often near the centre and off long cracks.</summary>
    private static void AddTier(
        List<NetCrack> cracks,
        ushort[] owner,
        Random rng,
        Func<double, double, double> R,
        int tier
    )
    {
        double fall = s_net_fall[tier] * NetTexelsPerMetre;
        // Runs parallel to the crack list, with sum as its total; both are extended for each new
        // crack, so a crack can become a parent within the same pass.
        var weights = new List<double>(cracks.Count);
        double sum = 0;
        foreach (NetCrack crack in cracks)
        {
            weights.Add(NetWeight(crack, fall));
            sum += weights[^1];
        }

        int wanted = s_net_count[tier];
        int added = 0;
        // Rejected cracks use up tries, so the loop always ends, if need be with fewer cracks than
        // wanted: the first pass has 400 tries for 20 cracks.
        for (int tries = 0; tries < NetTriesPerCrack * wanted && added < wanted; tries++)
        {
            int parent = PickParent(weights, sum * rng.NextDouble());
            NetCrack from = cracks[parent];
            double s = R(0.1, 0.9);
            double v = rng.NextDouble();
            // Between 25 and 155 degrees from the parent, on either side with equal chance, so a
            // branch never runs nearly along it.
            double off = R(25, 155) * Math.PI / 180;
            double direction = Math.Atan2(from.by - from.ay, from.bx - from.ax) + (v < 0.5 ? off : -off);
            double length = R(s_net_lmin[tier], s_net_lmax[tier]) * NetTexelsPerMetre;
            var start = from.At(s);
            int number = cracks.Count;
            var end = NetGrow(owner, start, direction, length, number, parent, NetIgnoreParentSteps);
            // The far end is already fixed, so only the start moves, backwards across the parent
            // and out on its other side.
            if (rng.NextDouble() < s_net_both[tier])
                start = NetGrow(
                    owner,
                    start,
                    direction + Math.PI,
                    length * R(0.3, 1),
                    number,
                    parent,
                    NetIgnoreParentSteps
                );

            // Pass 0 makes tier 2, since the rays and through cracks are tier 1.
            var crack = new NetCrack(start.X, start.Y, end.X, end.Y, tier + 2);
            double dx = crack.bx - crack.ax;
            double dy = crack.by - crack.ay;
            // Dropped before it is added or stamped, so its number is free for the next try. This
            // catches branches under 6 texels, such as one blocked soon after leaving its parent.
            if (dx * dx + dy * dy < NetMinLengthSq)
                continue;
            cracks.Add(crack);
            NetStamp(owner, crack, number);
            weights.Add(NetWeight(crack, fall));
            sum += weights[^1];
            added++;
        }
    }

    /// <summary>
    /// Picks an index with a chance in proportion to its weight: for weights 2, 1, 3 and target 2.5
    /// the running sum goes 2, 3 and index 1 is returned.
    /// </summary>
    private static int PickParent(List<double> weights, double target)
    {
        double running = 0;
        for (int i = 0; i < weights.Count; i++)
        {
            running += weights[i];
            if (running > target)
                return i;
        }
        // Reached only if rounding leaves the running sum at or below the target.
        return weights.Count - 1;
    }

    /// <summary>Claims the cells within the hit radius of a crack for it, where no crack has yet.</summary>
    private static void NetStamp(ushort[] owner, NetCrack crack, int number)
    {
        // Samples lie at most about half a texel apart, 21 of them for a length of 10, so no cell
        // is skipped. The minimum of two keeps the division below from being by zero.
        int samples = Math.Max(2, (int)Math.Floor(2 * crack.Length) + 1);
        for (int i = 0; i < samples; i++)
        {
            var (x, y) = crack.At((double)i / (samples - 1));
            int cx = (int)Math.Floor(x);
            int cy = (int)Math.Floor(y);
            for (int dy = -3; dy <= 3; dy++)
            {
                for (int dx = -3; dx <= 3; dx++)
                {
                    if (dx * dx + dy * dy > NET_HIT_R * NET_HIT_R)
                        continue;
                    int cell = NetCell(cx + dx, cy + dy);
                    // The first crack to claim a cell keeps it, so later cracks stop at the older
                    // one.
                    if (owner[cell] == 0)
                        owner[cell] = (ushort)(number + 1);
                }
            }
        }
    }

    /// <summary>
    /// Walks from a point until the length is used up or another crack is met; a crack that meets another ends one
    /// step inside it. Writes nothing.
    /// </summary>
    private static (double X, double Y) NetGrow(
        ushort[] owner,
        (double X, double Y) start,
        double direction,
        double length,
        int own,
        int parent,
        int ignore
    )
    {
        double stepX = Math.Cos(direction);
        double stepY = Math.Sin(direction);
        var (x, y) = start;
        int steps = 0;
        while (true)
        {
            // Moves before testing, so the starting cell itself is never checked.
            x += stepX;
            y += stepY;
            int claimed = owner[NetCell((int)Math.Floor(x), (int)Math.Floor(y))] - 1;
            // Free cells and the crack's own cells pass, the parent's only during the first
            // ignored steps.
            bool passes = claimed < 0 || claimed == own || (claimed == parent && steps < ignore);
            if (!passes)
                return (x + stepX, y + stepY);
            steps++;
            // A fractional length is rounded up to whole steps, so 10.4 gives 11.
            if (steps >= length)
                return (x, y);
        }
    }

    /// <summary>
    /// Long cracks near the centre weigh most. With a fall of 512 texels, a crack whose middle is
    /// 512 away counts 0.37 of its length.
    /// </summary>
    private static double NetWeight(NetCrack crack, double fall)
    {
        var (mx, my) = crack.At(0.5);
        double dx = Fold(mx - NET_TEX_SIZE / 2);
        double dy = Fold(my - NET_TEX_SIZE / 2);
        return Math.Exp(-Math.Sqrt(dx * dx + dy * dy) / fall) * crack.Length;

        static double Fold(double d)
        {
            // The remainder keeps the sign of its operand, hence the second wrap. An offset of 600
            // folds to 424, the shorter way round the tile.
            double wrapped = ((d % NET_TEX_SIZE) + NET_TEX_SIZE) % NET_TEX_SIZE;
            return Math.Min(wrapped, NET_TEX_SIZE - wrapped);
        }
    }

    /// <summary>
    /// The mask also wraps negative coordinates: -1 becomes 1023.
    /// </summary>
    private static int NetCell(int x, int y) => (y & NetMask) * NET_TEX_SIZE + (x & NetMask);

    /// <summary>Each crack in short pieces, each piece nine times a tile apart, so that the web repeats seamlessly.</summary>
    private static byte[] DrawNet(List<NetCrack> cracks)
    {
        var pixels = new byte[NET_TEX_SIZE * NET_TEX_SIZE * 4];
        // Full value means no crack within 8 texels, and NetSegment only ever lowers it.
        Array.Fill(pixels, (byte)255);
        foreach (NetCrack crack in cracks)
        {
            // Each piece scans its own bounding box, so splitting a long diagonal crack avoids
            // visiting the large empty area beside it. A length of 100 gives 4 pieces of 25.
            int pieces = Math.Max(1, (int)Math.Ceiling(crack.Length / NetPieceTexels));
            for (int j = 0; j < pieces; j++)
            {
                var a = crack.At((double)j / pieces);
                var b = crack.At((double)(j + 1) / pieces);
                for (int oy = -1; oy <= 1; oy++)
                {
                    for (int ox = -1; ox <= 1; ox++)
                    {
                        double sx = ox * NET_TEX_SIZE;
                        double sy = oy * NET_TEX_SIZE;
                        NetSegment(pixels, (a.X + sx, a.Y + sy), (b.X + sx, b.Y + sy), crack.tier);
                    }
                }
            }
        }
        return pixels;
    }

    private static void NetSegment(byte[] pixels, (double X, double Y) a, (double X, double Y) b, int tier)
    {
        // Clipping to the tile leaves an empty range for a copy that lies wholly outside, so its
        // loops do not run. The margin has to cover the 8-texel reach of the field.
        int x0 = Math.Max(0, (int)Math.Floor(Math.Min(a.X, b.X)) - StampMargin);
        int x1 = Math.Min(NET_TEX_SIZE - 1, (int)Math.Ceiling(Math.Max(a.X, b.X)) + StampMargin);
        int y0 = Math.Max(0, (int)Math.Floor(Math.Min(a.Y, b.Y)) - StampMargin);
        int y1 = Math.Min(NET_TEX_SIZE - 1, (int)Math.Ceiling(Math.Max(a.Y, b.Y)) + StampMargin);
        double abx = b.X - a.X;
        double aby = b.Y - a.Y;
        double lengthSq = abx * abx + aby * aby;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                double px = x + 0.5 - a.X;
                double py = y + 0.5 - a.Y;
                // Nearest position along the piece, clamped to its ends; a piece of no length is
                // treated as a point.
                double t = lengthSq > 0 ? Math.Clamp((px * abx + py * aby) / lengthSq, 0, 1) : 0;
                double qx = px - t * abx;
                double qy = py - t * aby;
                double s = qx * qx + qy * qy;
                if (s >= 64)
                    continue;
                // Distance 0 gives 0 and 8 texels would give 255; a distance of 4 gives 128.
                byte v = (byte)Math.Floor(Math.Clamp(Math.Sqrt(s) / 8, 0, 1) * 255 + 0.5);
                int i = 4 * (y * NET_TEX_SIZE + x);
                // A tier 2 crack writes green, blue and alpha but not red. Taking the minimum
                // keeps the nearest crack and makes the drawing order irrelevant.
                for (int channel = tier - 1; channel < 4; channel++)
                    pixels[i + channel] = Math.Min(pixels[i + channel], v);
            }
        }
    }
}
