using System.Numerics;
using Varnok.Game.Build.Catalog;
using Varnok.Game.Build.Layouts;
using Varnok.Game.Collision;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Tuning;
using Varnok.Game.World;
using Varnok.Game.World.Maps;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Build.Layer;

/// <summary>
/// The props that the player placed on the loaded map: their display objects, and what each kind hands to the
/// simulation (collision triangles, rigid boxes, machines). It loads the chosen layout while the map builds and saves
/// the last build when an edit ends. Positions are in render space. Main thread.
/// </summary>
public sealed partial class UserPropLayer
{
    public const string RootName = "UserProps";
    public const string PropPrefix = "UserProp_";

    private const string Log_ = "[Qor|UserProps] ";

    /// <summary>A coordinate this far out, in metres, is not a place on any map.</summary>
    private const float InsaneCoordinate = 100000;
    private const float LeastRotationLength = 0.0001f;

    private static UserPropLayer? s_current;

    private readonly SceneMap m_map;
    private readonly QorTerrain m_terrain;
    private readonly Collisions m_coll;
    private readonly string m_scene;
    private readonly SceneObject m_root;
    private readonly List<Placed> m_props = [];
    private readonly List<int> m_tri_buf = [];
    private bool m_editing;
    private int m_source = PropSlots.LastBuild;
    private bool m_keep_last;
    private int m_rev;
    private int m_saved_rev;
    private string m_saved_sig = "";
    private string m_sig = "";
    private int m_sig_rev = -1;
    private Rect m_map_rect;
    private readonly float m_mesh_top;

    /// <summary>The stored record of one prop, and the element of a layout file.</summary>
    public sealed class Rec
    {
        public string id = "";
        public Vector3 pos;
        public Quaternion rot = Quaternion.Identity;

        public Rec Copy() =>
            new()
            {
                id = id,
                pos = pos,
                rot = rot,
            };
    }

    /// <summary>One prop on the map.</summary>
    public sealed class Placed(Rec rec, PropCatalog.Entry entry, SceneObject go)
    {
        public readonly Rec rec = rec;
        public readonly PropCatalog.Entry entry = entry;
        public readonly SceneObject go = go;
        public readonly List<int> tris = [];
        public SceneMapMover? mover;

        public bool IsPhysics => entry.kind is PropCatalog.Kind.Physics or PropCatalog.Kind.Dummy;
        public bool IsMachine => entry.kind == PropCatalog.Kind.Machine;
        public bool IsDummy => entry.kind == PropCatalog.Kind.Dummy;
    }

    private UserPropLayer(SceneMap map, QorTerrain terrain, Collisions collisions)
    {
        m_map = map;
        m_terrain = terrain;
        m_coll = collisions;
        m_scene = SceneOf(map);
        m_root = new SceneObject(RootName, map.Owner.Root);
        m_root.LocalPosition = Vector3.Zero;
        m_root.LocalRotation = Quaternion.Identity;
        m_map_rect = GroundRect(map, collisions);
        var bounds = collisions.getCollisionAAB();
        m_mesh_top = bounds.isNull() || bounds.isInfinite() ? float.NaN : bounds.getMaximum().Y;
    }

    public static UserPropLayer? Current => s_current;

    public IReadOnlyList<Placed> Props => m_props;
    public bool Editing => m_editing;
    public string SceneName => m_scene;
    public SceneMap Map => m_map;
    public int Source => m_source;
    public bool HasProps => m_props.Count > 0;
    public int CountPhysics => m_props.Count(p => p.entry.kind == PropCatalog.Kind.Physics);
    public int CountMachines => m_props.Count(p => p.IsMachine);
    public int CountDummies => m_props.Count(p => p.IsDummy);

    /// <summary>Called by the terrain after the map's own collision and before its prop world is built.</summary>
    public static void OnMapLoading(SceneMap? map, QorTerrain terrain, Collisions? collisions)
    {
        s_current = null;
        if (map is null || collisions is null)
            return;
        try
        {
            s_current = new UserPropLayer(map, terrain, collisions);
            s_current.Load();
        }
        catch (Exception exception)
        {
            Log.Error(exception);
        }
    }

    public static void OnMapUnloaded()
    {
        s_current = null;
        if (!EngineFixes.propcat_lazy)
            return;
        PropCatalog.Release();
        s_mesh_shells.Clear();
        s_mesh_data.Clear();
    }

    public static void ResetStatics()
    {
        s_current = null;
        s_mesh_shells.Clear();
        s_mesh_data.Clear();
    }

    /// <summary>True when the layout differs from the stored last build; moving a prop away and back is no change.</summary>
    public bool HasUnsavedBuild
    {
        get
        {
            if (m_rev == m_saved_rev)
                return false;
            if (m_sig_rev != m_rev)
            {
                m_sig = Signature();
                m_sig_rev = m_rev;
            }

            return m_sig != m_saved_sig;
        }
    }

    public string Signature() => PropSlots.SignatureOf(m_props.Select(p => (p.rec.id, p.rec.pos, p.rec.rot)));

    public void MarkInStep()
    {
        m_saved_rev = m_rev;
        m_saved_sig = m_sig = Signature();
        m_sig_rev = m_rev;
    }

    public PropSlots.Layout ToLayout() =>
        new()
        {
            map = m_scene,
            physics = CountPhysics,
            props = [.. m_props.Select(p => p.rec.Copy())],
        };

    /// <summary>
    /// Writes the layout to a slot or the last build. Before the first overwrite of a last build that this visit did
    /// not load, the stored one is set aside; when that fails the save fails too and the flag stays, so that the only
    /// copy of the earlier build is never written over.
    /// </summary>
    public bool SaveTo(int source)
    {
        if (source == PropSlots.Empty)
            return false;
        var layout = ToLayout();
        if (source == PropSlots.LastBuild && m_keep_last)
        {
            if (!PropSlots.KeepLastBuild(m_scene, layout, m_source))
                return false;
            m_keep_last = false;
        }

        if (!PropSlots.WriteLayout(m_scene, source, layout))
            return false;
        if (source == PropSlots.LastBuild)
            MarkInStep();
        else
            m_source = source;
        return true;
    }

    /// <summary>Replaces the props by a stored layout while editing; the number placed, or -1.</summary>
    public int LoadFrom(int source)
    {
        if (!m_editing || PropCatalog.Instance is null)
            return -1;
        if (PropSlots.ReadLayout(m_scene, source) is not { } layout)
            return -1;
        ClearAll();
        Fill(layout, register: false);
        m_source = source;
        m_rev++;
        return m_props.Count;
    }

    private static string SceneOf(SceneMap map) => Stage.SceneName;

    private void Load()
    {
        int source = PropSlots.TakeNextLoad(m_scene);
        m_source = source;
        m_keep_last = source != PropSlots.LastBuild;
        if (source != PropSlots.Empty && (EngineFixes.propcat_lazy || PropCatalog.Instance is not null))
            LoadLayout(source);
        MarkInStep();
        SyncDummies();
    }

    private void LoadLayout(int source)
    {
        if (PropSlots.ReadLayout(m_scene, source) is not { } layout)
            return;
        if (EngineFixes.propcat_lazy && (layout.props.Count == 0 || PropCatalog.Instance is null))
            return;
        int skipped = Fill(layout, register: true);
        Log.Info(
            $"{Log_}'{m_scene}' {PropSlots.Name(source)}: {m_props.Count} placed props loaded ({skipped} skipped)"
        );
    }

    /// <summary>Places a layout's records within the limits; the number skipped.</summary>
    private int Fill(PropSlots.Layout layout, bool register)
    {
        var catalog = PropCatalog.Instance;
        if (catalog is null)
            return layout.props.Count;
        int physics = CountPhysics;
        int machines = CountMachines;
        int dummies = CountDummies;
        int skipped = 0;
        foreach (var rec in layout.props)
        {
            var entry = catalog.Find(rec?.id);
            if (rec is null || entry is null || !Sane(rec.pos) || m_props.Count >= catalog.maxProps)
            {
                skipped++;
                continue;
            }

            bool full = entry.kind switch
            {
                PropCatalog.Kind.Physics => physics >= catalog.maxPhysics,
                PropCatalog.Kind.Machine => machines >= catalog.maxMachines || !entry.IsMachine,
                PropCatalog.Kind.Dummy => dummies >= catalog.maxDummies,
                _ => false,
            };
            if (full)
            {
                skipped++;
                continue;
            }

            var placed = Spawn(entry, rec.pos, Normalised(rec.rot));
            switch (entry.kind)
            {
                case PropCatalog.Kind.Physics:
                    physics++;
                    break;
                case PropCatalog.Kind.Dummy:
                    dummies++;
                    break;
                case PropCatalog.Kind.Machine:
                    machines++;
                    if (register)
                        RegisterTris(placed);
                    break;
                default:
                    if (register)
                        RegisterTris(placed);
                    break;
            }
        }

        return skipped;
    }

    private static bool Sane(Vector3 pos) =>
        float.IsFinite(pos.X)
        && float.IsFinite(pos.Y)
        && float.IsFinite(pos.Z)
        && MathF.Abs(pos.X) < InsaneCoordinate
        && MathF.Abs(pos.Y) < InsaneCoordinate
        && MathF.Abs(pos.Z) < InsaneCoordinate;

    internal static Quaternion Normalised(Quaternion rot)
    {
        float length = rot.Length();
        return length > LeastRotationLength && float.IsFinite(length) ? rot * (1 / length) : Quaternion.Identity;
    }

    /// <summary>The map's ground in render x and z: the collision bounds united with the terrain's square.</summary>
    private static Rect GroundRect(SceneMap map, Collisions collisions)
    {
        Rect? rect = null;
        var bounds = collisions.getCollisionAAB();
        if (!bounds.isNull() && !bounds.isInfinite())
        {
            var a = QorSpace.ToRender(bounds.getMinimum());
            var b = QorSpace.ToRender(bounds.getMaximum());
            rect = Rect.FromMinMax(
                new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Z, b.Z)),
                new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Z, b.Z))
            );
        }

        if (map.terrain is { } terrain)
        {
            var origin = terrain.Owner.Position;
            var size = terrain.Heightmap.Size;
            var square = new Rect(origin.X, origin.Z, size.X, size.Z);
            rect = rect is { } first ? Union(first, square) : square;
        }

        if (rect is not { } found || found.Width < 1 || found.Height < 1)
            return default;
        return found;
    }

    private static Rect Union(Rect a, Rect b) => Rect.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));
}
