using System.Diagnostics;
using Varnok.Host.Audio;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;
using Varnok.Host.Terrain;
using Varnok.Host.Ui;

namespace Varnok.Host.Assets;

/// <summary>The kinds of live host objects that a memory census counts, in the order in which it lists them.</summary>
public enum ObjectKind
{
    Texture,
    RenderTarget,
    CubeTexture,
    TextureArray,
    VolumeTexture,
    Mesh,
    Material,
    Shader,
    ComputeProgram,
    SoundClip,
    AnimationClip,
    Font,
    Sprite,
    Heightmap,
    Record,
    SceneObject,
    Component,
    Text,
}

/// <summary>One live object as a census sees it: its name and the bytes of data that it holds.</summary>
public readonly record struct CensusEntry(string Name, long Bytes);

/// <summary>
/// The host's memory figures, in bytes: the private memory that the operating system has committed to the process
/// (<see cref="Reserved"/>), the part of it that the managed heap holds committed without objects in it
/// (<see cref="ReservedUnused"/>) and the rest (<see cref="Allocated"/>), the managed heap's live objects and its
/// whole size, and the data that has been handed to the graphics device.
/// </summary>
public readonly record struct HostMemory(
    long Allocated,
    long Reserved,
    long ReservedUnused,
    long ManagedUsed,
    long ManagedHeap,
    long Graphics
);

/// <summary>
/// Lists every live host object of a kind, whether or not it is in a scene and whether or not it is active, with its
/// size; and the host's memory figures. Slow and allocating: it is for diagnostics. Main thread.
/// </summary>
public static class Census
{
    /// <summary>The kinds that the host has no objects of, such as animation clips, are listed and always empty.</summary>
    public static IReadOnlyList<ObjectKind> Kinds { get; } = Enum.GetValues<ObjectKind>();

    /// <summary>The kind's name in a log line, without blanks.</summary>
    public static string NameOf(ObjectKind kind) => kind.ToString();

    public static List<CensusEntry> Take(ObjectKind kind) =>
        kind switch
        {
            ObjectKind.Texture => Assets<Texture>(texture => texture is not RenderTarget && !texture.IsCube),
            ObjectKind.RenderTarget => Assets<RenderTarget>(),
            ObjectKind.CubeTexture => Assets<Texture>(texture => texture.IsCube),
            ObjectKind.Mesh => Assets<Mesh>(),
            ObjectKind.Material => Assets<Material>(),
            ObjectKind.Shader => [.. ShaderLibrary.AllShaders.Select(shader => Entry(shader.Name, shader.Source.Text))],
            ObjectKind.ComputeProgram =>
            [
                .. ShaderLibrary.AllComputePrograms.Select(program => Entry(program.Name, program.Source.Text)),
            ],
            ObjectKind.SoundClip => Assets<SoundClip>(),
            ObjectKind.Heightmap => Assets<Heightmap>(),
            ObjectKind.SceneObject => [.. Stage.Everything().Select(item => new CensusEntry(item.Name, 0))],
            ObjectKind.Component =>
            [
                .. Stage
                    .Everything()
                    .SelectMany(item => item.Components)
                    .Select(component => new CensusEntry(component.GetType().Name, 0)),
            ],
            ObjectKind.Font or ObjectKind.Sprite or ObjectKind.Record or ObjectKind.Text => AssetRegistry.Tracked(kind),
            _ => [],
        };

    /// <summary>The host's memory figures now.</summary>
    public static HostMemory Memory()
    {
        using var process = Process.GetCurrentProcess();
        // Committed private memory, not the address space: the managed heap alone maps tens of gigabytes up front.
        long reserved = process.PrivateMemorySize64;
        var heap = GC.GetGCMemoryInfo();
        long unused = Math.Clamp(heap.TotalCommittedBytes - heap.HeapSizeBytes, 0, reserved);
        return new HostMemory(
            reserved - unused,
            reserved,
            unused,
            GC.GetTotalMemory(forceFullCollection: false),
            heap.HeapSizeBytes,
            AssetRegistry.DeviceBytes()
        );
    }

    private static List<CensusEntry> Assets<T>(Func<T, bool>? which = null)
        where T : Asset =>
        [
            .. AssetRegistry
                .All<T>()
                .Where(asset => which?.Invoke(asset) ?? true)
                .Select(asset => new CensusEntry(asset.Name, asset.SizeBytes)),
        ];

    /// <summary>A program's size is that of its source text, two bytes a character.</summary>
    private static CensusEntry Entry(string name, string source) => new(name, source.Length * sizeof(char));
}
