using System.Numerics;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Dummy;

/// <summary>
/// What a crash-test dummy looks like: one skinned mesh with a bone per body part, posed every frame from the
/// dummy's 35 nodes (or from the seated driver's solved pose), and a joint per finger bone that turns toward its
/// target at a limited rate. The body never reads it; it only follows. Main thread.
/// </summary>
public sealed partial class CrashDummyView : Component
{
    public const string MESH_PATH = "CrashDummy/CrashDummyMesh";
    public const string MATERIAL_PATH = "CrashDummy/CrashDummyMat";

    /// <summary>Half size of the fixed box around the pelvis that holds the posed body, m.</summary>
    private const float BoundsHalf = 1.6f;

    /// <summary>Finger joints this near their targets are left alone, degrees.</summary>
    private const float FingerStill = 0.05f;

    /// <summary>How fast relaxing fingers turn, degrees per second.</summary>
    private const float RelaxRate = 420;

    /// <summary>The scale that collapses a hidden head to a point.</summary>
    private const float Hidden = 0.0001f;

    private const float D2R = MathF.PI / 180;

    private static Mesh? s_mesh;
    private static Material? s_material;
    private static bool s_load_tried;

    /// <summary>The rig's hand bones, by name.</summary>
    public static readonly int[] HAND_BONE =
    [
        Array.IndexOf(CrashDummyRigData.BoneNames, "handR"),
        Array.IndexOf(CrashDummyRigData.BoneNames, "handL"),
    ];

    private SkinnedMeshView? m_smr;
    private SceneObject[] m_bones = [];
    private int m_nbody;
    private readonly Vector3[] m_rest_pos = new Vector3[CrashDummyRigData.BoneNames.Length];
    private readonly Quaternion[] m_rest_rot = new Quaternion[CrashDummyRigData.BoneNames.Length];
    private readonly Quaternion[] m_frest_lrot = new Quaternion[CrashDummyHandData.FINGER_BONES];
    private readonly Vector3[] m_spread_ax = new Vector3[2];
    private readonly float[] m_fang = new float[CrashDummyHandData.FINGER_BONES];
    private readonly float[] m_fspr = new float[10];
    private bool m_fingers;
    private readonly List<int> m_cam_bones = [];
    private bool m_head_hidden;
    private bool m_visible = true;

    public bool HasFingers => m_fingers;

    public bool Visible => m_visible;

    /// <summary>Loads the shared mesh and material once; false, with one warning, when either is missing.</summary>
    public static bool LoadAssets()
    {
        if (!s_load_tried)
        {
            s_load_tried = true;
            s_mesh = Packaged.Load<Mesh>(MESH_PATH);
            s_material = Packaged.Load<Material>(MATERIAL_PATH);
            if (s_mesh is null || s_material is null)
                Log.Warning(
                    $"[Qor|CrashDummy] mesh / material missing in {Packaged.Folder} ({MESH_PATH}, {MATERIAL_PATH})"
                );
        }
        return s_mesh is not null && s_material is not null;
    }

    /// <summary>A dummy's view on a new scene object of that name, or none without the assets.</summary>
    public static CrashDummyView? Create(string name)
    {
        if (!LoadAssets())
            return null;
        var view = new SceneObject(name).Add<CrashDummyView>();
        view.Build();
        return view;
    }

    /// <summary>Forgets the loaded assets, for a game started again in one process.</summary>
    internal static void ResetStatics()
    {
        s_mesh = null;
        s_material = null;
        s_load_tried = false;
    }

    /// <summary>The bones and the renderer.</summary>
    public void Build()
    {
        var names = CrashDummyRigData.BoneNames;
        m_nbody = names.Length;
        m_fingers =
            s_mesh!.BindPoseCount == m_nbody + CrashDummyHandData.FINGER_BONES
            && HAND_BONE[0] >= 0
            && HAND_BONE[1] >= 0;
        m_bones = new SceneObject[m_nbody + (m_fingers ? CrashDummyHandData.FINGER_BONES : 0)];
        for (int i = 0; i < m_nbody; i++)
        {
            m_bones[i] = new SceneObject(names[i], Owner);
            (m_rest_pos[i], m_rest_rot[i]) = Frame(CrashDummyRigData.Rest, i);
            m_bones[i].SetPose(m_rest_pos[i], m_rest_rot[i]);
            if (names[i] == "head")
                m_cam_bones.Add(i);
        }
        if (m_fingers)
            BuildFingers();

        m_smr = Owner.Add<SkinnedMeshView>();
        m_smr.SharedMesh = s_mesh;
        m_smr.Material = s_material;
        m_smr.Bones = [.. m_bones];
        m_smr.RootBone = m_bones[0];
        m_smr.LocalBounds = new Bounds(Vector3.Zero, new Vector3(BoundsHalf));
        m_smr.CastShadows = ShadowCasting.On;
        m_smr.ReceiveShadows = true;
    }

    private void BuildFingers()
    {
        for (int i = 0; i < CrashDummyHandData.FINGER_BONES; i++)
        {
            int parent = CrashDummyHandData.Parent[i];
            int hand = HAND_BONE[i / CrashDummyHandData.PER_HAND];
            var bone = new SceneObject(
                CrashDummyHandData.FingerNames[i],
                parent < 0 ? m_bones[hand] : m_bones[m_nbody + parent]
            );
            (bone.LocalPosition, m_frest_lrot[i]) = FingerRestLocal(i);
            bone.LocalRotation = m_frest_lrot[i];
            m_bones[m_nbody + i] = bone;
        }
        for (int side = 0; side < 2; side++)
            m_spread_ax[side] = HandSpreadAxis(side);
        Array.Fill(m_fang, float.NaN);
        SetFingers(CrashDummyHandData.Relax, null, 1000000);
    }

    /// <summary>Finger joint i at rest, relative to the bone it hangs on: the hand bone or the joint before it.</summary>
    private static (Vector3 Position, Quaternion Rotation) FingerRestLocal(int i)
    {
        int parent = CrashDummyHandData.Parent[i];
        var (pp, pq) =
            parent < 0 ? Frame(CrashDummyRigData.Rest, HAND_BONE[i / CrashDummyHandData.PER_HAND]) : FingerRest(parent);
        var (fp, fq) = FingerRest(i);
        var inverse = Quaternion.Inverse(pq);
        return (Vector3.Transform(fp - pp, inverse), inverse * fq);
    }

    /// <summary>The axis a hand's fingers splay about, in its hand bone's rest frame.</summary>
    private static Vector3 HandSpreadAxis(int side) =>
        Vector3.Transform(
            SpreadAxis(side),
            Quaternion.Inverse(Frame(CrashDummyRigData.Rest, HAND_BONE[side]).Rotation)
        );

    /// <summary>
    /// A finger joint's rotation on the bone it hangs on, bent to t and, at a finger's root, splayed by s (degrees).
    /// The rest pose already holds the bend the hand was modelled with.
    /// </summary>
    private static Quaternion FingerTurn(int i, Quaternion restLocal, Vector3 spreadAxis, float t, float s)
    {
        var bend = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (t - CrashDummyHandData.Bake[i]) * D2R);
        var local = restLocal * bend;
        return s != 0 ? Quaternion.CreateFromAxisAngle(spreadAxis, s * D2R) * local : local;
    }

    /// <summary>The matrix of finger joint i on the bone it hangs on, bent to bend and splayed by spread degrees.</summary>
    public static Matrix4x4 FingerLocal(int i, float bend, float spread)
    {
        var (position, rest) = FingerRestLocal(i);
        bool root = i % 3 == 0;
        var axis = HandSpreadAxis(i / CrashDummyHandData.PER_HAND);
        var rotation = FingerTurn(i, rest, axis, bend, root ? spread : 0);
        return Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
    }

    /// <summary>
    /// The skin matrices of the body standing at rest with its fingers at these bends and spreads (none: not
    /// splayed), reached at once: identity for the body bones, then each finger joint's bind pose and placement.
    /// </summary>
    public static Matrix4x4[] FingerSkin(float[] ang, float[]? spread)
    {
        int body = CrashDummyRigData.BoneNames.Length;
        var bind = RestBindPoses();
        var skin = new Matrix4x4[body + CrashDummyHandData.FINGER_BONES];
        var world = new Matrix4x4[CrashDummyHandData.FINGER_BONES];
        for (int b = 0; b < body; b++)
            skin[b] = Matrix4x4.Identity;
        for (int i = 0; i < CrashDummyHandData.FINGER_BONES; i++)
        {
            int parent = CrashDummyHandData.Parent[i];
            var on =
                parent < 0
                    ? Placement(Frame(CrashDummyRigData.Rest, HAND_BONE[i / CrashDummyHandData.PER_HAND]))
                    : world[parent];
            world[i] = FingerLocal(i, ang[i], spread?[i / 3] ?? 0) * on;
            skin[body + i] = bind[body + i] * world[i];
        }
        return skin;
    }

    /// <summary>The frame of body bone b on the positions u: at its origin node, x toward its axis node, z the normal of its three nodes.</summary>
    public static (Vector3 Position, Quaternion Rotation) Frame(ReadOnlySpan<Vector3> u, int b)
    {
        var nodes = CrashDummyRigData.BoneNodes;
        var p0 = u[nodes[3 * b]];
        var x = u[nodes[3 * b + 1]] - p0;
        if (x.LengthSquared() < 1e-10f)
            return (p0, Quaternion.Identity);
        var n = Vector3.Cross(x, u[nodes[3 * b + 2]] - p0);
        if (n.LengthSquared() < 1e-12f)
            return (p0, Quaternion.Identity);
        x = DummyMath.Unit(x);
        n = DummyMath.Unit(n);
        return (p0, CrashDummyDriver.Look(n, Vector3.Cross(n, x)));
    }

    /// <summary>The rest frame of finger joint i: at its base, looking along the finger, its x axis the bend axis.</summary>
    public static (Vector3 Position, Quaternion Rotation) FingerRest(int i)
    {
        var dir = CrashDummyHandData.Dir[i];
        return (CrashDummyHandData.Head[i], CrashDummyDriver.Look(dir, Vector3.Cross(dir, CrashDummyHandData.Flex[i])));
    }

    /// <summary>The axis a hand's fingers splay about.</summary>
    public static Vector3 SpreadAxis(int side) =>
        DummyMath.Unit(Vector3.Cross(CrashDummyHandData.FDir[side], CrashDummyHandData.Across[side]));

    /// <summary>The 45 bind poses the mesh must carry: body bones, then finger joints, each the inverse of its rest frame.</summary>
    public static Matrix4x4[] RestBindPoses()
    {
        int body = CrashDummyRigData.BoneNames.Length;
        var poses = new Matrix4x4[body + CrashDummyHandData.FINGER_BONES];
        for (int b = 0; b < body; b++)
            poses[b] = InverseFrame(Frame(CrashDummyRigData.Rest, b));
        for (int i = 0; i < CrashDummyHandData.FINGER_BONES; i++)
            poses[body + i] = InverseFrame(FingerRest(i));
        return poses;
    }

    private static Matrix4x4 InverseFrame((Vector3 Position, Quaternion Rotation) frame)
    {
        Matrix4x4.Invert(Placement(frame), out var inverse);
        return inverse;
    }

    private static Matrix4x4 Placement((Vector3 Position, Quaternion Rotation) frame) =>
        Matrix4x4.CreateFromQuaternion(frame.Rotation) * Matrix4x4.CreateTranslation(frame.Position);

    /// <summary>Poses the body bones from 35 render-space node positions; a bone with an override turns rigidly about its pivot.</summary>
    public void Pose(Vector3[] u, BoneOverride[]? ovr)
    {
        for (int i = 0; i < m_nbody; i++)
        {
            Vector3 position;
            Quaternion rotation;
            if (ovr is not null && i < ovr.Length && ovr[i].on)
            {
                rotation = ovr[i].rot * m_rest_rot[i];
                position = ovr[i].pivot + Vector3.Transform(m_rest_pos[i] - ovr[i].pivot_rest, ovr[i].rot);
            }
            else
            {
                (position, rotation) = Frame(u, i);
            }
            if (!DummyMath.IsFinite(position))
                return;
            m_bones[i].SetPose(position, rotation);
        }
    }

    /// <summary>Turns each finger joint toward its target bend and spread, at most max_step degrees.</summary>
    public void SetFingers(float[]? ang, float[]? spread, float max_step)
    {
        if (!m_fingers || ang is null)
            return;
        for (int i = 0; i < CrashDummyHandData.FINGER_BONES; i++)
        {
            int finger = i / 3;
            bool root = i % 3 == 0;
            float t = ang[i];
            float s = root && spread is not null ? spread[finger] : 0;
            float currentSpread = root ? m_fspr[finger] : 0;
            if (!float.IsNaN(m_fang[i]))
            {
                if (MathF.Abs(t - m_fang[i]) < FingerStill && MathF.Abs(s - currentSpread) < FingerStill)
                    continue;
                t = m_fang[i] + Math.Clamp(t - m_fang[i], -max_step, max_step);
                s = currentSpread + Math.Clamp(s - currentSpread, -max_step, max_step);
            }
            m_fang[i] = t;
            if (root)
                m_fspr[finger] = s;

            m_bones[m_nbody + i].LocalRotation = FingerTurn(
                i,
                m_frest_lrot[i],
                m_spread_ax[i / CrashDummyHandData.PER_HAND],
                t,
                root ? s : 0
            );
        }
    }

    /// <summary>Lets the fingers go limp over time.</summary>
    public void RelaxFingers(float dt) => SetFingers(CrashDummyHandData.Relax, null, MathF.Max(1, RelaxRate * dt));

    public void SetVisible(bool visible)
    {
        if (visible == m_visible || m_smr is null)
            return;
        m_visible = visible;
        m_smr.Enabled = visible;
    }

    /// <summary>Collapses the head to a point, so that a camera inside it sees out; or restores it.</summary>
    public void SetHeadHidden(bool hidden)
    {
        if (hidden == m_head_hidden || m_cam_bones.Count == 0)
            return;
        m_head_hidden = hidden;
        foreach (int b in m_cam_bones)
            m_bones[b].LocalScale = new Vector3(hidden ? Hidden : 1);
    }
}
