/*
 * Builds an OgreSkeleton from the bytes of a binary file. ImportSkeleton checks the header, then
 * calls ReadChunk for each top-level chunk until the data ends, and the handlers fill the one
 * skeleton. They share the reader's position, so each must consume its fields completely and in
 * file order, or the next id is read from the wrong place. The hierarchy check and the binding
 * pose come last, when all the parent links are known.
 */
using System.Numerics;
using Varnok.Game.Content.Meshes;
using static Varnok.Game.Content.Skeletons.OgreSkeletonChunkID;

namespace Varnok.Game.Content.Skeletons;

/// <summary>The chunk ids of a ".skeleton" file.</summary>
internal static class OgreSkeletonChunkID
{
    public const ushort SKELETON_HEADER = 0x1000;
    public const ushort SKELETON_BLENDMODE = 0x1010;
    public const ushort SKELETON_BONE = 0x2000;
    public const ushort SKELETON_BONE_PARENT = 0x3000;
    public const ushort SKELETON_ANIMATION = 0x4000;
    public const ushort SKELETON_ANIMATION_BASEINFO = 0x4010;
    public const ushort SKELETON_ANIMATION_TRACK = 0x4100;
    public const ushort SKELETON_ANIMATION_TRACK_KEYFRAME = 0x4110;
    public const ushort SKELETON_ANIMATION_LINK = 0x5000;
}

/// <summary>Reads one binary ".skeleton" file. Main thread.</summary>
public sealed class OgreSkeletonSerializer
{
    // A chunk longer than these carries a scale. The format does not count a bone's name in its length.
    private const int BoneSizeWithoutScale = ChunkReader.STREAM_OVERHEAD_SIZE + 2 + 12 + 16;
    private const int KeyFrameSizeWithoutScale = ChunkReader.STREAM_OVERHEAD_SIZE + 4 + 16 + 12;

    /// <summary>Bones are evaluated recursively, so the longest chain of parents is bounded.</summary>
    private const int MaxBoneDepth = 512;

    private readonly ChunkReader m_reader;
    private readonly OgreSkeleton m_skeleton;

    private OgreSkeletonSerializer(byte[] data, string name)
    {
        m_reader = new ChunkReader(data, "Unexpected end of skeleton data");
        m_skeleton = new OgreSkeleton(name);
    }

    private string Name => m_skeleton.getName();

    /// <summary>Returns the skeleton in its binding pose.</summary>
    /// <exception cref="InvalidDataException">The file is not a usable skeleton.</exception>
    /// <exception cref="EndOfStreamException">The file is cut short.</exception>
    public static OgreSkeleton ImportSkeleton(byte[] data, string name)
    {
        var serializer = new OgreSkeletonSerializer(data, name);
        serializer.ReadFileHeader();
        while (!serializer.m_reader.Eof)
            serializer.ReadChunk();
        // Comes before the binding pose, which walks the tree by recursion: an overlong chain
        // could exhaust the stack, and bones in a cycle have no root from which to be reached.
        serializer.CheckHierarchy();
        serializer.m_skeleton.setBindingPose();
        return serializer.m_skeleton;
    }

    private void ReadFileHeader()
    {
        // The header id is read on its own and not through ReadChunk, since the version string
        // follows it directly.
        if (m_reader.ReadUInt16() != SKELETON_HEADER)
            throw new InvalidDataException("File header not found: " + Name);

        string version = m_reader.ReadString();
        if (version is not ("[Serializer_v1.10]" or "[Serializer_v1.80]"))
            throw new InvalidDataException($"Invalid file: version incompatible, file reports {version}: {Name}");
    }

    private void ReadChunk()
    {
        ushort id = m_reader.ReadChunk();
        switch (id)
        {
            case SKELETON_BLENDMODE:
                m_skeleton.blendMode = m_reader.ReadUInt16();
                break;
            case SKELETON_BONE:
                ReadBone();
                break;
            case SKELETON_BONE_PARENT:
                // The child's handle comes first in the file, then the parent's. Both bones must
                // have been read by then, or ReadBoneHandle throws.
                var child = ReadBoneHandle();
                ReadBoneHandle().addChild(child);
                break;
            case SKELETON_ANIMATION:
                ReadAnimation();
                break;
            case SKELETON_ANIMATION_LINK:
                // The link is read only to move past it; nothing of it is kept.
                SkipNameAndFloat();
                break;
            default:
                throw new InvalidDataException($"Unknown skeleton chunk 0x{id:X4} in {Name}");
        }
    }

    private void ReadBone()
    {
        // Arguments are evaluated from left to right, so the name is read before the handle. If
        // the handle was used before, the new bone takes over the old one's children but not its
        // parent.
        var bone = m_skeleton.createBone(m_reader.ReadString(), m_reader.ReadUInt16());
        bone.position = m_reader.ReadVector3();
        bone.orientation = m_reader.ReadQuaternion();
        bone.scale = ReadOptionalScale(BoneSizeWithoutScale);
    }

    private OgreBone ReadBoneHandle()
    {
        ushort handle = m_reader.ReadUInt16();
        return m_skeleton.getBone(handle) ?? throw new InvalidDataException($"No bone with handle {handle} in {Name}");
    }

    private void ReadAnimation()
    {
        var animation = new OgreAnimation(m_reader.ReadString(), m_reader.ReadFloat());
        // The base info is optional and its content is dropped, but it must be read to get to the
        // tracks behind it.
        if (m_reader.NextSubChunk(SKELETON_ANIMATION_BASEINFO))
            SkipNameAndFloat();

        while (m_reader.NextSubChunk(SKELETON_ANIMATION_TRACK))
        {
            var track = new OgreNodeAnimationTrack(animation, m_reader.ReadUInt16());
            animation.nodeTracks.Add(track);
            while (m_reader.NextSubChunk(SKELETON_ANIMATION_TRACK_KEYFRAME))
                track.keyFrames.Add(ReadKeyFrame());
        }
        m_skeleton.addAnimation(animation);
    }

    /// <summary>
    /// Named arguments are evaluated in the order written here, which is the file's order: rotation
    /// comes before translation, though the record declares them the other way round. Sorting them
    /// to match the record would mix up the data.
    /// </summary>
    private OgreTransformKeyFrame ReadKeyFrame() =>
        new(
            time: m_reader.ReadFloat(),
            rotation: m_reader.ReadQuaternion(),
            translate: m_reader.ReadVector3(),
            scale: ReadOptionalScale(KeyFrameSizeWithoutScale)
        );

    /// <summary>
    /// Goes by the length of the current chunk. A bone chunk of the overhead plus 30 has no scale
    /// and gets 1 on each axis; one of the overhead plus 42 has 12 more bytes to read.
    /// </summary>
    private Vector3 ReadOptionalScale(int sizeWithoutScale) =>
        m_reader.ChunkLength > sizeWithoutScale ? m_reader.ReadVector3() : Vector3.One;

    private void SkipNameAndFloat()
    {
        m_reader.ReadString();
        m_reader.ReadFloat();
    }

    private void CheckHierarchy()
    {
        for (int handle = 0; handle < m_skeleton.getNumBones(); handle++)
        {
            int depth = 0;
            for (var bone = m_skeleton.getBone(handle); bone is not null; bone = bone.parent)
            {
                // The count includes the bone itself, so a chain of 512 passes and one of 513
                // throws. A cycle ends here too, because its count keeps growing.
                if (++depth > MaxBoneDepth)
                    throw new InvalidDataException($"The parents of bone {handle} never reach a root in {Name}");
            }
        }
    }
}
