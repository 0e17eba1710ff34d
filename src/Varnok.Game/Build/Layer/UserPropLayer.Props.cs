using System.Numerics;
using Varnok.Game.Build.Catalog;
using Varnok.Game.Dummy;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Maths;
using Varnok.Game.World.Maps;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Build.Layer;

// Spawning, moving and removing props, their collision triangles, and the switch between play and editing.
public sealed partial class UserPropLayer
{
    /// <summary>A triangle smaller than this (twice its area, squared, in square metres) is no surface.</summary>
    private const float LeastDoubleAreaSquared = 1e-8f;

    /// <summary>A shell at least this wide and deep, in metres, is solid: nothing may tunnel through it.</summary>
    private const float SolidShellMetres = 1;

    /// <summary>Tilts below this many degrees leave a prop's shells bounded as if it stood level.</summary>
    private const float LeastTiltDegrees = 0.5f;
    private const float LevelDot = 0.999999f;

    private Vector3[] m_shell_lo = [];
    private Vector3[] m_shell_hi = [];
    private bool[] m_shell_seen = [];

    /// <summary>Spawns a prop with its rotation normalised; it has no collision triangles yet.</summary>
    public Placed Add(PropCatalog.Entry entry, Vector3 pos, Quaternion rot) => Spawn(entry, pos, Normalised(rot));

    /// <summary>Moves a prop; its triangles are freed and come back when the edit ends.</summary>
    public void Move(Placed p, Vector3 pos, Quaternion rot)
    {
        p.rec.pos = pos;
        p.rec.rot = Normalised(rot);
        m_rev++;
        p.go.SetPose(pos, p.rec.rot);
        if (p.mover is { } mover)
            mover.phase = Phase(pos);
        UnregisterTris(p);
    }

    public void Remove(Placed p)
    {
        UnregisterTris(p);
        p.go.DestroyNow();
        if (m_props.Remove(p))
            m_rev++;
    }

    /// <summary>Brings back a prop from its record, as undo does; none when its id is not in the catalogue.</summary>
    public Placed? Restore(Rec rec)
    {
        if (PropCatalog.Instance?.Find(rec.id) is not { } entry)
            return null;
        return Spawn(entry, rec.pos, Normalised(rec.rot));
    }

    public void ClearAll()
    {
        foreach (var p in m_props.ToArray())
            Remove(p);
    }

    /// <summary>Enters editing: the map's own boxes and machines run, the user's stand at their placed poses.</summary>
    public void BeginEdit()
    {
        if (m_editing)
            return;
        var manager = App.g_game_context?.GetActorManager();
        manager?.SyncWithSimThread();
        double clock = manager?.GetSimClock() ?? 0;
        if (m_terrain.GetPropWorld() is { } world)
        {
            world.Reset();
            world.SyncVisuals(clock);
        }

        m_terrain.RebuildPropWorld(box => !box.Owner.IsWithin(m_root), mover => !mover.Owner.IsWithin(m_root));
        foreach (var p in m_props)
            p.mover?.RestoreRestPose();
        if (m_terrain.GetPropWorld() is { } rebuilt)
        {
            rebuilt.PoseMachines(clock);
            rebuilt.SyncVisuals(clock);
        }

        foreach (var p in m_props)
        {
            p.go.SetPose(p.rec.pos, p.rec.rot);
            p.go.SetActive(true);
            p.go.Get<MeshView>()?.Enabled = true;
        }

        m_editing = true;
        CrashDummySystem.BeginPropEdit();
    }

    /// <summary>Leaves editing: collision comes back, every prop joins the prop world, and a changed layout is saved.</summary>
    public void EndEdit()
    {
        if (!m_editing)
            return;
        App.g_game_context?.GetActorManager()?.SyncWithSimThread();
        foreach (var p in m_props)
        {
            if (p.entry.kind is PropCatalog.Kind.Static or PropCatalog.Kind.Machine && p.tris.Count == 0)
                RegisterTris(p);
        }

        m_terrain.RebuildPropWorld();
        m_editing = false;
        SyncDummies();
        if (HasUnsavedBuild)
            SaveTo(Layouts.PropSlots.LastBuild);
    }

    /// <summary>
    /// Hands the dummy system a place for every placed dummy, its feet at the bottom centre of the prop and its heading
    /// the prop's turn about the vertical; the real dummy stands there, so the prop's own mesh is hidden.
    /// </summary>
    public void SyncDummies()
    {
        var places = new List<Vector4>();
        foreach (var p in m_props)
        {
            if (!p.IsDummy)
                continue;
            var feet = p.rec.pos + Vector3.Transform(new Vector3(0, -p.entry.size.Y / 2, 0), p.rec.rot);
            places.Add(new Vector4(feet, p.rec.rot.EulerAngles().Y));
            p.go.Get<MeshView>()?.Enabled = false;
        }
        CrashDummySystem.SetPropPlaces(places);
    }

    /// <summary>Adds the prop's mesh to the map's collision world, in simulation space.</summary>
    public void RegisterTris(Placed p)
    {
        UnregisterTris(p);
        var mesh = p.entry.collisionMesh ?? p.entry.mesh;
        Vector3[] vertices;
        try
        {
            vertices = mesh?.GetPositions() ?? [];
        }
        catch (Exception)
        {
            vertices = [];
        }

        if (mesh is null || vertices.Length == 0)
        {
            Log.Warning(Log_ + "no readable collision mesh for " + p.entry.id);
            return;
        }

        var gm = m_coll.getGroundModelByString(p.entry.groundModel) ?? m_coll.defaultgm;
        var world = new Vector3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
            world[i] = QorSpace.FromRender(p.rec.pos + Vector3.Transform(vertices[i], p.rec.rot));

        var shells = MeshShells(mesh, vertices);
        BoundShells(shells, vertices, p.rec.rot);
        int counter = 0;
        for (int submesh = 0; submesh < mesh.SubmeshCount; submesh++)
        {
            var indices = mesh.Indices(submesh);
            for (int t = 0; t + 2 < indices.Length; t += 3, counter++)
            {
                var (p0, p1, p2) = (world[indices[t]], world[indices[t + 1]], world[indices[t + 2]]);
                if (Vector3.Cross(p1 - p0, p2 - p0).LengthSquared() < LeastDoubleAreaSquared)
                    continue;
                int shell = shells.tri[counter];
                var extent = m_shell_hi[shell] - m_shell_lo[shell];
                bool solid = extent.X >= SolidShellMetres && extent.Z >= SolidShellMetres;
                int index = m_coll.addCollisionTri(p0, p2, p1, gm, reuse: true, solid: solid);
                if (index >= 0)
                    p.tris.Add(index);
            }
        }
    }

    public void UnregisterTris(Placed p)
    {
        foreach (int index in p.tris)
            m_coll.freeCollisionTri(index);
        p.tris.Clear();
    }

    /// <summary>
    /// Splits a rotation into a turn about the vertical and the tilt left over, so that rotation = yaw × tilt; the
    /// tilt's angle in degrees.
    /// </summary>
    internal static (Quaternion Tilt, float TiltDegrees) SplitYaw(Quaternion rot)
    {
        float yaw = rot.EulerAngles().Y;
        var tilt = Quaternion.Inverse(Geometry.Euler(0, yaw, 0)) * rot;
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(tilt, Quaternion.Identity)), 1);
        float degrees = dot > LevelDot ? 0 : 2 * MathF.Acos(dot) * Scalar.RadToDeg;
        return (tilt, degrees);
    }

    /// <summary>Each shell's bounds in the prop's yaw frame, so that a turn about the vertical never changes them.</summary>
    private void BoundShells(Shells shells, Vector3[] vertices, Quaternion rot)
    {
        var (tilt, degrees) = SplitYaw(rot);
        bool tilted = degrees > LeastTiltDegrees;
        if (m_shell_lo.Length < shells.count)
        {
            m_shell_lo = new Vector3[shells.count];
            m_shell_hi = new Vector3[shells.count];
            m_shell_seen = new bool[shells.count];
        }

        Array.Clear(m_shell_seen, 0, shells.count);
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = tilted ? Vector3.Transform(vertices[i], tilt) : vertices[i];
            int shell = shells.vert[i];
            if (!m_shell_seen[shell])
            {
                (m_shell_lo[shell], m_shell_hi[shell], m_shell_seen[shell]) = (v, v, true);
                continue;
            }

            m_shell_lo[shell] = Vector3.Min(m_shell_lo[shell], v);
            m_shell_hi[shell] = Vector3.Max(m_shell_hi[shell], v);
        }
    }

    private Placed Spawn(PropCatalog.Entry entry, Vector3 pos, Quaternion rot)
    {
        var go = new SceneObject(PropPrefix + entry.id, m_root);
        go.SetPose(pos, rot);
        go.Add(new MeshView(entry.mesh, entry.Materials));
        var placed = new Placed(
            new Rec
            {
                id = entry.id,
                pos = pos,
                rot = rot,
            },
            entry,
            go
        );
        if (entry.IsMachine)
            placed.mover = AddMachine(go, entry, pos);
        if (entry.kind == PropCatalog.Kind.Physics)
        {
            go.Add(
                new SceneMapRigidBox
                {
                    size = entry.size,
                    mass = entry.mass,
                    friction = entry.friction,
                    restitution = entry.restitution,
                    groundModel = entry.groundModel,
                    startAwake = true,
                }
            );
        }

        m_props.Add(placed);
        m_rev++;
        return placed;
    }

    private static SceneMapMover AddMachine(SceneObject go, PropCatalog.Entry entry, Vector3 pos)
    {
        var def = entry.machine!;
        var machine = new SceneObject("Machine", go);
        machine.LocalPosition = def.pivot;
        machine.LocalRotation = Quaternion.Identity;
        var mover = machine.Add(
            new SceneMapMover
            {
                motion = def.motion,
                axis = def.axis,
                amplitude = def.amplitude,
                period = def.period,
                pressTiming = def.pressTiming,
                groundModel = def.groundModel,
                friction = def.friction,
                phase = Phase(pos),
            }
        );

        var visual = new SceneObject("Visual", machine);
        visual.LocalRotation = def.visualRot;
        visual.LocalScale = def.visualScale;
        visual.Add(new MeshView(def.mesh, def.materials is { Length: > 0 } ? def.materials : entry.Materials));
        foreach (var shape in def.shapes)
        {
            var holder = new SceneObject("Shape", machine);
            holder.LocalPosition = shape.center;
            holder.LocalRotation = shape.rot;
            holder.Add(
                new SceneMapMoverShape
                {
                    kind = shape.sphere ? SceneMapMoverShape.Kind.Sphere : SceneMapMoverShape.Kind.Box,
                    size = shape.size,
                    center = Vector3.Zero,
                }
            );
        }

        return mover;
    }

    /// <summary>A machine's place in its cycle, from where it stands, so that neighbours do not swing in step.</summary>
    private static float Phase(Vector3 pos)
    {
        float v = MathF.Sin(pos.X * 12.9898f + pos.Z * 78.233f) * 43758.5453f;
        return v - MathF.Floor(v);
    }
}
