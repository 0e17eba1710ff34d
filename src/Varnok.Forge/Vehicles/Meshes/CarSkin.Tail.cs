using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Vehicles.Shape;

namespace Varnok.Forge.Vehicles.Meshes;

/// <summary>The tail of a car: the lorry's frame lamps and box doors, and the diffuser under a car's rear bumper.</summary>
internal sealed partial class CarSkin
{
    /// <summary>Widths across the car of a frame lamp's indicator, tail lamp and reversing light, outboard first.</summary>
    private static readonly float[] FrameLampWidths = [0.1f, 0.17f, 0.1f];

    /// <summary>The frame lamp's housing: its depth out from the tail, its height, and its inset from the side.</summary>
    private const float FrameLampDepth = 0.05f;

    private const float FrameLampHeight = 0.12f;
    private const float FrameLampInset = 0.06f;

    /// <summary>
    /// The points at which a rear lamp's tail lamp, indicator and reversing light shine: in the tail's corner, or on
    /// a lorry's frame lamp.
    /// </summary>
    public (Vector3 Tail, Vector3 Turn, Vector3 Reverse) RearLamps(int side)
    {
        if (m_design.FrameLampHeight is null)
        {
            float row = (SectionRows.LampLow + SectionRows.LampHigh) / 2;
            var turn = m_surface.Point(m_surface.Rear - 0.26f, row, side);
            return (m_surface.Point(m_surface.Rear - 0.12f, row, side), turn, turn);
        }
        var segments = FrameLampSegments(side).ToList();
        return (segments[1].Centre, segments[0].Centre, segments[2].Centre);
    }

    /// <summary>The centres and widths of a frame lamp's three segments on its rear face, outboard first.</summary>
    private IEnumerable<(Vector3 Centre, float Width)> FrameLampSegments(int side)
    {
        float height = m_design.FrameLampHeight!.Value;
        float z = m_surface.Point(m_surface.Rear - FaceDepth, SectionRows.SideMiddle).Z - FrameLampInset;
        float x = m_surface.Rear + FrameLampDepth;
        foreach (float width in FrameLampWidths)
        {
            yield return (new Vector3(x, height, side * (z - width / 2)), width);
            z -= width;
        }
    }

    /// <summary>
    /// A lorry's rear lamp: a black housing on the frame below the tail, with an indicator, a tail lamp and a
    /// reversing light side by side behind their lenses.
    /// </summary>
    private void AddFrameLamps(MeshBuilder mesh, int side)
    {
        int first = mesh.Vertices.Count;
        var segments = FrameLampSegments(side).ToList();
        var middle = segments[1].Centre;
        float width = FrameLampWidths.Sum() + 0.02f;
        mesh.Use(m_materials.Blackout);
        mesh.RoundedBox(
            middle with
            {
                X = m_surface.Rear + FrameLampDepth / 2 - 0.005f,
            },
            new(FrameLampDepth + 0.01f, FrameLampHeight, width),
            0.01f,
            2
        );
        // As in a car's tail, the clear lamps both flash to turn and light to reverse.
        string[] lamps = [m_materials.ReverseLamp, m_materials.TailLamp, m_materials.ReverseLamp];
        string[] lenses = [m_materials.HeadLens, m_materials.TailLens, m_materials.HeadLens];
        for (int k = 0; k < segments.Count; k++)
        {
            var (centre, segment) = segments[k];
            var size = new Vector3(0.004f, FrameLampHeight - 0.03f, segment - 0.012f);
            mesh.Use(lamps[k]);
            mesh.Box(centre + Vector3.UnitX * 0.002f, size);
            mesh.Use(lenses[k]);
            mesh.Box(centre + Vector3.UnitX * 0.007f, size with { X = 0.003f });
        }
        m_frameLamps.Add([.. Enumerable.Range(first, mesh.Vertices.Count - first)]);
    }

    private readonly List<IReadOnlyList<int>> m_frameLamps = [];

    /// <summary>The body mesh's vertices of each frame lamp, housing, lamps and lenses, one list a side.</summary>
    public IReadOnlyList<IReadOnlyList<int>> FrameLamps => m_frameLamps;

    /// <summary>How far in from the tail's sides the box doors' outer edges lie, and the width of their shut lines.</summary>
    private const float BoxDoorEdge = 0.95f;

    private const float BoxDoorSeam = 0.012f;

    /// <summary>
    /// How far out from the tail a shut line's face stands, clear of the skin beneath, which bows out by a few
    /// millimetres across the middle of the broad face as the game lays it on its nodes.
    /// </summary>
    private const float SeamStandOff = 0.01f;

    /// <summary>Pieces of a shut line across the tail, each laid on the face where the tail rounds into the sides.</summary>
    private const int SeamPieces = 8;

    /// <summary>Hinges on each door's outer edge, and their size out from the face, up and across.</summary>
    private const int BoxDoorHinges = 4;

    private static readonly Vector3 HingeSize = new(0.022f, 0.06f, 0.15f);

    /// <summary>Distances of each door's two locking bars from the centre line, and a bar's size out and across.</summary>
    private static readonly float[] LockBars = [0.2f, 0.66f];

    private static readonly Vector2 LockBarSize = new(0.022f, 0.026f);

    /// <summary>Height of the bars' handles, and a handle's size out from the bar, up and across.</summary>
    private const float LockHandleHeight = 1.25f;

    private static readonly Vector3 LockHandleSize = new(0.024f, 0.04f, 0.2f);

    /// <summary>
    /// One of the doors across a box body's tail: shut lines round it and down the middle where it meets the other,
    /// hinges on its outer edge, and two locking bars from sill to head, each with its handle.
    /// </summary>
    private void AddBoxDoor(MeshBuilder mesh, BoxDoors doors, int side)
    {
        float middle = (doors.Sill + doors.Head) / 2;
        float height = doors.Head - doors.Sill;
        mesh.Use(m_materials.Shut);
        foreach (float z in (float[])[BoxDoorSeam / 4, BoxDoorEdge])
            mesh.Box(OnTail(middle, z, side, SeamStandOff), new(2 * SeamStandOff, height, BoxDoorSeam / 2));
        foreach (float y in (float[])[doors.Sill, doors.Head])
        {
            float piece = BoxDoorEdge / SeamPieces;
            for (int k = 0; k < SeamPieces; k++)
                mesh.Box(OnTail(y, (k + 0.5f) * piece, side, SeamStandOff), new(2 * SeamStandOff, BoxDoorSeam, piece));
        }

        mesh.Use(m_materials.Metal);
        float hingeZ = BoxDoorEdge - HingeSize.Z / 2 + 0.03f;
        for (int k = 0; k < BoxDoorHinges; k++)
        {
            float y = float.Lerp(doors.Sill + 0.2f, doors.Head - 0.2f, (float)k / (BoxDoorHinges - 1));
            mesh.RoundedBox(OnTail(y, hingeZ, side, HingeSize.X / 2), HingeSize, 0.006f, 2);
        }
        foreach (float z in LockBars)
        {
            var size = new Vector3(LockBarSize.X, height - 0.04f, LockBarSize.Y);
            mesh.Box(OnTail(middle, z, side, LockBarSize.X / 2 + 0.012f), size);
            foreach (float y in (float[])[doors.Sill + 0.03f, doors.Head - 0.03f])
                mesh.RoundedBox(OnTail(y, z, side, 0.02f), new(0.04f, 0.07f, 0.06f), 0.006f, 2);
            mesh.Use(m_materials.Bright);
            var handle = OnTail(LockHandleHeight, z + LockHandleSize.Z / 2 - 0.01f, side, 0.04f);
            mesh.RoundedBox(handle, LockHandleSize, 0.008f, 2);
            mesh.Use(m_materials.Metal);
        }
    }

    /// <summary>
    /// A point the given distance out from the tail's face, at a height and a distance from the centre line: the face
    /// is flat across the middle and rounds into the sides at its edges.
    /// </summary>
    private Vector3 OnTail(float height, float across, int side, float out_)
    {
        float t = m_surface.RowAtHeight(m_surface.Rear - 0.01f, height, SectionRows.Sill, SectionRows.Rail);
        float from = m_surface.Rear - m_design.Body.TailRounding;
        float to = m_surface.Rear;
        for (int i = 0; i < 30; i++)
        {
            float x = (from + to) / 2;
            if (m_surface.Point(x, t).Z > across)
                from = x;
            else
                to = x;
        }
        var point = m_surface.Point((from + to) / 2, t) with { Z = across };
        return (point + Vector3.UnitX * out_) with { Z = side * across };
    }

    /// <summary>
    /// Depth of the diffuser set into the foot of the rear bumper, and the row of its upper edge: the bumper's
    /// painted face runs on above it.
    /// </summary>
    private const float ValanceDepth = 0.02f;

    private const float ValanceTop = 3;

    private bool ValanceAt(float x, float t) =>
        m_surface.Rear - x < FaceDepth && t > SectionRows.Sill && t < ValanceTop && m_design.Panels.BoxDoors is null;

    /// <summary>Places of the diffuser's fins, as shares of its half-width out from the centre line.</summary>
    private static readonly float[] DiffuserFins = [0.1f, 0.28f, 0.46f, 0.64f, 0.82f];

    private const float FinThickness = 0.012f;

    /// <summary>Upright fins across the diffuser, from its floor out to the bumper's face, that split its channels.</summary>
    private void AddDiffuserFins(MeshBuilder mesh, int side)
    {
        float low = m_surface.Point(m_surface.Rear - 0.01f, SectionRows.Sill).Y;
        float high = m_surface.Point(m_surface.Rear - 0.01f, ValanceTop).Y;
        float middle = (low + high) / 2;
        float halfWidth = m_surface.Point(m_surface.Rear - FaceDepth, (SectionRows.Sill + ValanceTop) / 2).Z;
        mesh.Use(m_materials.Grille);
        foreach (float share in DiffuserFins)
        {
            var centre = OnTail(middle, share * halfWidth, side, -ValanceDepth / 2);
            mesh.Box(centre, new(ValanceDepth, high - low - 0.01f, FinThickness));
        }
    }
}
