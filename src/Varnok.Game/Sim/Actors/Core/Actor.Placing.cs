using System.Numerics;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Sim.Actors;

// Moving and turning the body as a whole. Main thread, between simulation tasks.
public sealed partial class Actor
{
    // A dropped body is raised out of static objects in these steps, by at most this much, in metres.
    private const float ClearanceStep = 0.001f;
    private const float MaxClearance = 1;

    /// <summary>Degrees to round the heading to, or 0.</summary>
    public int m_anglesnap_request;
    private float m_rotation_request;
    private Vector3 m_rotation_request_center;
    private Vector3 m_translation_request;

    /// <summary>Turns a body that is at its spawn heading to <paramref name="rot"/>, about the main camera node.</summary>
    public void ResetAngle(float rot)
    {
        var (sin, cos) = MathF.SinCos(m_spawn_rotation - rot);
        Vector3 pivot = ar_nodes[ar_main_camera_node_pos].AbsPosition;
        foreach (ref node_t node in Nodes)
        {
            Vector3 arm = node.AbsPosition - pivot;
            PlaceNode(ref node, pivot + new Vector3(arm.X * cos + arm.Z * sin, arm.Y, arm.Z * cos - arm.X * sin));
        }
        RefreshPose();
    }

    /// <summary>Moves the body so that node 0 is at <paramref name="translation"/>; the zero vector moves nothing.</summary>
    /// <param name="setInitPosition">The new place becomes the spawn pose.</param>
    public void resetPosition(Vector3 translation, bool setInitPosition)
    {
        if (translation != Vector3.Zero)
            MoveNodes(translation - ar_nodes[0].AbsPosition);
        if (setInitPosition)
            CopyPositionsTo(ar_initial_node_positions);
        RefreshPose();
    }

    /// <summary>Stands the body on <paramref name="miny"/> with node 0 over (px, pz), clear of water, ground and objects.</summary>
    public void resetPosition(float px, float pz, bool setInitPosition, float miny)
    {
        Vector3 node0 = ar_nodes[0].AbsPosition;
        MoveNodes(new Vector3(px - node0.X, 0, pz - node0.Z));
        MoveNodes(new Vector3(0, LiftOnto(miny), 0));
        MoveNodes(new Vector3(0, ClearanceFromObjects(), 0));
        resetPosition(Vector3.Zero, setInitPosition);
    }

    private float LiftOnto(float miny)
    {
        float lift = miny - getMinHeight();
        if (m_terrain.getWater() is { } water)
            lift += MathF.Max(0, water.GetStaticWaterHeight() - miny);
        foreach (ref node_t node in Nodes[1..])
        {
            Vector3 p = node.AbsPosition;
            if (!node.nd_no_ground_contact)
                lift += MathF.Max(0, m_terrain.getHeightAt(p.X, p.Z) - (lift + p.Y));
        }
        return lift;
    }

    private float ClearanceFromObjects()
    {
        float clearance = 0;
        foreach (ref node_t node in Nodes)
        {
            if (node.nd_no_ground_contact)
                continue;
            float lift = clearance;
            while (lift < MaxClearance && IsInsideObject(node.AbsPosition + new Vector3(0, lift, 0)))
                lift += ClearanceStep;
            if (lift < MaxClearance)
                clearance = lift;
        }
        return clearance;
    }

    private bool IsInsideObject(Vector3 point) => m_terrain.m_collisions.collisionCorrect(ref point);

    public void requestRotation(float rotation, Vector3 center)
    {
        m_rotation_request += rotation;
        m_rotation_request_center = center;
    }

    public void requestAngleSnap(int division) => m_anglesnap_request = division;

    public void requestTranslation(Vector3 translation) => m_translation_request += translation;

    /// <summary>Applies the requested moves, once a frame, while a reset holds the actor out of the simulation.</summary>
    public void HandleInputEvents()
    {
        if (!m_ongoing_reset)
            return;
        if (m_anglesnap_request > 0)
            TurnSnapIntoRotationRequest();
        if (m_rotation_request != 0)
            ApplyRotationRequest();
        if (m_translation_request == Vector3.Zero)
            return;

        MoveNodes(m_translation_request);
        m_translation_request = Vector3.Zero;
        RefreshPose();
    }

    private void TurnSnapIntoRotationRequest()
    {
        float heading = float.RadiansToDegrees(getRotation());
        float snapped = MathF.Round(heading / m_anglesnap_request, MidpointRounding.AwayFromZero) * m_anglesnap_request;

        // Headings grow clockwise seen from above, rotations the other way.
        m_rotation_request = float.DegreesToRadians(heading - snapped);
        m_rotation_request_center = getRotationCenter();
        m_anglesnap_request = 0;
    }

    private void ApplyRotationRequest()
    {
        Quaternion turn = OgreMath.FromAngleAxis(m_rotation_request, Vector3.UnitY);
        TurnNodes(turn, m_rotation_request_center);
        m_rotation_request = 0;
        RefreshPose();
    }

    private void TurnNodes(Quaternion turn, Vector3 centre)
    {
        foreach (ref node_t node in Nodes)
        {
            PlaceNode(ref node, centre + OgreMath.Rotate(turn, node.AbsPosition - centre));
            node.Velocity = OgreMath.Rotate(turn, node.Velocity);
            node.Forces = OgreMath.Rotate(turn, node.Forces);
        }
    }

    private void MoveNodes(Vector3 offset)
    {
        foreach (ref node_t node in Nodes)
            PlaceNode(ref node, node.AbsPosition + offset);
    }

    private void PlaceNode(ref node_t node, Vector3 position)
    {
        node.AbsPosition = position;
        node.RelPosition = position - ar_origin;
    }

    /// <summary>After the body has been moved as a whole: no other car's cab holds its nodes where they were.</summary>
    private void RefreshPose()
    {
        m_inter_sides.Forget();
        UpdateBoundingBoxes();
        calculateAveragePosition();
    }
}
