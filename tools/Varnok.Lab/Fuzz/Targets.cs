/*
 * Feeds the game's content readers one input at a time, a class for each kind of file. Seeds
 * yields sample inputs, and Read takes an input beyond parsing, into the spawning, skinning,
 * compiling or loading that would use it. Trial.FaultOf calls Read and reports an exception that
 * leaves it unless IsRefusal accepts it, and it also notes slips that the game catches itself, so
 * Read checks no results. The classes keep no fields that change; what lasts between inputs is the
 * game's own state, such as its cache, resource groups and streaming folder.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Varnok.Game.Content;
using Varnok.Game.Content.Cache;
using Varnok.Game.Content.Entities;
using Varnok.Game.Content.Materials;
using Varnok.Game.Content.Meshes;
using Varnok.Game.Content.Scripts;
using Varnok.Game.Content.Skeletons;
using Varnok.Game.Content.Textures;
using Varnok.Game.Def.Model;
using Varnok.Game.Def.Parsing;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Shell;
using Varnok.Host.Platform;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Fuzz;

/// <summary>A reader whose files refer to the others of the sample bundle.</summary>
internal abstract class BundleTarget
{
    protected static CacheEntry LoadedEntry()
    {
        var cache = App.GetCacheSystem();
        // The sample vehicle must already be listed in the game's cache, because the "!" only
        // quiets the compiler and tests nothing.
        var entry = cache.FindEntryByFilename(LoaderType.LT_AllBeam, partial: false, SampleBundle.Vehicle)!;
        cache.LoadResource(entry);
        return entry;
    }
}

/// <summary>Vehicle files: parsed, spawned, driven for a frame and deleted.</summary>
internal sealed class VehicleTarget : BundleTarget, IFuzzTarget
{
    public bool IsText => true;
    /// <summary>
    /// Taken from the enum itself, so a new Keyword joins the word list without a change here.
    /// </summary>
    public IEnumerable<string> Words => Enum.GetNames<Keyword>().Select(name => name.ToLowerInvariant());

    public IEnumerable<byte[]> Seeds() => SampleBundle.WithExtension(".qorr");

    public void Read(byte[] input, HeadlessGame game)
    {
        // Decoding never throws: bytes that are not UTF-8 turn into U+FFFD, so even a badly
        // damaged input reaches the parser.
        var document = Parser.ParseText(Encoding.UTF8.GetString(input), out _);
        var actors = game.Context.GetActorManager()!;
        // In the simulation's space, where z is the negative of render z. HeadlessGame.FlatStart
        // (200, 0, -1000) is therefore (200, 0, 1000) here, and x = 220 lies 20 m further along
        // +x, the way that start faces.
        var actor = actors.CreateNewActor(
            document,
            new Vector3(220, 0, 1000),
            Quaternion.Identity,
            "van",
            LoadedEntry()
        );
        game.Context.ChangePlayerActor(actor);
        // Run ends by syncing with the simulation thread, so no task is still working on the actor
        // when it is deleted.
        game.Run();
        game.Context.DeleteActor(actor);
    }

    public bool IsRefusal(Exception failure) => failure is InvalidDataException;
}

/// <summary>Binary meshes: read, turned into entities and skinned.</summary>
internal sealed class MeshTarget : BundleTarget, IFuzzTarget
{
    public IEnumerable<byte[]> Seeds() => SampleBundle.WithExtension(".mesh");

    public void Read(byte[] input, HeadlessGame game)
    {
        var entity = new OgreEntity(
            "fuzz",
            OgreMeshSerializer.ImportMesh(input, "fuzz"),
            "fuzz",
            LoadedEntry().resource_group
        );
        entity._updateAnimation();
        entity.destroy();
    }

    /// <summary>The skeleton that a mesh names may not be there.</summary>
    public bool IsRefusal(Exception failure) =>
        failure is InvalidDataException or EndOfStreamException or FileNotFoundException;
}

/// <summary>Binary skeletons: read, copied and posed by all their animations at once.</summary>
internal sealed class SkeletonTarget : IFuzzTarget
{
    public IEnumerable<byte[]> Seeds() => SampleBundle.WithExtension(".skeleton");

    public void Read(byte[] input, HeadlessGame game)
    {
        var skeleton = OgreSkeletonSerializer.ImportSkeleton(input, "fuzz").CreateInstance();
        // The list must be built here. Left lazy, the query would make new states each time it is
        // walked, and setAnimationState would get ones that the loop below never enabled or
        // advanced.
        var states = skeleton
            .getAnimations()
            .Select(animation => new OgreAnimationState(animation.getName(), animation.getLength()))
            .ToList();
        foreach (var state in states)
        {
            state.setEnabled(true);
            state.addTime(1.5f);
        }
        skeleton.setAnimationState(states);
        skeleton._updateTransforms();
    }
}

/// <summary>DDS pictures, both kept compressed and decoded.</summary>
internal sealed class DdsTarget : IFuzzTarget
{
    public IEnumerable<byte[]> Seeds() => SampleBundle.WithExtension(".dds");

    public void Read(byte[] input, HeadlessGame game)
    {
        // Both routes take the same bytes, but an input that makes Load throw never reaches the
        // decoder.
        DdsCodec.Load(input, "fuzz", linear: false).Destroy();
        DdsCodec.DecodeRGBA32(input, "fuzz", out _, out _);
    }
}

/// <summary>TGA pictures.</summary>
internal sealed class TgaTarget : IFuzzTarget
{
    public IEnumerable<byte[]> Seeds() => SampleBundle.WithExtension(".tga");

    public void Read(byte[] input, HeadlessGame game) => TgaCodec.Load(input, "fuzz").Destroy();
}

/// <summary>PNG and JPEG pictures.</summary>
internal sealed class PictureTarget : IFuzzTarget
{
    public IEnumerable<byte[]> Seeds() => SampleBundle.WithExtension(".png", ".jpg");

    public void Read(byte[] input, HeadlessGame game) => TextureManager.DecodeImage(input, "fuzz").Destroy();
}

/// <summary>Material scripts: compiled, down to the renderer's materials.</summary>
internal sealed class MaterialTarget : IFuzzTarget
{
    private const string Group = "fuzz";

    public bool IsText => true;

    public IEnumerable<byte[]> Seeds() => SampleBundle.WithExtension(".material");

    public void Read(byte[] input, HeadlessGame game)
    {
        // Clearing the group first, not last, also removes what an earlier input left behind when
        // it threw halfway.
        ResourceGroupManager.destroyResourceGroup(Group);
        ResourceGroupManager.createResourceGroup(Group, inGlobalPool: false);
        ResourceGroupManager.addResourceLocation(Folders.Streaming, ResourceLocation.FOLDER_TYPE, Group);
        OgreScriptCompiler.parseScript(Encoding.UTF8.GetString(input), "fuzz.material", Group);
        MaterialManager.getGroupMaterials(Group).ForEach(material => material.compile());
    }
}

/// <summary>Archives in the asset folder: listed, previewed and loaded as a bundle.</summary>
internal sealed class ArchiveTarget : IFuzzTarget
{
    public IEnumerable<byte[]> Seeds()
    {
        var files = SampleBundle.Files.Append(new("pictures/sampler-mini.png", SampleBundle.Files["rgba.png"]));
        // The same files packed twice. In the stored archive a changed byte can land directly in a
        // file's content, while in the compressed one it hits the deflate stream.
        return [SampleBundle.Zip(files), SampleBundle.Zip(files, CompressionLevel.NoCompression)];
    }

    public void Read(byte[] input, HeadlessGame game)
    {
        // An archive stays open once it is listed, and this one is about to be replaced.
        ContentFiles.ResetStatics();
        File.WriteAllBytes(Path.Combine(Folders.Streaming, "fuzz.zip"), input);

        // Separate from App's cache, in which LoadedEntry looks up the sample vehicle.
        var cache = new CacheSystem();
        cache.LoadModCache();
        // An archive too damaged to be listed gives no entries, so the loop does nothing and the
        // input passes as read.
        foreach (
            var entry in cache.GetEntries().Where(entry => entry.resource_bundle_type == ResourceLocation.ZIP_TYPE)
        )
        {
            entry.EnsureDetails();
            cache.LoadPreviewTexture(entry)?.Destroy();
            cache.LoadResource(entry);
            TextureManager.load("dxt5.dds", entry.resource_group);
        }
        cache.ReleaseResourceGroups(new HashSet<string>());
    }
}

/// <summary>The garage's saved builds: read, used and written back.</summary>
internal sealed class BuildTarget : IFuzzTarget
{
    public bool IsText => true;

    public IEnumerable<byte[]> Seeds()
    {
        var build = new ModBuild
        {
            car = SampleBundle.Vehicle,
            decals = [new()],
            layers = [new()],
        };
        build.SetPart("hood", "vented");
        // Starts a new line after each comma, which JSON allows between values but not inside a
        // string, so the seed's own strings must hold no comma.
        return [Encoding.UTF8.GetBytes(build.ToJson().Replace(",", ",\n"))];
    }

    public void Read(byte[] input, HeadlessGame game)
    {
        // A null build counts as a refusal without an exception.
        if (ModBuild.FromJson(Encoding.UTF8.GetString(input)) is not { } build)
            return;
        // Seeds sets only the hood, so this also covers looking up a part that was not set there
        // and storing whatever comes back.
        build.SetPart("hood", build.Part("spoiler"));
        // The discard is needed because C# does not accept a bare property read as a statement.
        _ = build.Clone().HasMaterialWork;
    }
}
