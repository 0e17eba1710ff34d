/*
 * Turns a broken pane into flat seed points, each with a role and up to three limiting lines, and
 * turns chosen points back into places on the glass. Run drives it once per instance: it builds
 * plane axes, projects the triangles, seeds by glass kind, calls Cut, then picks crumb points. A
 * pane with no usable area in its plane skips seeding and cutting and gets only triangle
 * centroids. Every step works in coordinates whose origin is the hit point and reads arrays that
 * Project fills, so the order in Run matters. The totals, bounds and lists accumulate.
 */
using System.Diagnostics;
using System.Numerics;
using Varnok.Game.Sim.Tuning;

namespace Varnok.Game.Damage.Glass;

public sealed partial class GlassDebris
{
    /// <summary>
    /// Cuts one shattered pane into cells: loose pieces, teeth left in the frame, and the share that crumbles. Runs as
    /// one background task that owns all of it; its randomness is its own, so a break and a seed fix the result.
    /// </summary>
    public sealed partial class Cutter
    {
        public const int MAX_SEEDS = 4096;
        public const float THICK_TEMPERED = 0.004f;
        public const float THICK_LAMINATED = 0.0055f;
        public const float THICK_LENS = 0.003f;
        public const float CRAZE_TILE = 0.07f;
        public const float CRAZE_LEVEL = 0.35f;
        public const float WEB_SIZE = 1.1f;
        public const float MIN_PIECE = 0.0012f;
        public const float MIN_TOOTH = 0.0002f;
        private const int CrumbPointCount = 32;
        private const int LaminatedCandidates = 48;
        private const float LargeLaminatedArea = 0.9f;
        private const float FrameSlack = 0.01f;
        private const float NoPlaneArea = 1e-8f;
        private const float EdgeFloor = 1e-5f;
        private const float DeepToothShare = 0.1f;

        /// <summary>
        /// Read here as an unindexed triangle list: corners 3t, 3t+1 and 3t+2 of pos form triangle
        /// t.
        /// </summary>
        private readonly Break b;
        private readonly bool web;
        private readonly bool can_rim;
        private readonly float thick;
        private readonly float web_size;
        private readonly Random rnd;

        /// <summary>
        /// Plane axes, both perpendicular to the pane normal. They must be set before the first
        /// ToPlane call.
        /// </summary>
        private Vector3 ax;
        private Vector3 ay;
        /// <summary>
        /// Pane corners in the plane, index for index with b.pos.
        /// </summary>
        private Vector2[] q = [];
        /// <summary>
        /// Bounding box of each triangle in the plane, which lets OnGlass reject most triangles
        /// before the exact test.
        /// </summary>
        private float[] fx0 = [];
        private float[] fx1 = [];
        private float[] fy0 = [];
        private float[] fy1 = [];
        /// <summary>
        /// Running sum of plane areas up to and including each triangle. It never decreases, which
        /// the binary search in OnPane depends on.
        /// </summary>
        private float[] cum = [];
        private float total;
        /// <summary>
        /// The bounds start inverted, so the first triangle replaces both.
        /// </summary>
        private Vector2 lo = new(float.MaxValue);
        private Vector2 hi = new(float.MinValue);
        /// <summary>
        /// Seeds, roles and cuts run in parallel: seed i has roles[i] and cuts[3i] to cuts[3i+2].
        /// Append through Add to keep them in step.
        /// </summary>
        private readonly List<Vector2> seeds = [];
        private readonly List<Role> roles = [];
        /// <summary>
        /// Each entry is a line in the plane, with its normal in X and Y and its offset in Z:
        /// points p with dot(normal, p) = Z. Entries stay zero unless Tooth fills them.
        /// </summary>
        private readonly List<Vector3> cuts = [];

        public readonly List<Cell> rim = [];
        public readonly List<Cell> loose = [];
        public readonly List<Vector3> crumb_at = [];
        public float crumb_area;
        public double ms;

        public Cutter(Break b, bool web, bool can_rim, int seed)
        {
            (this.b, this.web, this.can_rim) = (b, web, can_rim);
            thick = b.kind switch
            {
                Kind.Lens => THICK_LENS,
                Kind.Laminated => THICK_LAMINATED,
                _ => THICK_TEMPERED,
            };
            // The scale has a floor of 0.05, so a setting of 0.01 still gives a web size of 0.055
            // rather than one near zero.
            web_size = EngineFixes.glass_net ? MathF.Max(0.05f, EngineFixes.glass_net_web_scale) * WEB_SIZE : WEB_SIZE;
            rnd = new Random(seed);
        }

        public IReadOnlyList<Vector2> Seeds => seeds;
        public IReadOnlyList<Role> Roles => roles;

        private int Triangles => b.pos.Length / 3;

        /// <summary>
        /// Each read draws a new number, so adding, removing or reordering reads changes everything
        /// drawn later from the same seed. The cast to float can round up to exactly 1.
        /// </summary>
        private float Value => (float)rnd.NextDouble();

        public Cutter Run()
        {
            long started = Stopwatch.GetTimestamp();
            PlaneAxes(b.normal);
            // Starts as the area of the whole pane, measured in space.
            crumb_area = Project();
            // Also false for a zero normal: both axes are then zero, all corners land on the
            // origin and the total is 0.
            if (total > NoPlaneArea)
            {
                Seed();
                Cut();
                CrumbPoints();
            }
            // CrumbPoints adds a fixed number of points, so this holds only when the branch above
            // was skipped.
            if (crumb_at.Count == 0)
                AddCentroids();
            ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            return this;
        }

        private void AddCentroids()
        {
            for (int t = 0; t < Math.Min(Triangles, CrumbPointCount); t++)
                crumb_at.Add((b.pos[3 * t] + b.pos[3 * t + 1] + b.pos[3 * t + 2]) / 3);
        }

        private void PlaneAxes(Vector3 n)
        {
            // The helper axis must not be near parallel to the normal, or the cross product
            // shrinks towards zero. A roof-like normal (0, 1, 0) therefore uses X.
            Vector3 r = MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
            Vector3 cross = Vector3.Cross(n, r);
            float length = cross.Length();
            ax = length > EdgeFloor ? cross / length : Vector3.Zero;
            ay = Vector3.Cross(n, ax);
        }

        /// <summary>Lays the pane's triangles into its plane and returns their area in space.</summary>
        private float Project()
        {
            q = new Vector2[b.pos.Length];
            for (int v = 0; v < b.pos.Length; v++)
                q[v] = ToPlane(b.pos[v]);

            int n = Triangles;
            (fx0, fx1, fy0, fy1, cum) = (new float[n], new float[n], new float[n], new float[n], new float[n]);
            float area = 0;
            for (int t = 0; t < n; t++)
            {
                var (q0, q1, q2) = (q[3 * t], q[3 * t + 1], q[3 * t + 2]);
                Vector2 min = Vector2.Min(q0, Vector2.Min(q1, q2));
                Vector2 max = Vector2.Max(q0, Vector2.Max(q1, q2));
                (fx0[t], fy0[t], fx1[t], fy1[t]) = (min.X, min.Y, max.X, max.Y);
                lo = Vector2.Min(lo, min);
                hi = Vector2.Max(hi, max);
                // This area is measured in the plane, so a curved or tilted triangle counts for
                // less here than in the returned area. OnPane needs this one because it picks
                // points in the plane.
                total += MathF.Abs(Cross(q1 - q0, q2 - q0)) / 2;
                cum[t] = total;
                Vector3 p0 = b.pos[3 * t];
                area += Vector3.Cross(b.pos[3 * t + 1] - p0, b.pos[3 * t + 2] - p0).Length() / 2;
            }
            return area;
        }

        /// <summary>
        /// Subtracting the hit makes it the origin, which is why the seeders use small offsets or
        /// Vector2.Zero for places near the impact.
        /// </summary>
        private Vector2 ToPlane(Vector3 p) => new(Vector3.Dot(p - b.hit, ax), Vector3.Dot(p - b.hit, ay));

        private void Seed()
        {
            switch (b.kind)
            {
                case Kind.Laminated:
                    SeedLaminated();
                    break;
                case Kind.Lens:
                    RimSeeds(Outline(), 0.045f, 0.008f, 0.012f, 0.03f);
                    // One loose seed per 0.012 of area: an area of 0.05 gives 4.17, so 4 seeds.
                    AddLoose(CountFor(b.area / 0.012f, 3, 6));
                    break;
                default:
                    RimSeeds(Outline(), 0.065f, 0.02f, 0.02f, 0.07f);
                    // The divisor is drawn between 0.05 and 0.14, so an area of 0.5 gives from 3.6
                    // to 10 before rounding and ends as 4 to 6 pieces.
                    AddLoose(CountFor(b.area / (Value * 0.09f + 0.05f), 2, 6));
                    // Three crumb seeds fall within 0.04 of the hit on each axis, so the glass
                    // around the impact crumbles.
                    for (int i = 0; i < 3; i++)
                    {
                        float x = Value * 0.08f - 0.04f;
                        float y = Value * 0.08f - 0.04f;
                        Add(new Vector2(x, y), Role.Crumbs);
                    }
                    break;
            }
        }

        /// <summary>
        /// A NaN or infinite ratio yields the minimum, because casting such a value to int gives no
        /// dependable count.
        /// </summary>
        private static int CountFor(float ratio, int least, int most) =>
            float.IsFinite(ratio) ? Math.Clamp((int)Math.Round(ratio), least, most) : least;

        private void AddLoose(int count)
        {
            for (int i = 0; i < count; i++)
                Add(OnPane(), Role.Loose);
        }

        /// <summary>The hit point and the candidates that lie farthest from the seeds so far.</summary>
        private void SeedLaminated()
        {
            var candidates = new Vector2[LaminatedCandidates];
            for (int i = 0; i < candidates.Length; i++)
                candidates[i] = OnPane();
            Add(Vector2.Zero, Role.Loose);
            // The wanted count includes the hit point, so two or three candidates are chosen, and
            // it relies on the list being empty on entry.
            int wanted = b.area > LargeLaminatedArea ? 4 : 3;
            while (seeds.Count < wanted)
            {
                Vector2 best = candidates[0];
                // Starting below zero lets a candidate win even at distance 0. A chosen candidate
                // stays in the array but then scores 0, so any candidate apart from the seeds
                // beats it.
                float bestScore = -1;
                foreach (Vector2 candidate in candidates)
                {
                    float nearest = float.MaxValue;
                    foreach (Vector2 seed in seeds)
                        nearest = MathF.Min(nearest, Vector2.DistanceSquared(candidate, seed));
                    if (nearest > bestScore)
                        (best, bestScore) = (candidate, nearest);
                }
                Add(best, Role.Loose);
            }
        }

        private void Add(Vector2 point, Role role)
        {
            seeds.Add(point);
            roles.Add(role);
            cuts.AddRange([Vector3.Zero, Vector3.Zero, Vector3.Zero]);
        }

        /// <summary>An area-weighted random point of the pane, in its plane.</summary>
        private Vector2 OnPane()
        {
            float u = Value * total;
            // A miss returns the complement of the first larger sum's index. With sums 1, 3, 4 and
            // u = 2 the search gives ~1, so triangle 1 is used, which covers 1 to 3.
            int t = Array.BinarySearch(cum, u);
            if (t < 0)
                t = ~t;
            t = Math.Min(t, Triangles - 1);
            float a = Value;
            float c = Value;
            // Two free weights cover a parallelogram. Folding the far half back keeps the point
            // inside the triangle and evenly spread: (0.8, 0.7) becomes (0.2, 0.3).
            if (a + c > 1)
                (a, c) = (1 - a, 1 - c);
            Vector2 q0 = q[3 * t];
            return q0 + (q[3 * t + 1] - q0) * a + (q[3 * t + 2] - q0) * c;
        }

        /// <summary>The free edges of the pane: for each, its start, end and opposite corner.</summary>
        private List<int> Outline()
        {
            var weld = new Dictionary<(long, long, long), int>();
            var welded = new int[b.pos.Length];
            for (int v = 0; v < b.pos.Length; v++)
            {
                Vector3 p = b.pos[v];
                // Corners that round to the same thousandth of a unit share one id, so triangles
                // that repeat a corner instead of sharing an index still count as neighbours.
                var key = (Round(p.X * 1000), Round(p.Y * 1000), Round(p.Z * 1000));
                if (!weld.TryGetValue(key, out int id))
                    weld.Add(key, id = weld.Count);
                welded[v] = id;
            }

            var uses = new Dictionary<long, int>();
            for (int v = 0; v < 3 * Triangles; v++)
            {
                long key = EdgeKey(welded[v], welded[Next(v)]);
                uses[key] = uses.GetValueOrDefault(key) + 1;
            }
            var outline = new List<int>();
            for (int v = 0; v < 3 * Triangles; v++)
            {
                // An edge counted once has no neighbour on its other side, so it borders the pane
                // or a hole.
                if (uses[EdgeKey(welded[v], welded[Next(v)])] == 1)
                    outline.AddRange([v, Next(v), Next(Next(v))]);
            }
            return outline;
        }

        /// <summary>
        /// Steps round within one triangle: 3 goes to 4, 4 to 5, and 5 back to 3.
        /// </summary>
        private static int Next(int corner) => corner - corner % 3 + (corner + 1) % 3;

        private static long Round(float value) => (long)Math.Round((double)value);

        /// <summary>
        /// The smaller index goes in the high half, so both directions of an edge give one key: (7,
        /// 2) and (2, 7) match.
        /// </summary>
        public static long EdgeKey(int i, int j) => ((long)Math.Min(i, j) << 32) | (uint)Math.Max(i, j);

        /// <summary>Teeth along the outline, about one step apart: each seed is shaped by cuts of its own.</summary>
        private void RimSeeds(List<int> outline, float step, float inset, float depthMin, float depthMax)
        {
            float d = Value * step;
            if (outline.Count < 3)
                return;
            for (int e = 0; e + 2 < outline.Count && seeds.Count < MAX_SEEDS; e += 3)
            {
                Vector2 a = q[outline[e]];
                Vector2 end = q[outline[e + 1]];
                Vector2 c = q[outline[e + 2]];
                float w = Vector2.Distance(a, end);
                if (w < EdgeFloor)
                    continue;
                Vector2 t = (end - a) / w;
                // Picks the perpendicular on the side of the opposite corner, so n points into the
                // glass whatever the triangle's winding.
                Vector2 n = Cross(t, c - a) >= 0 ? new Vector2(-t.Y, t.X) : new Vector2(t.Y, -t.X);
                while (d < w && seeds.Count < MAX_SEEDS)
                    d += Tooth(a, t, n, d, step, inset, depthMin, depthMax);
                // The remainder carries over to the next listed edge, which keeps the spacing on
                // outlines made of short edges. With d = 0.05 and an edge of 0.03 no tooth is
                // placed, and the next starts at 0.02.
                d -= w;
            }
        }

        /// <summary>Places one rim seed at a distance along an edge and returns the distance to the next.</summary>
        private float Tooth(Vector2 a, Vector2 t, Vector2 n, float d, float step, float inset, float dMin, float dMax)
        {
            bool deep = Value < DeepToothShare;
            // A deep tooth reaches 1.4 to 2 times dMax. For the others the two reads of Value are
            // separate draws, and their product averages a quarter, so shallow teeth are more
            // common.
            float depth = deep ? (Value * 0.6f + 1.4f) * dMax : dMin + (dMax - dMin) * Math.Clamp(Value * Value, 0, 1);
            float r3 = Value;
            float angle = deep ? Value * 0.39999998f + 0.6f : Value * 1.8f - 0.9f;
            // Taken before Add, so it is the index of the seed being added and locates its three
            // cut slots.
            int seed = seeds.Count;
            Add(a + t * d + n * inset * (Value * 1.5f + 0.3f), Role.Rim);

            // A line parallel to the edge and FrameSlack outside it, with its normal pointing out
            // of the pane.
            cuts[3 * seed] = new Vector3(-n, FrameSlack - Vector2.Dot(a, n));
            Vector2 tip = a + t * (d + step * (r3 * 0.7f - 0.35f)) + n * depth;
            Vector2 e = Turn(n, angle);
            cuts[3 * seed + 1] = new Vector3(e, Vector2.Dot(e, tip));
            // The second line passes through the same tip but leans the other way, which makes a
            // point. Deep teeth skip the draw and get it every time.
            if (deep || Value < 0.5f)
            {
                float a2 = Value * 0.6f + 0.5f;
                Vector2 e2 = Turn(n, angle >= 0 ? -a2 : a2);
                cuts[3 * seed + 2] = new Vector3(e2, Vector2.Dot(e2, tip));
            }
            return (Value + 0.5f) * step;
        }

        /// <summary>Where the glass crumbles: at the rim and crumb seeds, or anywhere on a laminated pane.</summary>
        private void CrumbPoints()
        {
            var collected = new List<Vector2>();
            for (int i = 0; i < seeds.Count; i++)
            {
                if (roles[i] != Role.Loose)
                    collected.Add(seeds[i]);
            }
            for (int i = 0; i < CrumbPointCount; i++)
            {
                // With no rim or crumb seeds there is nothing to choose from, so any point of the
                // pane serves.
                bool anywhere = collected.Count == 0 || b.kind == Kind.Laminated;
                crumb_at.Add(OnGlass(anywhere ? OnPane() : collected[rnd.Next(collected.Count)]));
            }
        }

        /// <summary>A plane point back on the glass, or on the plane through the hit when no triangle holds it.</summary>
        private Vector3 OnGlass(Vector2 p)
        {
            for (int t = 0; t < Triangles; t++)
            {
                if (p.X < fx0[t] || p.X > fx1[t] || p.Y < fy0[t] || p.Y > fy1[t])
                    continue;
                var (q0, q1, q2) = (q[3 * t], q[3 * t + 1], q[3 * t + 2]);
                float det = Cross(q1 - q0, q2 - q0);
                if (MathF.Abs(det) < 1e-12f)
                    continue;
                // Weights of p along the triangle's two sides. The one percent margin below lets
                // points on a shared edge pass despite rounding.
                float s = Cross(p - q0, q2 - q0) / det;
                float u = Cross(q1 - q0, p - q0) / det;
                if (s < -0.01f || u < -0.01f || s + u > 1.01f)
                    continue;
                Vector3 p0 = b.pos[3 * t];
                // The same weights applied to the corners in space put the point on the real
                // surface, even where the pane bends away from its plane.
                return p0 + (b.pos[3 * t + 1] - p0) * s + (b.pos[3 * t + 2] - p0) * u;
            }
            return b.hit + ax * p.X + ay * p.Y;
        }

        /// <summary>
        /// Twice the signed area of the triangle spanned by a and c, positive when c lies
        /// anticlockwise of a.
        /// </summary>
        public static float Cross(Vector2 a, Vector2 c) => a.X * c.Y - a.Y * c.X;

        public static Vector2 Turn(Vector2 v, float angle)
        {
            var (sin, cos) = MathF.SinCos(angle);
            return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
        }
    }
}
