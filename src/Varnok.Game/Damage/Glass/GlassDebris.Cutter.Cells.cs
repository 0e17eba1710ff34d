/*
 * Cuts a glass pane into piece meshes. Around each seed it forms a convex polygon in the pane's 2D
 * plane, clips the pane's triangles to it and thickens the result into a slab. Cut drives this in
 * order: BuildGrid indexes the seeds, Voronoi makes a polygon, CutCell clips, Measure weighs, and
 * BuildCell meshes what goes into rim or loose. Clipping carries weights over each triangle's
 * corners, so flat points map back to 3D attributes. The working buffers are fields reused from
 * cell to cell, so a cutter can handle one cell at a time.
 */
using System.Numerics;

namespace Varnok.Game.Damage.Glass;

public sealed partial class GlassDebris
{
    // The cells: each seed's Voronoi region narrowed by its cuts, the pane's triangles clipped to it, and the slab
    // mesh closed around them.
    public sealed partial class Cutter
    {
        private const int GridMax = 64;
        private const float GridMargin = 0.1f;
        private const float GridCellMin = 0.02f;
        /// <summary>
        /// A squared distance: seeds closer than 1e-5 count as the same point.
        /// </summary>
        private const float Coincident = 1e-10f;
        /// <summary>
        /// Compared with twice the area in the pattern plane when clipping, but with the true 3D
        /// area when meshing.
        /// </summary>
        private const float FlatTriangle = 1e-9f;
        /// <summary>
        /// Positions are rounded to a tenth of a millimetre before they are compared.
        /// </summary>
        private const float WeldPerMetre = 10000;
        private const float NoWeb = -10;

        private float gcell;
        private Vector2 glo;
        private int gx;
        private int gy;
        private int[] gstart = [];
        private int[] gitems = [];
        /// <summary>
        /// Not readonly, because ClipHalf swaps the two lists: the current polygon is in poly_a
        /// after each cut, and poly_b is scratch.
        /// </summary>
        private List<Vector2> poly_a = [];
        private List<Vector2> poly_b = [];
        private List<BPoint> clip_a = [];
        private List<BPoint> clip_b = [];
        private readonly Dictionary<(long, long, long), int> weld = [];
        private readonly Dictionary<long, int> uses = [];
        /// <summary>
        /// Welded vertex indices, three per clipped triangle, including triangles that
        /// FrontTriangles will drop.
        /// </summary>
        private readonly List<int> front = [];
        /// <summary>
        /// The front triangles that survived, as vertex indices; both the back face and the walls
        /// are derived from this list.
        /// </summary>
        private readonly List<int> ft = [];

        private void Cut()
        {
            BuildGrid();
            // The starting box reaches past the pane, by 0.15 on each side for a pane 1 wide, so
            // border cells end at the pane's own triangles and not at the box.
            Vector2 margin = (hi - lo) * 0.1f + new Vector2(0.05f);
            (Vector2 boxLo, Vector2 boxHi) = (lo - margin, hi + margin);
            var shards = new List<Shard>();
            float kept = 0;
            for (int i = 0; i < seeds.Count; i++)
            {
                // A skipped seed is still in the grid and still cuts its neighbours, so its ground
                // becomes a gap whose area stays in crumb_area.
                if (roles[i] == Role.Crumbs || (roles[i] == Role.Rim && !can_rim))
                    continue;
                // Zero makes Voronoi leave out the inner cut, so the rim cell keeps its full
                // depth.
                float sliver = 0;
                if (roles[i] == Role.Rim && Value >= (b.kind == Kind.Tempered ? 0.75f : 0.45f))
                    sliver = Value * 0.007f + 0.005f;

                List<Corner> corners = CutCell(Voronoi(i, boxLo, boxHi, sliver));
                if (corners.Count < 3)
                    continue;
                var (area, center) = Measure(corners);
                // A piece below the minimum gets no mesh and is not added to kept, so its area is
                // left to the crumbs.
                if (area < (roles[i] == Role.Rim ? MIN_TOOTH : MIN_PIECE))
                    continue;
                if (roles[i] == Role.Rim)
                {
                    rim.Add(BuildCell(corners));
                    kept += area;
                }
                else
                {
                    shards.Add(new Shard(corners, center, area));
                }
            }

            // Largest first, because the limit below takes pieces from the front of the list.
            shards.Sort(static (x, y) => y.area.CompareTo(x.area));
            if (b.kind == Kind.Laminated && can_rim && shards.Count > 1 && Value < 0.4f)
            {
                // The piece whose centre lies farthest from the hit stays in the rim. It must
                // leave the list, or the loop below would build it a second time as a loose piece.
                Shard far = shards[0];
                foreach (Shard shard in shards)
                {
                    if (Vector3.DistanceSquared(shard.center, b.hit) > Vector3.DistanceSquared(far.center, b.hit))
                        far = shard;
                }
                rim.Add(BuildCell(far.tris));
                kept += far.area;
                shards.Remove(far);
            }
            // Shards past this limit are never meshed, and their area stays in crumb_area.
            int most = b.kind switch
            {
                Kind.Tempered => 6,
                Kind.Laminated => 4,
                _ => 3,
            };
            foreach (Shard shard in shards.Take(most))
            {
                loose.Add(BuildCell(shard.tris));
                kept += shard.area;
            }
            // Takes away what became rim or loose pieces: 0.5 with 0.3 kept leaves 0.2. The floor
            // stops a kept sum larger than the starting area from turning it negative.
            crumb_area = MathF.Max(0, crumb_area - kept);
        }

        /// <summary>
        /// Sorts the seeds into square grid cells by counting. Must run before Voronoi, which reads
        /// gcell, gstart and gitems to find neighbours.
        /// </summary>
        private void BuildGrid()
        {
            glo = lo - new Vector2(GridMargin);
            float width = hi.X - lo.X + 2 * GridMargin;
            float height = hi.Y - lo.Y + 2 * GridMargin;
            int k = seeds.Count < 2 ? 1 : seeds.Count;
            // Aims at about one seed per grid cell: 25 seeds on a 1 by 1 area give a side of 0.2.
            // The second bound makes the side large enough for GridMax columns and rows to span
            // the area.
            gcell = MathF.Max(
                MathF.Max(GridCellMin, MathF.Sqrt(width * height / k)),
                MathF.Max(width / GridMax, height / GridMax)
            );
            gx = Columns(width / gcell);
            gy = Columns(height / gcell);

            gstart = new int[gx * gy + 1];
            var cellOf = new int[seeds.Count];
            for (int i = 0; i < seeds.Count; i++)
            {
                cellOf[i] = GridX(seeds[i].X) + GridY(seeds[i].Y) * gx;
                // Counts are stored one place ahead, so the running sum turns them into start
                // offsets. Counts of 2, 0 and 1 become 0, 2, 2, 3, and cell c owns gitems from
                // gstart[c] up to but not including gstart[c + 1].
                gstart[cellOf[i] + 1]++;
            }
            for (int c = 0; c < gx * gy; c++)
                gstart[c + 1] += gstart[c];
            gitems = new int[seeds.Count];
            // A copy serves as write cursors, because gstart itself must keep the offsets for
            // later lookups.
            var next = (int[])gstart.Clone();
            for (int i = 0; i < seeds.Count; i++)
                gitems[next[cellOf[i]]++] = i;
        }

        /// <summary>
        /// A quotient that is infinite or not a number gives one column, so the array sizes stay
        /// valid.
        /// </summary>
        private static int Columns(float quotient) =>
            float.IsFinite(quotient) ? Math.Clamp((int)MathF.Ceiling(quotient), 1, GridMax) : 1;

        /// <summary>
        /// The clamp puts a point beyond the grid into the nearest border column, so the result can
        /// be used as an index.
        /// </summary>
        private int GridX(float x) => Math.Clamp((int)((x - glo.X) / gcell), 0, gx - 1);

        private int GridY(float y) => Math.Clamp((int)((y - glo.Y) / gcell), 0, gy - 1);

        /// <summary>The cell of a seed as a counter-clockwise polygon; empty when nothing is left of it.</summary>
        private List<Vector2> Voronoi(int i, Vector2 boxLo, Vector2 boxHi, float sliver)
        {
            poly_a.Clear();
            poly_a.AddRange([boxLo, new Vector2(boxHi.X, boxLo.Y), boxHi, new Vector2(boxLo.X, boxHi.Y)]);
            // Each seed owns three half-planes in cuts, with the normal in X and Y and the offset
            // in Z; a zero normal marks an empty slot.
            for (int c = 0; c < 3 && poly_a.Count > 2; c++)
            {
                Vector3 cut = cuts[3 * i + c];
                if (cut.X != 0 || cut.Y != 0)
                    ClipHalf(new Vector2(cut.X, cut.Y), cut.Z);
            }
            if (sliver > 0 && poly_a.Count > 2)
            {
                // The first cut keeps dot(n, x) <= Z; this one, with the normal reversed, keeps
                // dot(n, x) >= Z - FrameSlack - sliver. Together they leave a strip along that cut
                // which is FrameSlack + sliver deep when n has unit length.
                Vector3 frame = cuts[3 * i];
                ClipHalf(-new Vector2(frame.X, frame.Y), FrameSlack - frame.Z + sliver);
            }
            if (poly_a.Count < 3)
                return [];

            Vector2 p = seeds[i];
            // The squared distance from the seed to the farthest polygon corner. A seed at least
            // twice that distance away has a bisector that cannot reach the polygon.
            float r2 = MaxDist2(p);
            int cx = GridX(p.X);
            int cy = GridY(p.Y);
            // Visits the grid in square rings around the seed's own cell, nearest first, so that
            // early cuts shrink the polygon and end the search sooner.
            for (int j = 0; poly_a.Count > 2; j++)
            {
                // Seeds in ring j are at least gcell * (j - 1) away. With gcell 0.1 and a farthest
                // corner at 0.09, ring 3 starts at 0.2, beyond 0.18, and the search ends.
                if (j >= 2 && gcell * (j - 1) * (gcell * (j - 1)) >= 4 * r2)
                    break;
                if (j > gx && j > gy)
                    break;
                for (int row = cy - j; row <= cy + j; row++)
                {
                    if (row < 0 || row >= gy)
                        continue;
                    // The top and bottom rows of a ring are walked in full, the rows between only
                    // at their two ends. Ring 0 has to count as a whole row, or the step would be
                    // 0 and the loop would not end.
                    bool wholeRow = j == 0 || row == cy - j || row == cy + j;
                    for (int column = cx - j; column <= cx + j; column += wholeRow ? 1 : 2 * j)
                    {
                        if (column < 0 || column >= gx)
                            continue;
                        if (!ClipByCell(i, p, row * gx + column, ref r2))
                            return [];
                    }
                }
            }
            // Returned as a copy, since the next seed reuses poly_a.
            return [.. poly_a];
        }

        /// <summary>Cuts the polygon by the bisectors of the seeds of one grid cell; false when nothing is left.</summary>
        private bool ClipByCell(int i, Vector2 p, int cell, ref float r2)
        {
            for (int k = gstart[cell]; k < gstart[cell + 1]; k++)
            {
                int other = gitems[k];
                if (other == i)
                    continue;
                Vector2 s = seeds[other];
                Vector2 v = s - p;
                float lengthSq = v.LengthSquared();
                // Coincident seeds have no usable bisector and do not cut each other; seeds beyond
                // twice the farthest corner cannot cut at all.
                if (lengthSq < Coincident || lengthSq > 4 * r2)
                    continue;
                // The half-plane on this seed's side of the midpoint: for p = (0, 0) and s = (2,
                // 0) the offset is 2 and x <= 1 remains. If nothing was cut, r2 is still right.
                if (!ClipHalf(v, Vector2.Dot(v, (p + s) / 2)))
                    continue;
                if (poly_a.Count < 3)
                    return false;
                // The smaller radius tightens both the distance test here and the ring limit in
                // Voronoi.
                r2 = MaxDist2(p);
            }
            return true;
        }

        private float MaxDist2(Vector2 p)
        {
            float most = 0;
            foreach (Vector2 point in poly_a)
                most = MathF.Max(most, Vector2.DistanceSquared(point, p));
            return most;
        }

        /// <summary>Keeps the part of the polygon where dot(normal, x) is at most the offset; false when all was kept.</summary>
        private bool ClipHalf(Vector2 normal, float offset)
        {
            bool outside = false;
            foreach (Vector2 point in poly_a)
                outside |= Vector2.Dot(normal, point) > offset;
            if (!outside)
                return false;

            poly_b.Clear();
            for (int k = 0; k < poly_a.Count; k++)
            {
                Vector2 v = poly_a[k];
                Vector2 w = poly_a[(k + 1) % poly_a.Count];
                float dv = Vector2.Dot(normal, v) - offset;
                float dw = Vector2.Dot(normal, w) - offset;
                if (dv <= 0)
                    poly_b.Add(v);
                // A crossing is added only when the ends lie strictly on opposite sides, so a
                // corner on the line is not added twice. With dv = -1 and dw = 3 the new point
                // lies a quarter of the way from v to w.
                if ((dv < 0 && dw > 0) || (dv > 0 && dw < 0))
                    poly_b.Add(v + (w - v) * (dv / (dv - dw)));
            }
            (poly_a, poly_b) = (poly_b, poly_a);
            return true;
        }

        /// <summary>The corners of the pane's triangles clipped to a polygon, three per triangle.</summary>
        private List<Corner> CutCell(List<Vector2> polygon)
        {
            var corners = new List<Corner>();
            if (polygon.Count < 3)
                return corners;
            Vector2 min = polygon[0];
            Vector2 max = polygon[0];
            foreach (Vector2 point in polygon)
                (min, max) = (Vector2.Min(min, point), Vector2.Max(max, point));

            for (int t = 0; t < Triangles; t++)
            {
                // Skips triangles whose bounds miss the polygon's bounds, before any exact
                // clipping.
                if (fx1[t] < min.X || fx0[t] > max.X || fy1[t] < min.Y || fy0[t] > max.Y)
                    continue;
                var (q0, q1, q2) = (q[3 * t], q[3 * t + 1], q[3 * t + 2]);
                // A triangle that is nearly a line in the pattern plane cannot be clipped there.
                // It goes in whole if its centroid is in the cell, with unit weights that
                // reproduce its own corners.
                if (MathF.Abs(Cross(q1 - q0, q2 - q0)) < FlatTriangle)
                {
                    if (InsideCell(polygon, (q0 + q1 + q2) / 3))
                        corners.AddRange([Lerp(t, Vector3.UnitX), Lerp(t, Vector3.UnitY), Lerp(t, Vector3.UnitZ)]);
                    continue;
                }
                ClipTriangle(t, polygon, corners);
            }
            return corners;
        }

        /// <summary>
        /// Clips the triangle by each polygon edge in turn, keeping the left side; this needs a
        /// convex, counter-clockwise polygon, as Voronoi gives. The triangle's own winding does not
        /// matter.
        /// </summary>
        private void ClipTriangle(int t, List<Vector2> polygon, List<Corner> corners)
        {
            clip_a.Clear();
            clip_a.AddRange([
                new BPoint(q[3 * t], Vector3.UnitX),
                new BPoint(q[3 * t + 1], Vector3.UnitY),
                new BPoint(q[3 * t + 2], Vector3.UnitZ),
            ]);
            for (int e = 0; e < polygon.Count && clip_a.Count >= 3; e++)
            {
                Vector2 a = polygon[e];
                Vector2 edge = polygon[(e + 1) % polygon.Count] - a;
                clip_b.Clear();
                for (int k = 0; k < clip_a.Count; k++)
                {
                    BPoint v = clip_a[k];
                    BPoint w = clip_a[(k + 1) % clip_a.Count];
                    float sv = Cross(edge, v.p - a);
                    float sw = Cross(edge, w.p - a);
                    if (sv >= 0)
                        clip_b.Add(v);
                    if ((sv < 0 && sw > 0) || (sv > 0 && sw < 0))
                    {
                        float f = sv / (sv - sw);
                        // Point and weights move by the same fraction, so the weights still
                        // describe the point and still add up to 1.
                        clip_b.Add(new BPoint(v.p + (w.p - v.p) * f, v.w + (w.w - v.w) * f));
                    }
                }
                (clip_a, clip_b) = (clip_b, clip_a);
            }
            // The clipped shape is convex, so a fan from its first point covers it: four points
            // give two triangles, and fewer than three give none.
            for (int k = 1; k + 1 < clip_a.Count; k++)
                corners.AddRange([Lerp(t, clip_a[0].w), Lerp(t, clip_a[k].w), Lerp(t, clip_a[k + 1].w)]);
        }

        /// <summary>
        /// Points on an edge count as inside; the polygon must be convex and counter-clockwise.
        /// </summary>
        private static bool InsideCell(List<Vector2> polygon, Vector2 point)
        {
            for (int e = 0; e < polygon.Count; e++)
            {
                Vector2 a = polygon[e];
                if (Cross(polygon[(e + 1) % polygon.Count] - a, point - a) < 0)
                    return false;
            }
            return true;
        }

        /// <summary>A corner inside triangle t, with every attribute interpolated.</summary>
        private Corner Lerp(int t, Vector3 w)
        {
            int i = 3 * t;
            Vector3 normal = w.X * b.nrm[i] + w.Y * b.nrm[i + 1] + w.Z * b.nrm[i + 2];
            float length = normal.Length();
            // Blended normals are shorter than 1 where the corners disagree, hence the rescaling;
            // one too short to give a direction becomes zero.
            return new Corner(
                w.X * b.pos[i] + w.Y * b.pos[i + 1] + w.Z * b.pos[i + 2],
                length > EdgeFloor ? normal / length : Vector3.Zero,
                w.X * b.uv0[i] + w.Y * b.uv0[i + 1] + w.Z * b.uv0[i + 2],
                w.X * b.uv3[i] + w.Y * b.uv3[i + 1] + w.Z * b.uv3[i + 2],
                w.X * b.uv4[i] + w.Y * b.uv4[i + 1] + w.Z * b.uv4[i + 2]
            );
        }

        /// <summary>
        /// Sums true 3D areas and weights each triangle's centroid by its area. The list must not
        /// be empty, since a total area of zero falls back to the first corner.
        /// </summary>
        private static (float area, Vector3 center) Measure(List<Corner> corners)
        {
            float area = 0;
            var sum = Vector3.Zero;
            for (int k = 0; k + 2 < corners.Count; k += 3)
            {
                var (p0, p1, p2) = (corners[k].pos, corners[k + 1].pos, corners[k + 2].pos);
                float a = Vector3.Cross(p1 - p0, p2 - p0).Length() / 2;
                area += a;
                sum += a * (p0 + p1 + p2) / 3;
            }
            return (area, area > 0 ? sum / area : corners[0].pos);
        }

        /// <summary>Closes the clipped triangles into a thin slab: front, back and the walls along its outline.</summary>
        private Cell BuildCell(List<Corner> corners)
        {
            var cell = new CellBuilder();
            WeldFront(corners, cell);
            float area = FrontTriangles(cell, out Vector3 centroids);
            // The front vertices are 0 to n - 1 and their back copies n to 2n - 1. The count is
            // taken now because the lists grow below.
            int n = cell.pos.Count;
            Vector3 center =
                area > 0 ? centroids / area
                : n > 0 ? cell.pos[0]
                : Vector3.Zero;
            // Has to come before the back and the walls, which copy the front's crack channels.
            WriteCrackChannels(cell);

            for (int k = 0; k < n; k++)
                cell.Add(cell.pos[k] - cell.nrm[k] * thick, -cell.nrm[k], cell.uv0[k], cell.uv3[k], cell.uv4[k]);
            int frontIndices = ft.Count;
            // The back triangles use the same vertices shifted by n, with two corners swapped so
            // that they face the other way.
            for (int k = 0; k < frontIndices; k += 3)
                cell.tris.AddRange([ft[k], ft[k + 1], ft[k + 2], n + ft[k], n + ft[k + 2], n + ft[k + 1]]);
            SideWalls(cell);
            return cell.Finish(center, area);
        }

        /// <summary>
        /// Clipping emits separate corners for each triangle; merging equal positions gives
        /// neighbours the same indices, which SideWalls needs to tell inner edges from the outline.
        /// The first corner at a position supplies the normal and texture values.
        /// </summary>
        private void WeldFront(List<Corner> corners, CellBuilder cell)
        {
            weld.Clear();
            front.Clear();
            foreach (Corner corner in corners)
            {
                Vector3 p = corner.pos;
                // For example, x = 0.12341 and x = 0.12344 both round to 1234 and share a vertex
                // if y and z match too.
                var key = (Round(p.X * WeldPerMetre), Round(p.Y * WeldPerMetre), Round(p.Z * WeldPerMetre));
                if (!weld.TryGetValue(key, out int index))
                {
                    weld.Add(key, index = cell.pos.Count);
                    // Turned to the pane's normal side, because the slab's thickness is laid off
                    // against this normal.
                    Vector3 normal = Vector3.Dot(corner.nrm, b.normal) < 0 ? -corner.nrm : corner.nrm;
                    cell.Add(p, normal, corner.uv0, corner.uv3, corner.uv4);
                }
                front.Add(index);
            }
        }

        /// <summary>The front triangles, facing the pane's normal; returns their area and the weighted centroid sum.</summary>
        private float FrontTriangles(CellBuilder cell, out Vector3 centroids)
        {
            ft.Clear();
            float area = 0;
            centroids = Vector3.Zero;
            for (int k = 0; k + 2 < front.Count; k += 3)
            {
                var (a, bb, c) = (front[k], front[k + 1], front[k + 2]);
                // Welding can merge two corners of a tiny triangle, which then has no surface
                // left.
                if (a == bb || bb == c || a == c)
                    continue;
                var (pa, pb, pc) = (cell.pos[a], cell.pos[bb], cell.pos[c]);
                Vector3 cross = Vector3.Cross(pb - pa, pc - pa);
                float triangle = cross.Length() / 2;
                if (triangle < FlatTriangle)
                    continue;
                if (Vector3.Dot(cross, b.normal) >= 0)
                    ft.AddRange([a, bb, c]);
                else
                    ft.AddRange([a, c, bb]);
                area += triangle;
                // The centroid times the area, so BuildCell divides the sum by the total area.
                centroids += triangle / 3 * (pa + pb + pc);
            }
            return area;
        }

        /// <summary>Crazed tempered glass and webbed laminated glass get the pattern laid out over the whole pane.</summary>
        private void WriteCrackChannels(CellBuilder cell)
        {
            bool crazed = b.kind == Kind.Tempered && !web;
            if (!crazed && !web)
                return;
            float a = web ? web_size : CRAZE_TILE;
            for (int k = 0; k < cell.pos.Count; k++)
            {
                // Measured from the hit point along shared axes, so the pattern runs on from one
                // piece to the next. With a web_size of 0.4, a vertex 0.1 along ax gets u = 0.25,
                // stored as 0.75, since a web is centred at 0.5.
                float u = Vector3.Dot(cell.pos[k] - b.hit, ax) / a;
                float v = Vector3.Dot(cell.pos[k] - b.hit, ay) / a;
                cell.uv3[k] = web ? new Vector4(u + 0.5f, v + 0.5f, NoWeb, NoWeb) : new Vector4(u, v, NoWeb, NoWeb);
                cell.uv4[k] = web ? new Vector4(a, 0, 1, 0) : new Vector4(a, 0, CRAZE_LEVEL, 0);
            }
        }

        /// <summary>
        /// Adds a wall under each outline edge, found as an edge that just one front triangle uses.
        /// A square of two triangles has five edges; the diagonal is counted twice and the other
        /// four get walls.
        /// </summary>
        private void SideWalls(CellBuilder cell)
        {
            uses.Clear();
            for (int k = 0; k < ft.Count; k++)
            {
                long key = EdgeKey(ft[k], ft[Next(k)]);
                uses[key] = uses.GetValueOrDefault(key) + 1;
            }
            for (int k = 0; k < ft.Count; k++)
            {
                int a = ft[k];
                int c = ft[Next(k)];
                if (uses[EdgeKey(a, c)] != 1)
                    continue;
                Vector3 pa = cell.pos[a];
                Vector3 pc = cell.pos[c];
                // The front winds counter-clockwise about its normal, so edge direction cross
                // normal points out of the piece.
                Vector3 side = Vector3.Cross(pc - pa, cell.nrm[a]);
                float length = side.Length();
                side = length > EdgeFloor ? side / length : Vector3.Zero;
                cell.hull.Add(pa);
                // Each wall gets four vertices of its own, because its normal differs from those
                // of the faces it meets.
                int v = cell.pos.Count;
                cell.Add(pa, side, cell.uv0[a], cell.uv3[a], cell.uv4[a]);
                cell.Add(pc, side, cell.uv0[c], cell.uv3[c], cell.uv4[c]);
                cell.Add(pc - cell.nrm[c] * thick, side, cell.uv0[c], cell.uv3[c], cell.uv4[c]);
                cell.Add(pa - cell.nrm[a] * thick, side, cell.uv0[a], cell.uv3[a], cell.uv4[a]);
                cell.tris.AddRange([v, v + 2, v + 1, v, v + 3, v + 2]);
            }
        }

        /// <summary>One vertex of the pane with all its attributes.</summary>
        private readonly record struct Corner(Vector3 pos, Vector3 nrm, Vector2 uv0, Vector4 uv3, Vector4 uv4);

        /// <summary>A polygon point while clipping a triangle, with its weights over the triangle's corners.</summary>
        private readonly record struct BPoint(Vector2 p, Vector3 w);

        /// <summary>A clipped cell before it is meshed.</summary>
        private sealed record Shard(List<Corner> tris, Vector3 center, float area);

        /// <summary>
        /// The five vertex lists run in parallel and grow together through Add, so an index is
        /// valid in each of them.
        /// </summary>
        private sealed class CellBuilder
        {
            public readonly List<Vector3> pos = [];
            public readonly List<Vector3> nrm = [];
            public readonly List<Vector2> uv0 = [];
            public readonly List<Vector4> uv3 = [];
            public readonly List<Vector4> uv4 = [];
            public readonly List<int> tris = [];
            public readonly List<Vector3> hull = [];

            public void Add(Vector3 p, Vector3 n, Vector2 t0, Vector4 t3, Vector4 t4)
            {
                pos.Add(p);
                nrm.Add(n);
                uv0.Add(t0);
                uv3.Add(t3);
                uv4.Add(t4);
            }

            public Cell Finish(Vector3 center, float area) =>
                new()
                {
                    pos = [.. pos],
                    nrm = [.. nrm],
                    uv0 = [.. uv0],
                    uv3 = [.. uv3],
                    uv4 = [.. uv4],
                    tris = [.. tris],
                    hull = [.. hull],
                    center = center,
                    area = area,
                };
        }
    }

    /// <summary>A finished piece mesh in render space, with its outline. Made by a cut, then owned by the main thread.</summary>
    public sealed class Cell
    {
        /// <summary>
        /// Front vertices first, then as many back ones in the same order, then four for each wall.
        /// </summary>
        public Vector3[] pos = [];
        public Vector3[] nrm = [];
        public Vector2[] uv0 = [];
        public Vector4[] uv3 = [];
        public Vector4[] uv4 = [];
        public int[] tris = [];
        /// <summary>
        /// The front-side starting point of each outline edge, in triangle order and not in order
        /// around the outline.
        /// </summary>
        public Vector3[] hull = [];
        public Vector3 center;
        /// <summary>
        /// The front face alone, after welding; the back and the walls are not counted.
        /// </summary>
        public float area;
    }
}
