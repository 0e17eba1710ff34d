using System.Numerics;
using Varnok.Game.Content;
using Varnok.Game.Content.Entities;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using static Varnok.Game.World.Roads.RoadType;
using static Varnok.Game.World.Roads.TextureFit;

namespace Varnok.Game.World.Roads;

/// <summary>
/// Builds a road, drawn and solid, from cross-sections laid in code on a loaded terrain, in simulation space. Main
/// thread, while no simulation task runs.
/// </summary>
public sealed class ProceduralRoad(QorTerrain terrain)
{
    private const int MAX_VERTEX = 50000;
    private const int MAX_TRIS = 50000;
    private const float MonorailLift = 2;
    private const float PillarFootingMetres = 5;
    private const float SlimPillarHalfWidth = 0.2f;
    private const int SlimPillars = 2;

    private static int id_counter;
    private static int pillarcounter;

    private readonly int mid = id_counter++;
    private readonly List<Vector3> vertex = [];
    private readonly List<Vector2> tex = [];
    private readonly List<int> tris = [];
    private readonly List<int> registeredCollTris = [];
    private RoadBlock? m_last;
    private RoadBlock m_current;
    private bool collision = true;
    private Mesh? msh;
    private OgreEntity? ec;
    private SceneObject? snode;

    /// <summary>Whether the quads added from now on are solid.</summary>
    public void setCollisionEnabled(bool enabled) => collision = enabled;

    /// <summary>Pillar type 0 has none, 1 a stout one under each raised block, 2 a slim one under every fifth.</summary>
    public void addBlock(
        Vector3 pos,
        Quaternion rot,
        RoadType type,
        float width,
        float bwidth,
        float bheight,
        int pillartype = 1
    )
    {
        m_current = new RoadBlock(pos, rot, type, width, bwidth, bheight);
        if (type == ROAD_AUTOMATIC)
            m_current = m_current.FittedTo(terrain);
        if (type == ROAD_MONORAIL && m_last is not null)
            m_current = m_current with { pos = pos + Vector3.UnitY * MonorailLift };

        var near = m_current.computePoints(terrain);
        if (m_last is { } last)
        {
            var far = last.computePoints(terrain);
            AddDeck(near, far, last);
            AddSides(near, far, last);
            if (pillartype > 0 && m_current.IsRaised)
                AddPillar(near, far, pillartype);
        }
        else
        {
            addQuad([near[0], near[1], near[2], near[3]], TEXFIT_NONE);
            addQuad([near[0], near[3], near[4], near[7]], TEXFIT_NONE);
            addQuad([near[4], near[5], near[6], near[7]], TEXFIT_NONE);
        }
        m_last = m_current;
    }

    public void finish(SceneObject groupingSceneNode)
    {
        var end = m_current.computePoints(terrain);
        addQuad([end[7], end[6], end[5], end[4]], TEXFIT_NONE);
        addQuad([end[7], end[4], end[3], end[0]], TEXFIT_NONE);
        addQuad([end[3], end[2], end[1], end[0]], TEXFIT_NONE);

        msh = createMesh();
        string[] groups = [ResourceGroupManager.AUTODETECT_RESOURCE_GROUP_NAME];
        ec = new OgreEntity("RoadSystem_Instance-" + mid, msh, ["road2"], groups, "General");
        snode = new SceneObject(msh.Name, groupingSceneNode);
        ec.GetSceneObject().SetParent(snode);
        if (!collision || registeredCollTris.Count == 0)
            return;

        var box = new AxisAlignedBox(vertex.Aggregate(Vector3.Min), vertex.Aggregate(Vector3.Max));
        var (first, count) = (registeredCollTris[0], registeredCollTris.Count);
        terrain.GetCollisions().registerCollisionMesh("RoadSystem", msh.Name, box.getCenter(), box, null, first, count);
    }

    public void destroy()
    {
        snode?.Destroy();
        ec?.destroy();
        msh?.Destroy();
        if (terrain.GetCollisions() is { } collisions)
            registeredCollTris.ForEach(collisions.removeCollisionTri);
    }

    private static int[] Split(bool flip) => flip ? [0, 1, 3, 1, 2, 3] : [0, 1, 2, 0, 2, 3];

    private float GroundAt(Vector3 point) => terrain.getHeightAt(point.X, point.Z);

    private void AddDeck(Vector3[] near, Vector3[] far, RoadBlock last)
    {
        var type = m_current.type;
        addQuad(Strip(3), type == ROAD_MONORAIL ? TEXFIT_CONCRETETOP : TEXFIT_ROAD);
        if (type == ROAD_FLAT && last.type == ROAD_FLAT)
        {
            addQuad(Strip(4), TEXFIT_ROADS3);
            addQuad(Strip(2), TEXFIT_ROADS2);
            addQuad(Strip(5), TEXFIT_ROADS4);
            addQuad(Strip(1), TEXFIT_ROADS1);
            return;
        }

        bool flipRight = type is ROAD_FLAT or ROAD_LEFT;
        bool flipLeft = type is not (ROAD_FLAT or ROAD_RIGHT);
        addQuad(Strip(4), TEXFIT_CONCRETEWALLI, flipRight);
        addQuad(Strip(5), TEXFIT_CONCRETETOP, flipRight);
        addQuad(Strip(2), TEXFIT_CONCRETEWALLI, flipLeft);
        addQuad(Strip(1), TEXFIT_CONCRETETOP, flipLeft);

        Vector3[] Strip(int from) => [near[from + 1], far[from + 1], far[from], near[from]];
    }

    private void AddSides(Vector3[] near, Vector3[] far, RoadBlock last)
    {
        bool raised = m_current.IsRaised || last.IsRaised;
        var wall = raised ? TEXFIT_CONCRETEWALL : TEXFIT_BRICKWALL;
        addQuad([near[1], far[1], far[0], near[0]], wall);
        addQuad([far[6], near[6], near[7], far[7]], wall);
        if (raised)
            addQuad([near[0], far[0], far[7], near[7]], TEXFIT_CONCRETEUNDER, flip: true);
    }

    private void AddPillar(Vector3[] near, Vector3[] far, int pillartype)
    {
        bool slim = pillartype == SlimPillars;
        var across = OgreMath.MidPoint(far[0], near[1]) - OgreMath.MidPoint(far[7], near[6]);
        var top = far[0] - across * (slim ? 0.5f : PillarShare(far[0] - across / 2));
        float height = top.Y - GroundAt(top) + PillarFootingMetres;
        float half = slim ? SlimPillarHalfWidth : MathF.Min(height / 30, 5);
        pillarcounter++;
        if (half < SlimPillarHalfWidth || (slim && (pillarcounter % 5 != 0 || height > 20)))
            return;

        Vector3[] square = [new(-half, 0, -half), new(half, 0, -half), new(half, 0, half), new(-half, 0, half)];
        var drop = Vector3.UnitY * height;
        for (int side = 0; side < square.Length; side++)
        {
            var (from, to) = (top + square[side], top + square[(side + 1) % square.Length]);
            addQuad([from - drop, from, to, to - drop], TEXFIT_CONCRETETOP);
        }
    }

    /// <summary>How far across the road a pillar stands: in the middle of a high bridge, else over the lower ground.</summary>
    private float PillarShare(Vector3 middle)
    {
        if (m_current.pos.Y - GroundAt(middle) >= 10)
            return 0.5f;

        float reach = m_current.bwidth + m_current.width / 2;
        return GroundAt(m_current.At(0, reach)) >= GroundAt(m_current.At(0, -reach)) ? 0.8f : 0.2f;
    }

    private void addQuad(Vector3[] corners, TextureFit fit, bool flip = false)
    {
        if (vertex.Count + 3 >= MAX_VERTEX || tris.Count + 5 >= 3 * MAX_TRIS)
            return;

        int first = vertex.Count;
        tris.AddRange(Split(flip).Select(corner => first + corner));
        vertex.AddRange(corners);
        tex.AddRange(RoadAtlas.textureFit(corners, fit, m_current.pos, (m_last ?? m_current).pos));
        if (collision)
            addCollisionQuad(corners, fit is >= TEXFIT_ROADS1 and <= TEXFIT_ROADS4 ? "asphalt" : "concrete", flip);
    }

    private void addCollisionQuad(Vector3[] corners, string groundModel, bool flip)
    {
        var collisions = terrain.GetCollisions();
        var model = collisions.getGroundModelByString(groundModel);
        if (model is null)
            Log.Warning($"ProceduralRoad::addCollisionQuad() - ground model '{groundModel}' does not exist");

        foreach (int[] triangle in Split(flip).Chunk(3))
        {
            int index = collisions.addCollisionTri(
                corners[triangle[0]],
                corners[triangle[1]],
                corners[triangle[2]],
                model
            );
            if (index >= 0)
                registeredCollTris.Add(index);
        }
    }

    private Mesh createMesh()
    {
        var normals = new Vector3[vertex.Count];
        var indices = new List<int>();
        foreach (int[] triangle in tris.Chunk(3))
        {
            var (p, q, r) = (vertex[triangle[0]], vertex[triangle[1]], vertex[triangle[2]]);
            foreach (int corner in triangle)
                normals[corner] += OgreMath.NormalisedCopy(Vector3.Cross(q - p, r - p));
            indices.AddRange(triangle[0], triangle[2], triangle[1]);
        }

        var mesh = new Mesh("RoadSystem-" + mid);
        mesh.SetPositions([.. vertex.Select(QorSpace.ToRender)]);
        mesh.SetNormals([.. normals.Select(OgreMath.NormalisedCopy).Select(QorSpace.ToRender)]);
        mesh.SetUvs(0, [.. tex.Select(uv => uv with { Y = 1 - uv.Y })]);
        mesh.SetIndices(0, indices.ToArray());
        return mesh;
    }
}
