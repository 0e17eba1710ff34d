/*
 * Marks the vertices of a vehicle's meshes that belong to lamps and sums triangle counts and
 * centroids for each lamp slot. BeginSpawn finds the table and makes a Spawn; for each mesh
 * BeginMesh picks the matching sel rows, then WriteMesh goes through the submeshes and writes the
 * slots into a texture coordinate set. Triangles that no row claims but whose material has a
 * default unit wait in static lists until FinishMesh, when the marks of the whole mesh are known.
 * AddProp counts default-unit triangles only and marks nothing. MakePlacement supplies the
 * transform that brings vertices into vehicle-file space, where boxes and sides are tested.
 */
using System.Numerics;
using Varnok.Game.Content.Meshes;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;

namespace Varnok.Game.Damage.Lamps;

// The marking pass of a spawn: which lamp instance each triangle of the vehicle's meshes belongs to.
public static partial class LampGlowData
{
    /// <summary>
    /// Slot 0 means no lamp. Unit u uses 2u+1 and 2u+2, so the highest slot is 62, which also fits
    /// the bytes of s_slot.
    /// </summary>
    private const int Slots = STATE_WIDTH;
    private const int LampUvSet = 6;

    /// <summary>Metres within which a node's computed place snaps to its written one.</summary>
    public const double FILE_POS_TOL = 0.005;
    private const double FILE_POS_TOL_SQ = FILE_POS_TOL * FILE_POS_TOL;
    private const double DegenerateLength = 1e-12;

    // Shared by every spawn, which never overlap. Main thread.
    private static byte[] s_slot = [];
    /// <summary>
    /// Entry i here and entry i of s_deferred_centroid describe the same triangle, so both lists
    /// are filled and cleared together.
    /// </summary>
    private static readonly List<(int A, int B, int C, int Slot)> s_deferred = [];
    private static readonly List<Vector3d> s_deferred_centroid = [];

    /// <summary>A double-precision point of vehicle-file space.</summary>
    public readonly record struct Vector3d(double X, double Y, double Z)
    {
        public static Vector3d operator +(Vector3d a, Vector3d b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

        public static Vector3d operator -(Vector3d a, Vector3d b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

        public static Vector3d operator *(Vector3d a, double k) => new(a.X * k, a.Y * k, a.Z * k);

        public static Vector3d From(Vector3 v) => new(v.X, v.Y, v.Z);

        public double Length => Math.Sqrt(X * X + Y * Y + Z * Z);

        public static Vector3d Cross(Vector3d a, Vector3d b) =>
            new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
    }

    /// <summary>Where a mesh sits in vehicle-file space: its origin and the matrix from mesh space.</summary>
    public readonly record struct Placement(
        bool ok,
        double px,
        double py,
        double pz,
        double m00,
        double m01,
        double m02,
        double m10,
        double m11,
        double m12,
        double m20,
        double m21,
        double m22
    )
    {
        /// <summary>A render-mesh vertex in vehicle-file space; the minus undoes the render meshes' z negation.</summary>
        public Vector3d ToTruck(Vector3 v) =>
            new(
                px + m00 * v.X + m01 * v.Y - m02 * v.Z,
                py + m10 * v.X + m11 * v.Y - m12 * v.Z,
                pz + m20 * v.X + m21 * v.Y - m22 * v.Z
            );
    }

    public static Spawn? BeginSpawn(string? file_name, Vector3 origin) =>
        Find(file_name) is { } table ? new Spawn(table, origin) : null;

    public static Placement MakePlacement(
        bool has_ref,
        Vector3 @ref,
        Vector3 x,
        Vector3 y,
        Vector3 offset,
        Quaternion rot
    )
    {
        Vector3d r = Vector3d.From(@ref);
        Vector3d position;
        Vector3d ex,
            ny,
            ez;
        if (has_ref)
        {
            Vector3d dx = Vector3d.From(x) - r;
            Vector3d dy = Vector3d.From(y) - r;
            // The order dy, dx sets the normal's direction: dx = (1,0,0) and dy = (0,0,1) give
            // (0,1,0), and ez then becomes (0,0,1), the same axes as without a reference.
            Vector3d n = Vector3d.Cross(dy, dx);
            // Equal or collinear points give no normal and would divide by zero. The default
            // Placement has ok false, which WriteMesh and AddProp turn away. A zero dy needs no
            // test of its own, since it makes n zero too.
            if (dx.Length <= DegenerateLength || n.Length <= DegenerateLength)
                return default;
            ny = n * (1 / n.Length);
            ex = dx * (1 / dx.Length);
            ez = Vector3d.Cross(ex, ny);
            // dx and dy are used at full length here, so offset.X and offset.Y are fractions of
            // those edges, while offset.Z is a distance along the unit normal. The matrix uses the
            // unit axes instead, so it does not stretch the mesh.
            position = r + dx * offset.X + dy * offset.Y + ny * offset.Z;
        }
        else
        {
            position = r + Vector3d.From(offset);
            (ex, ny, ez) = (new(1, 0, 0), new(0, 1, 0), new(0, 0, 1));
        }

        // The standard rotation matrix of a unit quaternion; another length would add scale or
        // skew.
        double qx = rot.X,
            qy = rot.Y,
            qz = rot.Z,
            qw = rot.W;
        double[,] R =
        {
            { 1 - 2 * (qy * qy + qz * qz), 2 * (qx * qy - qz * qw), 2 * (qx * qz + qy * qw) },
            { 2 * (qx * qy + qz * qw), 1 - 2 * (qx * qx + qz * qz), 2 * (qy * qz - qx * qw) },
            { 2 * (qx * qz - qy * qw), 2 * (qy * qz + qx * qw), 1 - 2 * (qx * qx + qy * qy) },
        };
        // F has the columns ex, n̂ and ez.
        double[,] F =
        {
            { ex.X, ny.X, ez.X },
            { ex.Y, ny.Y, ez.Y },
            { ex.Z, ny.Z, ez.Z },
        };
        var m = new double[3, 3];
        // Adding everything up tests twelve values at once, since a NaN in any of them makes the
        // sum NaN. NaN input reaches this point because the length comparisons above are false for
        // it.
        double sum = position.X + position.Y + position.Z;
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                m[i, j] = F[i, 0] * R[0, j] + F[i, 1] * R[1, j] + F[i, 2] * R[2, j];
                sum += m[i, j];
            }
        }
        return new Placement(
            !double.IsNaN(sum),
            position.X,
            position.Y,
            position.Z,
            m[0, 0],
            m[0, 1],
            m[0, 2],
            m[1, 0],
            m[1, 1],
            m[1, 2],
            m[2, 0],
            m[2, 1],
            m[2, 2]
        );
    }

    /// <summary>The stock mesh key that a garage kit part ("kit4f…-stock") replaces, or none.</summary>
    public static string? KitStockKey(string key)
    {
        // The length test comes first, as key[4] would fail on a shorter key.
        if (key.Length <= 6 || !key.StartsWith("kit4", StringComparison.Ordinal) || "fhr".IndexOf(key[4]) < 0)
            return null;
        int dash = key.IndexOf('-');
        // The first dash splits the key: "kit4f-hood" gives "hood" and "kit4r-a-b" gives "a-b". A
        // dash at the very end leaves no stock name and gives null.
        return dash > 4 && dash < key.Length - 1 ? key[(dash + 1)..] : null;
    }

    /// <summary>
    /// Gives back the memory that the largest mesh made the shared buffers grow to. They grow again
    /// on demand, but it must not run between EvaluateSubmesh and FinishMesh, which still need the
    /// marks.
    /// </summary>
    public static void ReleaseScratch()
    {
        if (s_slot.Length == 0 && s_deferred.Count == 0)
            return;
        s_slot = [];
        s_deferred.Clear();
        s_deferred.TrimExcess();
        s_deferred_centroid.Clear();
        s_deferred_centroid.TrimExcess();
    }

    /// <summary>One spawn's marking state and per-slot triangle counts and centroids. Main thread, during a spawn.</summary>
    public sealed class Spawn(Table table, Vector3 origin)
    {
        public readonly Table table = table;
        public readonly Vector3 origin = origin;
        /// <summary>
        /// Indexed by slot, for triangles claimed by a sel row. The sums are not divided here:
        /// sum_x[slot] / tris[slot] is the mean, and a slot with 0 triangles has none.
        /// </summary>
        public readonly int[] tris = new int[Slots];
        public readonly double[] sum_x = new double[Slots];
        public readonly double[] sum_y = new double[Slots];
        public readonly double[] sum_z = new double[Slots];
        /// <summary>
        /// The same sums for triangles that only their material's default unit covers, kept apart
        /// from the claimed ones.
        /// </summary>
        public readonly int[] def_tris = new int[Slots];
        public readonly double[] def_x = new double[Slots];
        public readonly double[] def_y = new double[Slots];
        public readonly double[] def_z = new double[Slots];
        public int meshes;
        public int vertices;
        public readonly List<string> mesh_log = [];
        /// <summary>
        /// Names of materials that have claimed triangles but no mat row in the table, each listed
        /// once.
        /// </summary>
        public readonly List<string> no_mat = [];

        private Vector3[] m_file_pos = [];
        private bool[] m_file_has = [];
        private string m_mesh = "";
        private readonly List<Sel> m_rows = [];
        private readonly List<Sel> m_sub_rows = [];
        /// <summary>
        /// Slot of the current submesh's default unit, or 0 for none. SetupSubmesh sets it for
        /// EvaluateSubmesh.
        /// </summary>
        private int m_sub_def;
        private bool m_sub_has_mat;
        private string m_sub_mat = "";
        private bool m_mesh_uv;

        public void SetNodeFilePos(int node, Vector3 pos)
        {
            if (node < 0)
                return;
            if (node >= m_file_pos.Length)
            {
                // Both arrays grow to the same size, at least doubling: node 0 makes 64 entries
                // and node 64 makes 128. FilePosOr checks the length of one and indexes both.
                int size = Math.Max(node + 1, Math.Max(64, 2 * m_file_pos.Length));
                Array.Resize(ref m_file_pos, size);
                Array.Resize(ref m_file_has, size);
            }
            m_file_pos[node] = pos;
            m_file_has[node] = true;
        }

        /// <summary>
        /// Subtracting the spawn origin brings the position into the space of the written ones
        /// before they are compared.
        /// </summary>
        public Vector3 FilePos(int node, Vector3 abs) => FilePosOr(node, abs - origin);

        public Vector3 FilePosOr(int node, Vector3 pos)
        {
            // The cast turns a negative node into a huge number, so one comparison covers both
            // ends of the range.
            if ((uint)node >= m_file_has.Length || !m_file_has[node])
                return pos;
            Vector3 written = m_file_pos[node];
            // Only a position less than 0.005 from the written one is replaced by it; a node
            // further off keeps the position passed in.
            return Vector3.DistanceSquared(written, pos) < FILE_POS_TOL_SQ ? written : pos;
        }

        /// <summary>
        /// Must come before WriteMesh, which works on the rows and the uv flag chosen here. True
        /// means the submeshes are worth a look, not that a lamp was found.
        /// </summary>
        public bool BeginMesh(string name)
        {
            m_mesh = MeshKey(name);
            s_deferred.Clear();
            s_deferred_centroid.Clear();
            m_rows.Clear();
            m_mesh_uv = false;
            string? stock = KitStockKey(m_mesh);
            // m_rows keeps the table's order, which later decides between rows that claim the same
            // triangle.
            foreach (Sel sel in table.sels)
            {
                if (!MatchesMesh(sel, stock))
                    continue;
                m_rows.Add(sel);
                m_mesh_uv |= sel.has_uv;
            }
            // Without a matching row the mesh can still count for a default unit, and which
            // materials it has is not known yet.
            return m_rows.Count > 0 || table.any_default;
        }

        private bool MatchesMesh(Sel sel, string? stock)
        {
            string mesh = sel.mesh!;
            if (sel.mesh_prefix ? m_mesh.StartsWith(mesh, StringComparison.Ordinal) : m_mesh == mesh)
                return true;
            // For a kit part standing in for a stock mesh, prefix rows and rows with tris= do not
            // carry over: triangle numbers belong to one mesh's own index order.
            if (stock == null || sel.mesh_prefix || sel.tris != null)
                return false;
            // For "kit4f-hood" the stock key is "hood", so rows for "hood" and for "abc-hood" both
            // match.
            return mesh == stock || mesh.EndsWith("-" + stock, StringComparison.Ordinal);
        }

        /// <summary>
        /// Narrows m_rows to the rows for this material and finds its default slot. False means no
        /// triangle of the submesh can count.
        /// </summary>
        public bool SetupSubmesh(string? material, int submeshes)
        {
            m_sub_mat = material?.ToLowerInvariant() ?? "";
            m_sub_rows.Clear();
            foreach (Sel sel in m_rows)
            {
                if (sel.mat != null && sel.mat != m_sub_mat)
                    continue;
                // Triangle numbers start at 0 in each submesh, so tris= is clear only with a
                // material or when there is just one submesh.
                if (sel.tris == null || sel.mat != null || submeshes == 1)
                {
                    m_sub_rows.Add(sel);
                    continue;
                }
                if (sel.warned)
                    continue;
                // The flag sits on the row of the cached table, so the warning is logged once per
                // loaded table, not once per spawn.
                sel.warned = true;
                Log.Warning(
                    $"[Qor] LampGlow table {table.key} line {sel.line}: tris= without mat= on mesh '{m_mesh}' ({submeshes} submeshes), row ignored there"
                );
            }
            Mat? mat = table.FindMat(m_sub_mat);
            m_sub_has_mat = mat != null;
            // A default unit has a fixed side, so its single slot is 2u+1: unit 3 gives 7.
            m_sub_def = mat is { unit: >= 0 } ? mat.unit * 2 + 1 : 0;
            return m_sub_rows.Count > 0 || m_sub_def != 0;
        }

        /// <summary>
        /// Returns true only when at least one vertex was marked and the coordinate set was
        /// written. The default-unit counts may have changed even when it returns false.
        /// </summary>
        public bool WriteMesh(Mesh? mesh, OgreMeshData? data, Placement placement)
        {
            int n = mesh?.VertexCount ?? 0;
            int k = mesh?.SubmeshCount ?? 0;
            if (n <= 0 || k <= 0 || data == null || !placement.ok)
                return false;

            Vector3[]? positions = null;
            Vector2[]? uvs = null;
            bool used = false;
            for (int s = 0; s < k && s < data.GetNumSubMeshes(); s++)
            {
                if (mesh!.PrimitiveOf(s) != Primitive.Triangles)
                    continue;
                string material = data.GetSubMesh(s).materialName;
                if (!SetupSubmesh(material, k))
                    continue;
                // Positions are fetched and the marks cleared only once a submesh matters, so
                // meshes without lamps skip that work.
                if (!used)
                {
                    positions = mesh.GetPositions();
                    // Texture coordinates are read only if a matching row tests them. If they are
                    // missing or their count differs, null goes on and rows with uv= claim
                    // nothing.
                    uvs = m_mesh_uv && mesh.Has(VertexKind.Uv0) ? mesh.GetUvs(0) : null;
                    if (positions.Length != n)
                        return false;
                    if (s_slot.Length < n)
                        s_slot = new byte[n];
                    // The buffer is shared and may be longer than this mesh, so the first n
                    // entries must lose the marks of the mesh before.
                    Array.Clear(s_slot, 0, n);
                    used = true;
                }
                EvaluateSubmesh(material, k, mesh.Indices(s), positions!, uvs?.Length == n ? uvs : null, placement);
            }
            if (!used)
                return false;
            // Must wait until the last submesh is done, because submeshes can share vertices and a
            // later one may still mark them.
            FinishMesh();

            int marked = 0;
            for (int i = 0; i < n; i++)
            {
                if (s_slot[i] != 0)
                    marked++;
            }
            if (marked == 0)
                return false;

            var uv6 = new Vector2[n];
            // Marked vertices carry the slot's texel centre in x and the tag in y; the others are
            // zero in both.
            for (int i = 0; i < n; i++)
                uv6[i] = s_slot[i] != 0 ? new Vector2(SlotU(s_slot[i]), UV6_TAG) : Vector2.Zero;
            mesh!.SetUvs(LampUvSet, uv6);
            meshes++;
            vertices += marked;
            mesh_log.Add($"{m_mesh}: {marked} of {n} vertices");
            return true;
        }

        internal void EvaluateSubmesh(
            string? material,
            int submeshes,
            ReadOnlySpan<int> indices,
            Vector3[] positions,
            Vector2[]? uvs,
            Placement placement
        )
        {
            // Sets the rows up again, which gives the same result after WriteMesh's call and lets
            // the method be called without it, as long as BeginMesh has run.
            if (!SetupSubmesh(material, submeshes) || indices.Length < 3)
                return;
            int n = positions.Length;
            // t counts skipped triangles too, so it stays in step with the numbers in tris=. One
            // or two indices left at the end are passed over.
            for (int t = 0; 3 * t + 2 < indices.Length; t++)
            {
                int a = indices[3 * t];
                int b = indices[3 * t + 1];
                int c = indices[3 * t + 2];
                if ((uint)a >= n || (uint)b >= n || (uint)c >= n)
                    continue;
                Vector3d centroid = Centroid(placement, positions[a], positions[b], positions[c]);
                Vector2 uv = uvs != null ? (uvs[a] + uvs[b] + uvs[c]) / 3 : default;
                // The first row in table order that claims the triangle wins, so a narrow row has
                // to stand before a wider one.
                Sel? claim = m_sub_rows.Find(row => Claims(row, t, uvs != null, uv, centroid));
                if (claim != null)
                    Mark(claim, a, b, c, centroid);
                else if (m_sub_def != 0)
                {
                    s_deferred.Add((a, b, c, m_sub_def));
                    s_deferred_centroid.Add(centroid);
                }
            }
        }

        /// <summary>
        /// Each limit the row has must hold, with the edges of ranges and boxes included. A
        /// centroid at z = 0 counts for side 2.
        /// </summary>
        private static bool Claims(Sel row, int triangle, bool has_uv, Vector2 uv, Vector3d centroid)
        {
            if (row.tris != null && !InRanges(row.tris, triangle))
                return false;
            if (row.has_uv && (!has_uv || uv.X < row.u0 || uv.X > row.u1 || uv.Y < row.v0 || uv.Y > row.v1))
                return false;
            if (row.has_box && !InBox(row, centroid))
                return false;
            return row.side switch
            {
                1 => centroid.Z > 0,
                2 => centroid.Z <= 0,
                _ => true,
            };
        }

        private static bool InBox(Sel row, Vector3d p) =>
            p.X >= row.x0 && p.X <= row.x1 && p.Y >= row.y0 && p.Y <= row.y1 && p.Z >= row.z0 && p.Z <= row.z1;

        private void Mark(Sel row, int a, int b, int c, Vector3d centroid)
        {
            Unit unit = table.units[row.unit];
            // Unit 3 with automatic side gives slot 7 for z above 0 and slot 8 for z at or below
            // 0; a fixed side always gives 7.
            int slot = row.unit * 2 + 1 + (unit.side == SIDE_AUTO && centroid.Z <= 0 ? 1 : 0);
            tris[slot]++;
            sum_x[slot] += centroid.X;
            sum_y[slot] += centroid.Y;
            sum_z[slot] += centroid.Z;
            // A vertex holds one slot, so where triangles of different slots share it the first
            // mark stays. The triangle itself is counted either way.
            foreach (int vertex in (ReadOnlySpan<int>)[a, b, c])
            {
                if (s_slot[vertex] == 0)
                    s_slot[vertex] = (byte)slot;
            }
            if (!m_sub_has_mat && !no_mat.Contains(m_sub_mat))
                no_mat.Add(m_sub_mat);
        }

        public static Vector3d Centroid(Placement placement, Vector3 a, Vector3 b, Vector3 c) =>
            (placement.ToTruck(a) + placement.ToTruck(b) + placement.ToTruck(c)) * (1.0 / 3);

        /// <summary>Default-unit triangles count for their material's slot when none of their vertices is a lamp.</summary>
        internal void FinishMesh()
        {
            for (int i = 0; i < s_deferred.Count; i++)
            {
                var (a, b, c, slot) = s_deferred[i];
                // One marked corner is enough to leave the triangle out of the default count.
                if (s_slot[a] != 0 || s_slot[b] != 0 || s_slot[c] != 0)
                    continue;
                AddDefault(slot, s_deferred_centroid[i]);
            }
            s_deferred.Clear();
            s_deferred_centroid.Clear();
        }

        /// <summary>
        /// Works without BeginMesh and uses none of the shared buffers, so sel rows have no effect
        /// on props.
        /// </summary>
        public void AddProp(Mesh? mesh, OgreMeshData? data, Placement placement)
        {
            if (!table.any_default || mesh == null || data == null || !placement.ok)
                return;
            Vector3[]? positions = null;
            for (int s = 0; s < mesh.SubmeshCount && s < data.GetNumSubMeshes(); s++)
            {
                if (table.FindMat(data.GetSubMesh(s).materialName.ToLowerInvariant()) is not { unit: >= 0 } mat)
                    continue;
                if (mesh.PrimitiveOf(s) != Primitive.Triangles)
                    continue;
                positions ??= mesh.GetPositions();
                ReadOnlySpan<int> indices = mesh.Indices(s);
                for (int t = 0; 3 * t + 2 < indices.Length; t++)
                {
                    int a = indices[3 * t];
                    int b = indices[3 * t + 1];
                    int c = indices[3 * t + 2];
                    if ((uint)a >= positions.Length || (uint)b >= positions.Length || (uint)c >= positions.Length)
                        continue;
                    AddDefault(mat.unit * 2 + 1, Centroid(placement, positions[a], positions[b], positions[c]));
                }
            }
        }

        private void AddDefault(int slot, Vector3d centroid)
        {
            def_tris[slot]++;
            def_x[slot] += centroid.X;
            def_y[slot] += centroid.Y;
            def_z[slot] += centroid.Z;
        }
    }
}
