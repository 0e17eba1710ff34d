using System.Numerics;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Graphics;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Gfx.Flex;

// The turn of a body from the pose its mesh was made in, for the shut lines' shader. Each edge of a shut line keeps its
// way out from the line's middle in that pose, while the body's vertices are written turned as the car now lies.
public sealed partial class FlexBody
{
    public const string SHUT_LINE_SHADER = "Qor/ShutLine";

    /// <summary>Takes the mesh's own space to the space its vertices are drawn in; none set means no turn.</summary>
    private static readonly PropertyId ShutFromRest = new("_ShutFromRest");

    private readonly Quaternion m_rest_turn = Quaternion.Identity;
    private bool? m_has_shut_lines;

    /// <summary>Decided at the first frame, since the materials are not final at spawn.</summary>
    private bool HasShutLines =>
        m_has_shut_lines ??= Array.Exists(Materials, material => material?.Shader.Name == SHUT_LINE_SHADER);

    /// <summary>Main thread, with this frame's nodes, for a body whose vertices are written in the car's turn.</summary>
    private void UpdateShutFrame(NodeSB[] nodes)
    {
        if (HasShutLines)
            SetShutFrame(QorSpace.ToRender(Place(nodes, m_rest_turn).Orientation));
    }

    private void SetShutFrame(Quaternion turn) =>
        m_scene_entity?.GetRenderer().Properties.SetMatrix(ShutFromRest, Matrix4x4.CreateFromQuaternion(turn));
}
