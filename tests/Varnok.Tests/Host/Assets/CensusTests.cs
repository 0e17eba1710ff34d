/*
 * Takes a census of the host's live objects on a headless host and checks what it lists, that
 * freeing unused assets removes what nothing refers to, and that the memory figures agree. The
 * tests make objects with telling names, take the census by kind and look those names up. What is
 * listed depends on what is still reachable, so objects are either held to the end of a test with
 * GC.KeepAlive or made and dropped in a method of their own.
 */
using System.Runtime.CompilerServices;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Tests.Host.Assets;

public sealed class CensusTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void Every_kind_lists_its_live_objects_in_the_scene_or_out_of_it_with_their_bytes()
    {
        var kept = new object[]
        {
            new Texture("census twin", 4, 4, PixelFormat.Rgba8, mipCount: 1),
            new Texture("census twin", 4, 4, PixelFormat.Rgba8, mipCount: 1),
            new RenderTarget("census target", 8, 8),
            Texture.Cube("census sky", 4, PixelFormat.Rgba8),
            new UiSprite(Texture.White),
            Shader.Lit,
            UiFont.Bold,
        };
        // An inactive parent with a child, and a template's row, stand for objects out of the live
        // scene; the census must still list them.
        var hidden = new SceneObject("census hidden", active: false);
        new SceneObject("census child", hidden).Add<UiImage>();
        var template = new SceneTemplate(new SceneObject("census row"));

        var textures = Census.Take(ObjectKind.Texture).Where(entry => entry.Name == "census twin").ToList();
        // One mip level of 4 x 4 pixels at 4 bytes each is 64 bytes, and two textures that share a
        // name must stay two entries.
        Assert.Equal([64L, 64L], textures.Select(entry => entry.Bytes));
        Assert.Contains(Census.Take(ObjectKind.RenderTarget), entry => entry.Name == "census target");
        Assert.DoesNotContain(Census.Take(ObjectKind.Texture), entry => entry.Name is "census target" or "census sky");
        Assert.Contains(Census.Take(ObjectKind.CubeTexture), entry => entry.Name == "census sky");
        Assert.Contains(Census.Take(ObjectKind.Sprite), entry => entry.Name == "White");
        Assert.Contains(Census.Take(ObjectKind.Font), entry => entry.Name == UiFont.Bold.Name && entry.Bytes > 10_000);
        Assert.Contains(Census.Take(ObjectKind.Shader), entry => entry.Name == Shader.LitName && entry.Bytes > 0);

        var objects = Census.Take(ObjectKind.SceneObject).Select(entry => entry.Name).ToList();
        Assert.Contains("census child", objects);
        Assert.Contains(template.Name, objects);
        Assert.Contains(Census.Take(ObjectKind.Component), entry => entry.Name == nameof(UiImage));
        Assert.Empty(Census.Take(ObjectKind.AnimationClip));
        Assert.Equal(18, Census.Kinds.Count);
        // Without this the runtime may treat the array as dead after its last use, and a
        // collection could take its objects before the census is read.
        GC.KeepAlive(kept);
    }

    [Fact]
    public void Unloading_unused_frees_what_nothing_holds_and_the_census_forgets_it()
    {
        MakeAndDrop();
        var held = new Mesh("census held");

        Assert.True(AssetRegistry.FreeUnused() >= 1);

        var meshes = Census.Take(ObjectKind.Mesh).Select(entry => entry.Name).ToList();
        Assert.Contains("census held", meshes);
        Assert.DoesNotContain("census dropped", meshes);
        Assert.DoesNotContain(Census.Take(ObjectKind.Sprite), entry => entry.Name == "census dropped sprite");
        GC.KeepAlive(held);
    }

    [Fact]
    public void Memory_figures_are_in_bytes_and_hang_together()
    {
        var memory = Census.Memory();

        // The lower bound of 1 MiB catches a wrong unit: 50 MB given in kilobytes would read about
        // 50,000 and fail.
        Assert.InRange(memory.ManagedUsed, 1 << 20, memory.Allocated);
        Assert.True(memory.ManagedHeap > 0 && memory.Reserved >= memory.Allocated);
        Assert.Equal(memory.Reserved - memory.Allocated, memory.ReservedUnused);
        Assert.Equal(0, memory.Graphics);
    }

    /// <summary>
    /// Kept out of line so that no reference to the dropped objects lingers in the calling test's
    /// stack frame, which could keep them alive through FreeUnused.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MakeAndDrop()
    {
        _ = new Mesh("census dropped");
        _ = new UiSprite(new Texture("census dropped sprite", 2, 2, PixelFormat.Rgba8, mipCount: 1));
    }
}
