using System.Numerics;
using System.Text;

namespace Varnok.Forge.Kit;

/// <summary>A joint at rest, placed relative to its parent. Its handle is its index in the list of bones.</summary>
public sealed record Bone(string Name, ushort? Parent, Vector3 Position);

/// <summary>A bone's offset from its rest pose at one moment.</summary>
public sealed record BoneKey(ushort Bone, float Seconds, Quaternion Rotation, Vector3 Translation = default);

/// <summary>A named movement, as keys of any bones in any order.</summary>
public sealed record BoneAnimation(string Name, float Seconds, IEnumerable<BoneKey> Keys);

/// <summary>Writes a binary ".skeleton" file, in simulation space. Any thread.</summary>
public static class SkeletonFileWriter
{
    private const ushort BoneChunk = 0x2000;
    private const ushort ParentChunk = 0x3000;
    private const ushort AnimationChunk = 0x4000;
    private const ushort TrackChunk = 0x4100;
    private const ushort KeyFrameChunk = 0x4110;

    public static byte[] Write(IReadOnlyList<Bone> bones, IEnumerable<BoneAnimation> animations)
    {
        var file = new ChunkWriter("[Serializer_v1.10]");
        foreach (var (handle, bone) in bones.Index())
        {
            file.Chunk(
                BoneChunk,
                () => file.Line(bone.Name).Put((ushort)handle).Put(bone.Position).Put(Quaternion.Identity),
                uncounted: Encoding.UTF8.GetByteCount(bone.Name + "\n")
            );
        }
        foreach (var (handle, bone) in bones.Index())
        {
            if (bone.Parent is { } parent)
                file.Chunk(ParentChunk, () => file.Put((ushort)handle, parent));
        }
        foreach (var animation in animations)
            file.Chunk(AnimationChunk, () => WriteAnimation(file, animation));
        return file.ToArray();
    }

    private static void WriteAnimation(ChunkWriter file, BoneAnimation animation)
    {
        file.Line(animation.Name).Put(animation.Seconds);
        foreach (var track in animation.Keys.GroupBy(key => key.Bone))
            file.Chunk(TrackChunk, () => WriteTrack(file, track));
    }

    private static void WriteTrack(ChunkWriter file, IGrouping<ushort, BoneKey> track)
    {
        file.Put(track.Key);
        foreach (var key in track.OrderBy(key => key.Seconds))
            file.Chunk(KeyFrameChunk, () => file.Put(key.Seconds).Put(key.Rotation).Put(key.Translation));
    }
}
