/*
 * Finds, decodes and caches textures by resource group and name. A load first resolves which group
 * and file will serve the name, then consults the cache, and on a miss reads either a ready-made
 * pack asset or raw bytes, which DecodeImage hands to a codec. Failures are cached as null, so
 * they are neither retried nor logged again until their group is dropped. The set of pack textures
 * is kept beside the cache so that unloadGroup can tell which textures it may destroy.
 */
using Varnok.Game.Def.Spawning;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;

namespace Varnok.Game.Content.Textures;

/// <summary>Loads each texture once per resource group. A failure is logged once and gives none. Main thread.</summary>
public static class TextureManager
{
    /// <summary>
    /// Listed in order of preference, as Resolve takes the first that is found.
    /// </summary>
    private static readonly string[] FALLBACK_EXTENSIONS = [".dds", ".png", ".jpg", ".tga"];
    /// <summary>
    /// A null entry is a remembered failure, so whether TryGet finds something and whether there is
    /// a texture are separate questions.
    /// </summary>
    private static readonly GroupCache<Texture?> s_textures = new();

    // These belong to their packs, and are never destroyed here.
    private static readonly HashSet<Texture> s_asset_textures = [];

    /// <summary>When no group has the file, one of the same name in another format will do.</summary>
    public static Texture? load(string? name, string group)
    {
        if (string.IsNullOrEmpty(name))
            return null;

        // Runs even for cached names, because the key uses the group that holds the file. If a.png
        // is served by a.dds, the entry is still filed under a.png. The lookup and the Add at the
        // end must build the same key.
        var (file, resolved) = Resolve(name, group);
        if (s_textures.TryGet(resolved ?? group, name, out var cached))
            return cached;

        long start = SpawnProbe.Now;
        // Reached on a cache miss only, and null is stored below, so the warning is not repeated
        // on every request.
        if (resolved is null)
            Log.Warning("[Qor|Ogre] " + ResourceGroupManager.NotLocated(name, group));
        var texture = resolved is null ? null : TryRead(name, file, resolved);
        SpawnProbe.Add("tex_load", start, 1);
        return s_textures.Add(resolved ?? group, name, texture);
    }

    /// <exception cref="InvalidDataException">The bytes are not a usable DDS, TGA, PNG or JPEG image.</exception>
    public static Texture DecodeImage(byte[] bytes, string filename)
    {
        // Content is tested before the name, so DDS data called .tga still loads as DDS. TGA files
        // have no signature at the start, which leaves the extension to go by.
        if (DdsCodec.IsDds(bytes))
            return DdsCodec.Load(bytes, filename, linear: false);
        if (ContentFiles.HasExtension(filename, ".tga"))
            return TgaCodec.Load(bytes, filename);
        // A null from the decoder becomes an exception here, which TryRead logs and turns into a
        // cached failure.
        return ImageCodec.Decode(bytes)?.ToTexture(filename)
            ?? throw new InvalidDataException("unsupported image format");
    }

    public static void unloadGroup(string group)
    {
        // Entries leave the cache as they are listed, so a later load reads the file afresh.
        // Failed loads appear here as null.
        foreach (var texture in s_textures.RemoveGroup(group))
        {
            if (texture is not null && !s_asset_textures.Contains(texture))
                texture.Destroy();
        }
    }

    /// <summary>Leaves the textures to whatever still shows them.</summary>
    public static void forgetGroup(string group)
    {
        // Keeps in the set just those pack textures that are still cached and alive, so forgotten
        // ones are not held on to.
        if (s_textures.RemoveGroup(group).Count > 0)
            s_asset_textures.IntersectWith(s_textures.Values.OfType<Texture>().Where(texture => !texture.IsDestroyed));
    }

    /// <summary>
    /// Drops the references without destroying any texture.
    /// </summary>
    public static void ResetStatics()
    {
        s_textures.Clear();
        s_asset_textures.Clear();
    }

    private static (string File, string? Group) Resolve(string name, string group)
    {
        // The name as given comes first, then the same path with the other extensions. The search
        // stops at the first hit.
        foreach (
            string file in FALLBACK_EXTENSIONS.Select(extension => Path.ChangeExtension(name, extension)).Prepend(name)
        )
        {
            if (ResourceGroupManager.ResolveResourceGroup(file, group) is { } resolved)
                return (file, resolved);
        }
        return (name, null);
    }

    /// <summary>
    /// Every exception ends here as a warning and null, so one bad file does not stop the caller.
    /// </summary>
    private static Texture? TryRead(string name, string file, string group)
    {
        try
        {
            // A pack entry of the texture type is preferred to decoding the file's bytes.
            if (ResourceGroupManager.findPackFile(file, group) is { type: QorContentFileType.Texture } packFile)
                return LoadFromPack(packFile);

            var texture = DecodeImage(ResourceGroupManager.RequireBytes(file, group), file);
            // Decoding named the texture after the file found, which may have another extension
            // than the name asked for.
            texture.Name = name;
            return texture;
        }
        catch (Exception failure)
        {
            Log.Warning($"[Qor|Ogre] Error loading texture '{file}' (group '{group}'): {failure.Message}");
            return null;
        }
    }

    private static Texture LoadFromPack(QorContentFile file)
    {
        var texture = QorContent.LoadAsset<Texture>(file)
            ?? throw new FileNotFoundException("missing texture asset: " + file.path);
        // Must be recorded before the texture reaches the cache, or unloadGroup would destroy an
        // object that belongs to the pack.
        s_asset_textures.Add(texture);
        return texture;
    }
}
