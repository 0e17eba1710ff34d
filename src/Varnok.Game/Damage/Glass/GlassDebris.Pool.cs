/*
 * Recycles the piece objects that show broken glass and fills their meshes from cut cells. Take
 * picks a piece that is not live or makes one, Setup marks it live and clears its last use, Upload
 * or UploadRim builds its mesh, and Release hides it for a later Take. Setup has to come before
 * Upload and before a rim is assigned, because it zeroes the hull count and the rim. Mesh data
 * passes through one shared set of static lists, so meshes must be built one at a time on one
 * thread.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Game.Damage.Glass;

// The pool of piece objects and the upload of cut cells into their meshes.
public sealed partial class GlassDebris
{
    public const int HULL_POINTS = 24;
    public const int MAX_RIMS = 12;

    /// <summary>Loose pieces allowed at each effect quality.</summary>
    public static readonly int[] MAX_PIECES = [8, 12, 18, 24];

    /// <summary>
    /// Parallel lists with one entry per vertex, reused between uploads; s_up_t holds the triangle
    /// indices into them.
    /// </summary>
    private static readonly List<Vector3> s_up_v = [];
    private static readonly List<Vector3> s_up_n = [];
    private static readonly List<Vector2> s_up_uv0 = [];
    private static readonly List<Vector4> s_up_uv3 = [];
    private static readonly List<Vector4> s_up_uv4 = [];
    private static readonly List<int> s_up_t = [];
    private static Mesh? s_warm_mesh;

    /// <summary>A one-triangle mesh with the piece layout, for drawing the glass shaders once before they are needed.</summary>
    public static Mesh WarmMesh()
    {
        // Tested for destruction as well as null, since this static field can outlive the mesh it
        // holds.
        if (s_warm_mesh is { IsDestroyed: false })
            return s_warm_mesh;
        ClearUpload();
        s_up_v.AddRange([Vector3.Zero, new Vector3(0.5f, 0, 0), new Vector3(0, 0.5f, 0)]);
        for (int i = 0; i < 3; i++)
        {
            s_up_n.Add(-Vector3.UnitZ);
            s_up_uv0.Add(Vector2.Zero);
            s_up_uv3.Add(new Vector4(-10));
            s_up_uv4.Add(Vector4.Zero);
        }
        s_up_t.AddRange([0, 2, 1]);
        s_warm_mesh = new Mesh("Qor Glass Piece Warm");
        Fill(s_warm_mesh);
        ClearUpload();
        return s_warm_mesh;
    }

    /// <summary>A free piece, or none when the caps of its role are reached.</summary>
    private Piece? Take(bool rim)
    {
        // Fading pieces do not count against the cap, so more pieces than MAX_PIECES can be live
        // while old ones fade out.
        int count = 0;
        Piece? oldestResting = null;
        foreach (Piece piece in m_pieces)
        {
            if (!piece.live || (piece.rim != null) != rim || piece.fade >= 0)
                continue;
            count++;
            if (!rim && piece.resting && (oldestResting == null || piece.born < oldestResting.born))
                oldestResting = piece;
        }
        if (!rim && count >= MAX_PIECES[m_quality])
        {
            if (oldestResting == null)
                return null;
            // This frees a place in the count, not the object: at quality 2, with 18 loose pieces
            // counted, the oldest resting one starts to fade and the new glass takes another
            // object.
            oldestResting.fade = 0;
        }
        if (rim && count >= MAX_RIMS)
            return null;

        // The piece stays not live until Setup runs, so a second Take before that could return the
        // same one.
        foreach (Piece piece in m_pieces)
        {
            if (!piece.live)
                return piece;
        }
        var made = new Piece(Owner);
        m_pieces.Add(made);
        return made;
    }

    /// <summary>
    /// Leaves area, ground_at, the hull points and the mesh as the last use left them; the caller
    /// fills those it needs.
    /// </summary>
    private static void Setup(Piece piece, object? owner, Kind kind, Color tint, Material? material, Vector3 face)
    {
        (piece.owner, piece.kind, piece.tint, piece.face) = (owner, kind, tint, face);
        piece.mr.Material = material;
        (piece.vel, piece.spin, piece.hull_n, piece.ground) = (Vector3.Zero, Vector3.Zero, 0, float.NegativeInfinity);
        (piece.resting, piece.rest, piece.flight, piece.fade) = (false, 0, 0, -1);
        (piece.rim, piece.born, piece.live) = (null, Clock.Time, true);
        piece.go.LocalScale = Vector3.One;
        piece.go.SetActive(true);
    }

    private void Release(Piece piece)
    {
        (piece.live, piece.rim, piece.owner) = (false, null, null);
        piece.go.SetActive(false);
    }

    private static void Upload(Piece piece, Cell cell, Vector3 origin)
    {
        ClearUpload();
        Append(cell, origin);
        Fill(piece.mesh);
        // A longer hull is thinned evenly: of 30 points, slot 4 takes point 5 and slot 23 takes
        // point 28. Up to 24 points, each is kept.
        int count = Math.Min(cell.hull.Length, HULL_POINTS);
        for (int i = 0; i < count; i++)
            piece.hull[i] = cell.hull[cell.hull.Length * i / count] - origin;
        piece.hull_n = count;
    }

    /// <summary>
    /// Needs piece.rim to be set already; joins all its cells into one mesh without moving them.
    /// </summary>
    private static void UploadRim(Piece piece)
    {
        ClearUpload();
        foreach (Cell cell in piece.rim!.cells)
            Append(cell, Vector3.Zero);
        Fill(piece.mesh);
    }

    private static void ClearUpload()
    {
        s_up_v.Clear();
        s_up_n.Clear();
        s_up_uv0.Clear();
        s_up_uv3.Clear();
        s_up_uv4.Clear();
        s_up_t.Clear();
    }

    private static void Append(Cell cell, Vector3 origin)
    {
        // Read before the positions are added, because a cell's indices start at zero: after a
        // first cell of 10 vertices, index 2 of the next becomes 12.
        int first = s_up_v.Count;
        foreach (Vector3 p in cell.pos)
            s_up_v.Add(p - origin);
        s_up_n.AddRange(cell.nrm);
        s_up_uv0.AddRange(cell.uv0);
        s_up_uv3.AddRange(cell.uv3);
        s_up_uv4.AddRange(cell.uv4);
        foreach (int index in cell.tris)
            s_up_t.Add(first + index);
    }

    private static void Fill(Mesh mesh)
    {
        mesh.Clear();
        mesh.SetPositions(CollectionsMarshal.AsSpan(s_up_v));
        mesh.SetNormals(CollectionsMarshal.AsSpan(s_up_n));
        mesh.SetUvs(0, CollectionsMarshal.AsSpan(s_up_uv0));
        mesh.SetUvs(3, CollectionsMarshal.AsSpan(s_up_uv3));
        mesh.SetUvs(4, CollectionsMarshal.AsSpan(s_up_uv4));
        mesh.SetIndices(0, CollectionsMarshal.AsSpan(s_up_t));
        mesh.RecalculateBounds();
    }

    /// <summary>One pooled piece of glass with its own mesh, a child of the hub's object.</summary>
    public sealed class Piece
    {
        public readonly SceneObject go;
        public readonly Mesh mesh;
        public readonly MeshView mr;
        public bool live;
        public object? owner;
        public Kind kind;
        public Color tint;
        public float area;
        public Vector3 vel;
        public Vector3 spin;

        /// <summary>The pane normal in the piece's own frame.</summary>
        public Vector3 face;
        public readonly Vector3[] hull = new Vector3[HULL_POINTS];
        public int hull_n;
        public float ground = float.NegativeInfinity;
        public Vector3 ground_at;
        public bool resting;
        public float rest;
        public float flight;
        /// <summary>
        /// Below zero means not fading; Take leaves out pieces at zero or more.
        /// </summary>
        public float fade = -1;
        public float born;
        /// <summary>
        /// Null for a loose piece; Step uses this to choose between StepRim and StepLoose.
        /// </summary>
        public Rim? rim;

        public Piece(SceneObject hub)
        {
            go = new SceneObject("GlassPiece", active: false);
            go.SetParent(hub);
            mesh = new Mesh("Qor Glass Piece") { IsDynamic = true };
            mr = go.Add(new MeshView(mesh));
            mr.CastShadows = ShadowCasting.Off;
            mr.ReceiveShadows = false;
        }
    }
}
