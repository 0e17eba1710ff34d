using System.Numerics;
using System.Runtime.CompilerServices;
using Varnok.Game.Gfx.Flex.Binding;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Gfx.Flex.Kernels;

/// <summary>
/// The arithmetic of deformable meshes, over flat arrays and without state. Any thread; calls may overlap when their
/// output ranges do not. The compute shader "QorFlexSkin" must give the same results.
/// </summary>
public static partial class FlexBodyKernels
{
    private const int InverseSqrtSeed = 0x5f3759df;
    private const float SmallestNormalFloat = 1.1754944e-38f;

    /// <summary>A frame keeps its full weight while its corner keeps this share of its rest sine.</summary>
    private const float FullWeightSineShare = 0.35f;
    private const float MinFrameWeight = 1e-4f;

    /// <summary>Past this cosine the smallest rotation between two normals is too unsteady to use.</summary>
    private const float OppositeCosine = -0.95f;

    // The deformed path's loops run only once a body is damaged, which can first happen mid-crash. Compiled fully at
    // their first call, they take no slow frames while the runtime would be warming them up.
    private const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;

    /// <summary>Normalises with one Newton step, to within 0.2 %. Zero stays zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 FastNormalise(Vector3 v)
    {
        float s = Vector3.Dot(v, v);
        float y = BitConverter.Int32BitsToSingle(InverseSqrtSeed - (BitConverter.SingleToInt32Bits(s) >> 1));
        return v * (y * (1.5f - 0.5f * s * y * y));
    }

    /// <summary>Carries a vector between simulation and render space.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Flip(Vector3 v) => v * new Vector3(1, 1, -1);

    /// <summary>The unit tangent square to the normal; any such direction when the tangent lies along it.</summary>
    public static Vector3 OrthoTangent(Vector3 t, Vector3 n)
    {
        Vector3 flat = t - n * Vector3.Dot(t, n);
        float lengthSq = flat.LengthSquared();
        if (lengthSq > 1e-24f)
            return flat / MathF.Sqrt(lengthSq);

        Vector3 any = Vector3.Cross(n, MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        lengthSq = any.LengthSquared();
        return lengthSq > SmallestNormalFloat ? any / MathF.Sqrt(lengthSq) : Vector3.Zero;
    }

    /// <summary>
    /// The outward normal, times twice the area, of a render mesh's triangle whose corners are given in simulation
    /// space. That space is a mirror image of the one that the corners were wound in.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(c - a, b - a);

    /// <summary>A locator's two edges as they are now, and their unit normal.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Axes LocatorFrame(ReadOnlySpan<NodeSB> nodes, in Locator_t locator, out Vector3 origin)
    {
        origin = nodes[locator.@ref].AbsPosition;
        Vector3 x = nodes[locator.nx].AbsPosition - origin;
        Vector3 y = nodes[locator.ny].AbsPosition - origin;
        return new Axes(x, y, FastNormalise(Vector3.Cross(x, y)));
    }

    /// <summary>Places each vertex of a range, its normal and (when given) its tangent by its own three nodes.</summary>
    [MethodImpl(Hot)]
    public static void LegacyVertices(
        ReadOnlySpan<NodeSB> nodes,
        Locator_t[] locators,
        Vector3[] src_normals,
        Vector4[]? tan_loc,
        int start,
        int count,
        Vector3 c,
        bool write_pos,
        VertexOutputs output
    )
    {
        var (dst_pos, dst_normals, render_pos, render_normals, render_tangents) = output;
        for (int i = start; i < start + count; i++)
        {
            ref readonly Locator_t locator = ref locators[i];
            Axes frame = LocatorFrame(nodes, locator, out Vector3 origin);
            if (write_pos)
            {
                // The centre goes first, so that far from the world's origin the small terms keep their digits.
                Vector3 position = origin - c + frame.Apply(locator.coords);
                dst_pos[i] = position;
                render_pos[i] = Flip(position);
            }

            Vector3 normal = FastNormalise(frame.Apply(src_normals[i]));
            dst_normals[i] = normal;
            render_normals[i] = Flip(normal);
            if (tan_loc == null || render_tangents == null)
                continue;

            Vector3 u = FastNormalise(frame.X);
            Vector3 tangent = new Axes(u, Vector3.Cross(frame.Z, u), frame.Z).Apply(tan_loc[i].AsVector3());
            render_tangents[i] = RenderTangent(tangent, normal, tan_loc[i].W);
        }
    }

    /// <summary><see cref="ComputeFramesTear"/> with no regard for stretching.</summary>
    public static void ComputeFrames(
        ReadOnlySpan<NodeSB> nodes,
        RestFrames rest,
        Vector3 center,
        Axes basis,
        Span<Vector3> fr_out,
        Span<float> fr_q
    ) => ComputeFramesTear(nodes, rest with { fr_len0 = null }, default, center, basis, fr_out, fr_q);

    /// <summary>
    /// Writes each frame as four vectors (origin from the centre, two edges, unit normal) and a weight that falls as
    /// the frame collapses, flips or is pulled apart.
    /// </summary>
    [MethodImpl(Hot)]
    public static void ComputeFramesTear(
        ReadOnlySpan<NodeSB> nodes,
        RestFrames rest,
        FrameFade fade,
        Vector3 center,
        Axes basis,
        Span<Vector3> fr_out,
        Span<float> fr_q
    )
    {
        var (fr_nodes, fr_sin0, fr_z0l, fr_len0) = rest;
        for (int j = 0; j < fr_q.Length; j++)
        {
            Vector3 origin = nodes[fr_nodes[3 * j]].AbsPosition;
            Vector3 edge1 = nodes[fr_nodes[3 * j + 1]].AbsPosition - origin;
            Vector3 edge2 = nodes[fr_nodes[3 * j + 2]].AbsPosition - origin;
            Vector3 cross = Vector3.Cross(edge1, edge2);
            float area = cross.Length();
            Vector3 normal = area > 1e-12f ? cross / area : Vector3.Zero;
            float length1 = edge1.Length();
            float length2 = edge2.Length();

            float sine = area / MathF.Max(length1 * length2, 1e-12f);
            float quality = Saturate(sine / MathF.Max(fr_sin0[j], 1e-6f) / FullWeightSineShare);
            if (!fade.flip_local)
                quality *= Facing(normal, basis.Apply(fr_z0l[j]));
            if (fade.tear_lo < fade.tear_hi && fr_len0 != null && fr_len0[2 * j] > 0 && fr_len0[2 * j + 1] > 0)
            {
                float stretch = MathF.Max(length1 / fr_len0[2 * j], length2 / fr_len0[2 * j + 1]);
                quality *= Saturate((fade.tear_hi - stretch) / (fade.tear_hi - fade.tear_lo));
            }

            fr_q[j] = MathF.Max(quality, MinFrameWeight);
            fr_out[4 * j] = origin - center;
            fr_out[4 * j + 1] = edge1;
            fr_out[4 * j + 2] = edge2;
            fr_out[4 * j + 3] = normal;
        }
    }

    /// <summary><see cref="BlendVerticesFlip"/> without the test for flipped frames.</summary>
    public static void BlendVertices(
        ReadOnlySpan<Vector3> frames,
        ReadOnlySpan<float> fr_q,
        BlendEntries entries,
        int start,
        int count,
        VertexOutputs output
    ) => BlendVerticesFlip(frames, fr_q, entries, flip_local: false, start, count, output);

    /// <summary>Places each vertex of a range at the weighted mean of where its frames put it.</summary>
    [MethodImpl(Hot)]
    public static void BlendVerticesFlip(
        ReadOnlySpan<Vector3> frames,
        ReadOnlySpan<float> fr_q,
        BlendEntries entries,
        bool flip_local,
        int start,
        int count,
        VertexOutputs output
    )
    {
        for (int i = start; i < start + count; i++)
        {
            if (!TryBlendVertex(frames, fr_q, entries, flip_local, i, out Vector3 position))
                continue;
            output.dst_pos[i] = position;
            output.render_pos[i] = Flip(position);
        }
    }

    /// <summary>The blended position of one vertex; false when nothing pulls on it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryBlendVertex(
        ReadOnlySpan<Vector3> frames,
        ReadOnlySpan<float> fr_q,
        in BlendEntries entries,
        bool flip_local,
        int vertex,
        out Vector3 position
    )
    {
        var (ofs, bl_frame, bl_w, bl_coords) = entries;
        int first = ofs[vertex];
        int end = ofs[vertex + 1];

        Vector3 meanNormal = Vector3.Zero;
        for (int e = first; flip_local && e < end; e++)
            meanNormal += frames[4 * bl_frame[e] + 3] * (fr_q[bl_frame[e]] * bl_w[e]);
        float meanLength = meanNormal.Length();
        bool fadeFlipped = meanLength > 1e-6f;
        if (fadeFlipped)
            meanNormal /= meanLength;

        float total = 0;
        Vector3 sum = Vector3.Zero;
        for (int e = first; e < end; e++)
        {
            ReadOnlySpan<Vector3> frame = frames.Slice(4 * bl_frame[e], 4);
            float weight = fr_q[bl_frame[e]] * bl_w[e];
            if (fadeFlipped)
                weight *= float.MaxNative(Facing(meanNormal, frame[3]), MinFrameWeight);
            Vector3 coords = bl_coords[e];
            sum += (frame[0] + frame[1] * coords.X + frame[2] * coords.Y + frame[3] * coords.Z) * weight;
            total += weight;
        }

        position = sum / total;
        return total > 0;
    }

    /// <summary>
    /// Turns each authored normal (and tangent) of a range by as much as the faces around its vertex have turned, so
    /// that dents catch the light and the modelled shading survives. Reads the positions of any vertex.
    /// </summary>
    [MethodImpl(Hot)]
    public static void Surface(
        ReadOnlySpan<NodeSB> nodes,
        Locator_t[] locators,
        Vector3[] src_normals,
        int start,
        int count,
        SurfaceRest rest,
        Vector4[]? t_loc,
        VertexOutputs output
    )
    {
        var (dst_pos, dst_normals, _, render_normals, render_tangents) = output;
        bool tangents = t_loc != null && render_tangents != null;
        for (int i = start; i < start + count; i++)
        {
            Vector3 faces =
                rest.pairs16 != null
                    ? SumFaceNormals<ushort>(dst_pos, i, rest.pair_ofs, rest.pairs16)
                    : SumFaceNormals<int>(dst_pos, i, rest.pair_ofs, rest.pairs32);
            float area = faces.Length();

            ref readonly Locator_t locator = ref locators[i];
            Vector3 origin = nodes[locator.@ref].AbsPosition;
            Vector3 x = nodes[locator.nx].AbsPosition - origin;
            Vector3 y = nodes[locator.ny].AbsPosition - origin;
            Vector3 z = Vector3.Cross(x, y);
            float zLength = z.Length();
            bool framed = TryOrthonormalise(x, z, zLength, out Axes frame);
            Vector3 tangent = tangents ? frame.Apply(t_loc![i].AsVector3()) : Vector3.Zero;

            Vector3 normal;
            if (area > 1e-12f)
            {
                normal = faces / area;
                Vector3 restFaces = frame.Apply(rest.g_loc[i]);
                float cosine = Vector3.Dot(normal, restFaces);
                if (framed && cosine > OppositeCosine)
                {
                    Vector3 axis = Vector3.Cross(restFaces, normal);
                    normal = Turn(frame.Apply(rest.n_loc[i]), axis, cosine);
                    tangent = Turn(tangent, axis, cosine);
                }
            }
            else
            {
                normal = new Axes(x, y, zLength > 1e-20f ? z / zLength : Vector3.Zero).Apply(src_normals[i]);
            }

            float lengthSq = normal.LengthSquared();
            normal = lengthSq > SmallestNormalFloat ? normal / MathF.Sqrt(lengthSq) : Vector3.UnitY;
            dst_normals[i] = normal;
            render_normals[i] = Flip(normal);
            if (tangents)
                render_tangents![i] = RenderTangent(tangent, normal, t_loc![i].W);
        }
    }

    /// <summary>Marks the triangles of a range that have an edge pulled too long, and counts the new ones.</summary>
    public static int DetectTears(
        ReadOnlySpan<Vector3> pos,
        TearMesh mesh,
        int tri_start,
        int tri_end,
        float ratio_sq,
        float min_len
    ) => DetectTearsGated(pos, mesh, tri_start, tri_end, ratio_sq, min_len, null, null);

    /// <summary>As <see cref="DetectTears"/>, but a triangle must also hang on a node marked in the gate, if any.</summary>
    [MethodImpl(Hot)]
    public static int DetectTearsGated(
        ReadOnlySpan<Vector3> pos,
        TearMesh mesh,
        int tri_start,
        int tri_end,
        float ratio_sq,
        float min_len,
        Locator_t[]? locs,
        byte[]? node_gate
    )
    {
        int fresh = 0;
        for (int t = tri_start; t < tri_end; t++)
        {
            if (mesh.torn[t] != 0)
                continue;
            ReadOnlySpan<int> corners = mesh.tris.AsSpan(3 * t, 3);
            ReadOnlySpan<float> restLengths = mesh.rest_len.AsSpan(3 * t, 3);
            bool stretched =
                IsTorn(pos[corners[0]] - pos[corners[1]], restLengths[0], ratio_sq, min_len)
                || IsTorn(pos[corners[1]] - pos[corners[2]], restLengths[1], ratio_sq, min_len)
                || IsTorn(pos[corners[2]] - pos[corners[0]], restLengths[2], ratio_sq, min_len);
            if (!stretched || (locs != null && node_gate != null && !HangsOnGate(corners, locs, node_gate)))
                continue;
            mesh.torn[t] = 1;
            fresh++;
        }
        return fresh;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsTorn(Vector3 edge, float rest, float ratioSq, float minLength)
    {
        float lengthSq = edge.LengthSquared();
        return lengthSq > (rest + minLength) * (rest + minLength) && lengthSq > rest * rest * ratioSq;
    }

    private static bool HangsOnGate(ReadOnlySpan<int> corners, Locator_t[] locators, byte[] gate)
    {
        foreach (int corner in corners)
        {
            ref readonly Locator_t locator = ref locators[corner];
            if ((gate[locator.@ref] | gate[locator.nx] | gate[locator.ny]) != 0)
                return true;
        }
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 SumFaceNormals<T>(Vector3[] pos, int vertex, int[] offsets, ReadOnlySpan<T> pairs)
        where T : unmanaged, IBinaryInteger<T>
    {
        Vector3 here = pos[vertex];
        Vector3 sum = Vector3.Zero;
        for (int p = offsets[vertex]; p < offsets[vertex + 1]; p++)
        {
            Vector3 next = pos[int.CreateTruncating(pairs[2 * p])];
            Vector3 previous = pos[int.CreateTruncating(pairs[2 * p + 1])];
            sum += FaceNormal(here, next, previous);
        }
        return sum;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryOrthonormalise(Vector3 x, Vector3 z, float zLength, out Axes frame)
    {
        frame = default;
        float xLength = x.Length();
        if (zLength <= 1e-10f || xLength <= 1e-6f)
            return false;
        Vector3 u = x / xLength;
        Vector3 n = z / zLength;
        frame = new Axes(u, Vector3.Cross(n, u), n);
        return true;
    }

    /// <summary>The smallest rotation from one unit vector to another, given their cross and dot products.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Turn(Vector3 v, Vector3 cross, float cosine)
    {
        Vector3 swing = Vector3.Cross(cross, v);
        return v + swing + Vector3.Cross(cross, swing) / (1 + cosine);
    }

    private static Vector4 RenderTangent(Vector3 tangent, Vector3 normal, float handedness) =>
        new(OrthoTangent(Flip(tangent), Flip(normal)), handedness);

    /// <summary>1 while two normals agree, falling to 0 just past a right angle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Facing(Vector3 a, Vector3 b) => Saturate((Vector3.Dot(a, b) + 0.2f) / 0.4f);

    /// <summary>Clamps to 0 to 1, and NaN to 0, without the branches that cost the blend loop a fifth of its time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Saturate(float value) => float.MinNumber(float.MaxNumber(value, 0), 1);
}
