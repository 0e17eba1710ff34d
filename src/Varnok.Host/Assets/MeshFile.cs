/*
 * Saves a mesh as the raw memory of its values and lists, with no tags or field names, so the
 * order of the calls in Write is the format and Read must repeat it exactly. The layouts of
 * Bounds, VertexElement and Primitive are part of it too: changing one makes existing files
 * unreadable. Read walks the array with one shrinking span, which each Take shortens from the
 * front.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Host.Assets;

/// <summary>
/// A packaged mesh: its layout, bounds, streams and index lists as they lie in memory, then the bind poses of a skinned
/// mesh, which a file written before skinning lacks. Any thread.
/// </summary>
public static class MeshFile
{
    public const string Extension = ".vmesh";

    public static byte[] Write(Mesh mesh)
    {
        using var file = new MemoryStream();
        Put(file, mesh.VertexCount);
        Put(file, mesh.Bounds);
        PutList(file, mesh.Layout);
        // The number of streams is not written; Read gets it from the layout, which it must
        // therefore set first.
        for (int stream = 0; stream < mesh.StreamCount; stream++)
            PutList(file, mesh.ReadStream(stream));

        Put(file, mesh.SubmeshCount);
        for (int submesh = 0; submesh < mesh.SubmeshCount; submesh++)
        {
            PutList(file, mesh.Indices(submesh));
            Put(file, mesh.PrimitiveOf(submesh));
        }
        // Written even when there are none, as a count of 0.
        PutList<Matrix4x4>(file, mesh.BindPoses);
        return file.ToArray();
    }

    public static Mesh Read(byte[] file, string name)
    {
        ReadOnlySpan<byte> rest = file;
        int vertexCount = Take<int>(ref rest);
        var mesh = new Mesh(name) { Bounds = Take<Bounds>(ref rest) };
        mesh.SetLayout(vertexCount, TakeList<VertexElement>(ref rest));
        for (int stream = 0; stream < mesh.StreamCount; stream++)
            mesh.WriteStream(stream, TakeList<byte>(ref rest));

        mesh.SubmeshCount = Take<int>(ref rest);
        // Arguments are evaluated from left to right, so the indices are taken before the
        // primitive, as they were written.
        for (int submesh = 0; submesh < mesh.SubmeshCount; submesh++)
            mesh.SetIndices(submesh, TakeList<int>(ref rest), Take<Primitive>(ref rest));
        if (!rest.IsEmpty)
            mesh.BindPoses = TakeList<Matrix4x4>(ref rest).ToArray();
        return mesh;
    }

    private static void Put<T>(Stream file, T value)
        where T : unmanaged => file.Write(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value)));

    private static void PutList<T>(Stream file, ReadOnlySpan<T> values)
        where T : unmanaged
    {
        // Counts elements, not bytes: three ints are stored as 3 and then 12 bytes.
        Put(file, values.Length);
        file.Write(MemoryMarshal.AsBytes(values));
    }

    private static T Take<T>(scoped ref ReadOnlySpan<byte> rest)
        where T : unmanaged => Take<T>(ref rest, 1)[0];

    private static ReadOnlySpan<T> TakeList<T>(scoped ref ReadOnlySpan<byte> rest)
        where T : unmanaged => Take<T>(ref rest, Take<int>(ref rest));

    private static ReadOnlySpan<T> Take<T>(scoped ref ReadOnlySpan<byte> rest, int count)
        where T : unmanaged
    {
        // The result points into the file's array without copying. A count that is negative or
        // larger than what remains throws here, before the span moves on.
        var values = MemoryMarshal.Cast<byte, T>(rest)[..count];
        rest = rest[MemoryMarshal.AsBytes(values).Length..];
        return values;
    }
}
