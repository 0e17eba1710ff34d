/*
 * Makes the RGBA bytes of two glass textures. The crack build stamps line segments into a
 * CrackField, which keeps each texel's distance to its nearest segment: radial cracks first, then
 * the rings, which need the radial cracks' recorded points, then short cracks at the middle. Only
 * a finished field can be flooded by CellIds and packed into bytes. The craze build scatters sites
 * on a wrapping tile and measures how far each texel is from the border of its cell. Each build
 * passes one seeded generator through its steps, so adding or reordering a draw changes all that
 * is drawn after it.
 */
using System.Numerics;

namespace Varnok.Game.Fx;

// The pixels of the glass crack and craze textures. Each build runs on one background thread with a generator of its
// own, from a fixed seed, so the patterns are the same in every run.
public sealed partial class CrashFx
{
    public const int CRACK_TEX_SIZE = 1024;
    public const int CRAZE_TEX_SIZE = 256;
    /// <summary>
    /// Both textures divide distances by this many texels, so 0 is stored as 0, 4 as 128, and 8 or
    /// more as 255.
    /// </summary>
    public const float CRACK_SDF_RANGE = 8;
    public const int CRAZE_POINTS = 56;

    private const int CrackSeed = 20260929;
    private const int CrazeSeed = 20261013;
    private const int RadialCracks = 19;
    /// <summary>
    /// Texels from the middle, which is at 512, so the faded channels reach zero 12 texels short of
    /// the nearest border.
    /// </summary>
    private const float CrackReach = 500;
    /// <summary>
    /// A texel whose centre is nearer than this to a crack is a wall to the flood in CellIds. Two
    /// adjacent centres with a crack between them are 1 apart, so one of them lies within 0.5 of
    /// it; at 0.5 or less, ids could leak across.
    /// </summary>
    private const float CrackTexelLimit = 0.75f;
    /// <summary>
    /// Has to stay above CRACK_SDF_RANGE, or the box in Stamp would cut distances off before they
    /// reach the range.
    /// </summary>
    private const int StampMargin = 9;
    /// <summary>
    /// The square of about 25.66 texels, the least spacing of two sites. It is close to 0.5625 *
    /// 256 * 256 / 56, so it goes with the tile size and the number of points.
    /// </summary>
    private const float CrazeSpacingSq = 658.28564f;
    /// <summary>
    /// About 2.5 times the site spacing. A bin's list has to hold the nearest site of each texel in
    /// the bin and the neighbours whose borders come within range.
    /// </summary>
    private const float CrazeBinReach = 64.14269f;
    private const int CrazeBins = 8;
    private const int CrazeTries = 20000;

    /// <summary>
    /// Radius is a share of CrackReach; chance applies to each pair of neighbouring cracks on the
    /// ring.
    /// </summary>
    private static readonly (float Radius, float Chance)[] CrackRings =
    [
        (0.1f, 1),
        (0.2f, 0.95f),
        (0.33f, 0.85f),
        (0.48f, 0.65f),
        (0.66f, 0.45f),
        (0.84f, 0.25f),
    ];

    /// <summary>
    /// Radial cracks from the middle, rings joining them and short cracks at the impact: red is the distance to the
    /// nearest crack in eighths of the range, green the impact's glow, blue the id of the cell, alpha the crack's width.
    /// </summary>
    internal static byte[] BuildCrackPixels()
    {
        var field = new CrackField(CRACK_TEX_SIZE);
        var rng = new Random(CrackSeed);
        // Draws from the same generator that the helpers also get as rng, so calls to R and RInt
        // share one sequence.
        float R(float low, float high) => low + (high - low) * (float)rng.NextDouble();
        var centre = new Vector2(CRACK_TEX_SIZE / 2f);

        var cracks = new List<Vector2>[RadialCracks];
        for (int i = 0; i < RadialCracks; i++)
            cracks[i] = RadialCrack(field, rng, R, centre, i);
        JoinCracks(field, rng, R, centre, cracks);
        // Starts are even in radius, not in area, so they crowd toward the middle. Each crack is 6
        // to 20 texels long and heads within 1.2 radians of straight outward.
        for (int i = 0; i < 60; i++)
        {
            float g = R(0, MathF.Tau);
            float r = R(0, 40);
            Vector2 start = centre + r * Direction(g);
            float h = g + R(-1.2f, 1.2f);
            field.Stamp(start, start + 2 * R(3, 10) * Direction(h), 0.45f);
        }

        byte[] ids = CellIds(field, rng);
        var pixels = new byte[CRACK_TEX_SIZE * CRACK_TEX_SIZE * 4];
        for (int y = 0; y < CRACK_TEX_SIZE; y++)
        {
            for (int x = 0; x < CRACK_TEX_SIZE; x++)
            {
                int i = y * CRACK_TEX_SIZE + x;
                float r = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre);
                // 1 up to 440 texels from the middle, 0.5 at 470 and 0 from 500. It scales glow
                // and width but not the distance in red.
                float fade = Math.Clamp((CrackReach - r) / 60, 0, 1);
                pixels[4 * i] = ToByteEven(field.Dist[i] / CRACK_SDF_RANGE);
                pixels[4 * i + 1] = (byte)(fade * Math.Clamp(0.95f * MathF.Exp(-r / 22.5f), 0, 1) * 255);
                pixels[4 * i + 2] = ids[i];
                pixels[4 * i + 3] = (byte)(fade * Math.Clamp(field.Width[i], 0, 1) * 255);
            }
        }
        return pixels;
    }

    /// <summary>One crack wandering out from the middle about its base angle, with a side branch now and then.</summary>
    private static List<Vector2> RadialCrack(
        CrackField field,
        Random rng,
        Func<float, float, float> R,
        Vector2 centre,
        int i
    )
    {
        // Cracks are a nineteenth of a turn apart and shift by at most 0.35 of that, so base
        // angles keep their order and JoinCracks can treat i and i + 1 as neighbours.
        float t = MathF.Tau * (i + R(-0.35f, 0.35f)) / RadialCracks;
        float reach = R(0.62f, 1) * CrackReach;
        Vector2 p = centre + 2 * R(3, 9) * Direction(t);
        var line = new List<Vector2> { p };
        float a = t;
        while (Vector2.Distance(p, centre) < reach)
        {
            // Each step turns at random, then gives back a quarter of its drift from the base
            // angle. The drift therefore stays under 0.96 radians (0.75 * (0.96 + 0.32) = 0.96),
            // so every step gains ground along the base angle and the loop ends.
            a += R(-0.32f, 0.32f);
            a += (t - a) * 0.25f;
            Vector2 q = p + 2 * R(9, 22) * Direction(a);
            field.Stamp(p, q, 1 - 0.4f * MathF.Min(1, Vector2.Distance(p, centre) / CrackReach));
            if (R(0, 1) < 0.18f)
                Branch(field, rng, R, q, a);
            line.Add(q);
            p = q;
        }
        return line;
    }

    /// <summary>
    /// Two to four segments, turning off by 0.4 to 1 radian to one side. The points are not added
    /// to the parent's line, so rings never attach to a branch.
    /// </summary>
    private static void Branch(CrackField field, Random rng, Func<float, float, float> R, Vector2 from, float a)
    {
        float side = R(0, 1) < 0.5f ? -1 : 1;
        float b = a + side * R(0.4f, 1);
        int segments = RInt(rng, 2, 5);
        for (int k = 0; k < segments; k++)
        {
            b += R(-0.3f, 0.3f);
            Vector2 next = from + 2 * R(7, 15) * Direction(b);
            field.Stamp(from, next, 0.5f);
            from = next;
        }
    }

    /// <summary>Rings of short cracks between neighbouring radial cracks, fewer the farther out.</summary>
    private static void JoinCracks(
        CrackField field,
        Random rng,
        Func<float, float, float> R,
        Vector2 centre,
        List<Vector2>[] cracks
    )
    {
        foreach (var (f, chance) in CrackRings)
        {
            for (int j = 0; j < RadialCracks; j++)
            {
                if (R(0, 1) > chance)
                    continue;
                float radius = f * CrackReach * R(0.88f, 1.12f);
                // A crack that stopped short of the ring has no point there, and the pair stays
                // unjoined. Cracks end at 62 to 100 percent of the reach, so this thins the outer
                // rings beyond their chance.
                if (PointAtRadius(cracks[j], centre, radius) is not { } pa)
                    continue;
                if (PointAtRadius(cracks[(j + 1) % RadialCracks], centre, radius * R(0.9f, 1.1f)) is not { } pb)
                    continue;
                Vector2 m = (pa + pb) / 2;
                Vector2 n = Vector2.Normalize(m - centre);
                // Negative moves the bend toward the middle: from 8 texels inward to 4 outward,
                // before the random shift.
                float k = R(-4, 2);
                float e1 = R(-2, 2);
                float e2 = R(-2, 2);
                Vector2 bent = m + 2 * (n * k + new Vector2(e1, e2));
                float width = 0.85f - 0.3f * Math.Clamp(f, 0, 1);
                field.Stamp(pa, bent, width);
                field.Stamp(bent, pb, width);
            }
        }
    }

    /// <summary>Where a crack's line first crosses a circle about the centre, or none.</summary>
    private static Vector2? PointAtRadius(List<Vector2> line, Vector2 centre, float radius)
    {
        for (int i = 0; i + 1 < line.Count; i++)
        {
            float from = Vector2.Distance(line[i], centre);
            float to = Vector2.Distance(line[i + 1], centre);
            // The strict first test makes to greater than from, so the division is never by zero.
            if (from < radius && to >= radius)
                return Vector2.Lerp(line[i], line[i + 1], (radius - from) / (to - from));
        }
        return null;
    }

    /// <summary>
    /// A random id for every 4-connected region between cracks, met in row order; crack texels then take the id of
    /// a neighbour in three passes.
    /// </summary>
    private static byte[] CellIds(CrackField field, Random rng)
    {
        int size = field.Size;
        var ids = new byte[size * size];
        var known = new bool[size * size];
        var stack = new Stack<int>();
        for (int start = 0; start < ids.Length; start++)
        {
            // The field's distances are capped at 8, so open glass passes this test and only
            // texels close to a crack are left for the later passes.
            if (known[start] || field.Dist[start] < CrackTexelLimit)
                continue;
            byte id = (byte)RInt(rng, 0, 256);
            // Marked when pushed, not when popped, so a texel enters the stack once.
            known[start] = true;
            stack.Push(start);
            while (stack.TryPop(out int i))
            {
                ids[i] = id;
                int x = i % size;
                Flood(i - 1, x > 0);
                Flood(i + 1, x < size - 1);
                Flood(i - size, i >= size);
                Flood(i + size, i < ids.Length - size);
            }
        }

        // Works in place: a texel filled here can hand its id on to the next one in the same pass.
        // Left wins over right, then above, then below. A texel still unreached after three passes
        // keeps id 0.
        for (int pass = 0; pass < 3; pass++)
        {
            for (int i = 0; i < ids.Length; i++)
            {
                if (known[i])
                    continue;
                int x = i % size;
                if (Take(i, i - 1, x > 0) || Take(i, i + 1, x < size - 1) || Take(i, i - size, i >= size))
                    continue;
                Take(i, i + size, i < ids.Length - size);
            }
        }
        return ids;

        // The inside flag is tested before any array is read, since i may be out of range or, at a
        // row's end, belong to the next row.
        void Flood(int i, bool inside)
        {
            if (!inside || known[i] || field.Dist[i] < CrackTexelLimit)
                return;
            known[i] = true;
            stack.Push(i);
        }

        bool Take(int i, int from, bool inside)
        {
            if (!inside || !known[from])
                return false;
            (ids[i], known[i]) = (ids[from], true);
            return true;
        }
    }

    /// <summary>
    /// A repeating pattern of small glass cells: red is the distance to the nearest cell edge, green the cell's id
    /// and alpha an id of that edge, the same on both of its sides.
    /// </summary>
    internal static byte[] BuildCrazePixels()
    {
        const int size = CRAZE_TEX_SIZE;
        var rng = new Random(CrazeSeed);
        var sites = new List<Vector2>();
        // The limit on tries ends the search even if the spacing leaves no room; the steps below
        // go by sites.Count, not CRAZE_POINTS.
        for (int tries = 0; tries < CrazeTries && sites.Count < CRAZE_POINTS; tries++)
        {
            var candidate = new Vector2(size * (float)rng.NextDouble(), size * (float)rng.NextDouble());
            if (!sites.Any(site => TorusDistanceSq(site, candidate, size) < CrazeSpacingSq))
                sites.Add(candidate);
        }
        var bytes = new byte[sites.Count];
        for (int i = 0; i < bytes.Length; i++)
            bytes[i] = (byte)RInt(rng, 0, 256);

        var bins = CrazeBinsOf(sites, size);
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // 32 is the bin side, 256 / 8, and has to match the side worked out in
                // CrazeBinsOf.
                var listed = bins[Math.Min(CrazeBins - 1, y / 32) * CrazeBins + Math.Min(CrazeBins - 1, x / 32)];
                var (edge, near, across) = NearestEdge(listed, p);
                // Sorting the pair gives both sides of an edge the same hash. Sites 0 and 1 give
                // 19349663 % 116 = 51, stored as 191; the result always lies in 140 to 255. Blue
                // is left at 0.
                int lo = Math.Min(near, across);
                int hi = Math.Max(near, across);
                int i = 4 * (y * size + x);
                pixels[i] = ToByteEven(edge / CRACK_SDF_RANGE);
                pixels[i + 1] = bytes[near];
                pixels[i + 3] = (byte)(140 + ((uint)lo * 73856093u ^ (uint)hi * 19349663u) % 116);
            }
        }
        return pixels;
    }

    /// <summary>Every copy of every site, shifted a tile either way, that lies near each of the 8 x 8 bins.</summary>
    private static List<(Vector2 At, int Site)>[] CrazeBinsOf(List<Vector2> sites, int size)
    {
        var bins = new List<(Vector2, int)>[CrazeBins * CrazeBins];
        int side = size / CrazeBins;
        for (int by = 0; by < CrazeBins; by++)
        {
            for (int bx = 0; bx < CrazeBins; bx++)
            {
                var list = new List<(Vector2, int)>();
                float left = bx * side - CrazeBinReach;
                float right = (bx + 1) * side + CrazeBinReach;
                float bottom = by * side - CrazeBinReach;
                float top = (by + 1) * side + CrazeBinReach;
                for (int s = 0; s < sites.Count; s++)
                {
                    // Shifted copies keep their site's index, so a cell cut by the tile's border
                    // has the same ids on the opposite side and the texture repeats without a
                    // seam.
                    for (int oy = -1; oy <= 1; oy++)
                    {
                        for (int ox = -1; ox <= 1; ox++)
                        {
                            Vector2 copy = sites[s] + new Vector2(ox * size, oy * size);
                            if (copy.X >= left && copy.X <= right && copy.Y >= bottom && copy.Y <= top)
                                list.Add((copy, s));
                        }
                    }
                }
                bins[by * CrazeBins + bx] = list;
            }
        }
        return bins;
    }

    /// <summary>The distance to the nearest bisector of the nearest site, that site, and the site across it.</summary>
    private static (float Edge, int Near, int Across) NearestEdge(List<(Vector2 At, int Site)> listed, Vector2 p)
    {
        int first = 0;
        for (int k = 1; k < listed.Count; k++)
        {
            if (Vector2.DistanceSquared(p, listed[k].At) < Vector2.DistanceSquared(p, listed[first].At))
                first = k;
        }

        Vector2 p1 = listed[first].At;
        float toP1 = Vector2.DistanceSquared(p, p1);
        // Only borders nearer than the range replace these starting values. Deeper inside a cell,
        // across stays the cell's own site.
        float edge = CRACK_SDF_RANGE;
        int across = listed[first].Site;
        for (int k = 0; k < listed.Count; k++)
        {
            float apart = Vector2.Distance(listed[k].At, p1);
            if (k == first || apart < 0.0001f)
                continue;
            // Distance from p to the line midway between the two sites. With p1 at 0, the other at
            // 30 and p at 10: (400 - 100) / 60 = 5, and the midway line is at 15. It is not
            // negative, as p1 is the nearest.
            float e = (Vector2.DistanceSquared(p, listed[k].At) - toP1) / (2 * apart);
            if (e < edge)
                (edge, across) = (e, listed[k].Site);
        }
        return (edge, listed[first].Site, across);
    }

    /// <summary>
    /// Takes the shorter way round on each axis: on a 256 tile, 250 and 6 are 12 apart, not 244.
    /// Both points have to lie within the tile.
    /// </summary>
    private static float TorusDistanceSq(Vector2 a, Vector2 b, int size)
    {
        float dx = MathF.Abs(a.X - b.X);
        float dy = MathF.Abs(a.Y - b.Y);
        dx = MathF.Min(dx, size - dx);
        dy = MathF.Min(dy, size - dy);
        return dx * dx + dy * dy;
    }

    private static Vector2 Direction(float angle)
    {
        var (sine, cosine) = MathF.SinCos(angle);
        return new Vector2(cosine, sine);
    }

    /// <summary>
    /// Low is included and high is not, so 0 and 256 cover every byte value.
    /// </summary>
    private static int RInt(Random rng, int low, int high) => low + (int)(rng.NextDouble() * (high - low));

    private static byte ToByteEven(float share) =>
        (byte)MathF.Round(Math.Clamp(share, 0, 1) * 255, MidpointRounding.ToEven);

    /// <summary>The distance from each texel to its nearest crack segment, and that segment's width.</summary>
    private sealed class CrackField
    {
        public readonly int Size;
        public readonly float[] Dist;
        public readonly float[] Width;

        public CrackField(int size)
        {
            Size = size;
            Dist = new float[size * size];
            Width = new float[size * size];
            // Starting at the range means Stamp records only nearer segments; texels no crack
            // comes near keep width 0.
            Array.Fill(Dist, CRACK_SDF_RANGE);
        }

        public void Stamp(Vector2 a, Vector2 b, float width)
        {
            // Clamping to the texture lets cracks run past the border; a segment wholly outside
            // gives an empty loop.
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X)) - StampMargin);
            int x1 = Math.Min(Size - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X)) + StampMargin);
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y)) - StampMargin);
            int y1 = Math.Min(Size - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y)) + StampMargin);
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    float d = DistToSegment(new Vector2(x + 0.5f, y + 0.5f), a, b);
                    int i = y * Size + x;
                    // On equal distances the earlier segment keeps its width, so the order of
                    // stamping matters there.
                    if (d < Dist[i])
                        (Dist[i], Width[i]) = (d, width);
                }
            }
        }

        private static float DistToSegment(Vector2 p, Vector2 a, Vector2 b)
        {
            Vector2 ab = b - a;
            float lengthSq = ab.LengthSquared();
            // A segment of no length is a point; dividing by its squared length would give NaN.
            if (lengthSq <= 0)
                return Vector2.Distance(p, a);
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / lengthSq, 0, 1);
            return Vector2.Distance(p, a + ab * t);
        }
    }
}
