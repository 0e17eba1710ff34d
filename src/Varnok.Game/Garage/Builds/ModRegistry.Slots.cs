using System.Text;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;

namespace Varnok.Game.Garage.Builds;

// Saved builds: mods/<car>/slot<n>.json in the data folder, each with a JPEG thumbnail beside it.
public static partial class ModRegistry
{
    public const int MAX_SLOTS = 6;

    /// <summary>By file path. Empty slots are kept too, so that listing a car's builds reads the disk only once.</summary>
    private static readonly Dictionary<string, SavedSlot> s_slot_cache = [];

    /// <summary>Raised with the lower-case car file after a slot was saved or deleted.</summary>
    public static event Action<string>? SlotsChanged;

    public static string CarDir(string? carFile)
    {
        char[] forbidden = Path.GetInvalidFileNameChars();
        string key = string.Concat(Norm(carFile).Select(letter => forbidden.Contains(letter) ? '_' : letter));
        return Path.Combine(Folders.Data, "mods", key == ".." ? "__" : key);
    }

    public static string SlotJsonPath(string? carFile, int slot) => Path.Combine(CarDir(carFile), $"slot{slot}.json");

    public static string SlotThumbPath(string? carFile, int slot) => Path.Combine(CarDir(carFile), $"slot{slot}.jpg");

    /// <summary>The cached object itself: clone it before changing anything.</summary>
    public static ModBuild? LoadSlot(string? carFile, int slot) => IsSlot(slot) ? Lookup(carFile, slot).Build : null;

    public static bool HasSlot(string? carFile, int slot) => LoadSlot(carFile, slot) is not null;

    /// <summary>The lowest slot without a file, or 0. A file that cannot be read may yet be the player's work.</summary>
    public static int FreeSlot(string? carFile) =>
        Enumerable.Range(1, MAX_SLOTS).FirstOrDefault(slot => !Lookup(carFile, slot).HasFile);

    /// <summary>
    /// Stores a build and marks it as this car's. Without a picture the slot keeps its old thumbnail. A picture that
    /// cannot be written fails the save: the new build file stays beside the old picture, and neither the cache nor
    /// the listeners hear of it, so that trying again goes to the same slot.
    /// </summary>
    public static bool SaveSlot(string? carFile, int slot, ModBuild? build, byte[]? jpeg)
    {
        if (!IsSlot(slot) || build is null)
            return false;

        build.car = Norm(carFile);
        string path = SlotJsonPath(carFile, slot);
        if (!TrySlotStep("save", slot, () => WriteAtomic(path, Encoding.UTF8.GetBytes(build.ToJson()))))
            return false;
        if (
            jpeg is { Length: > 0 }
            && !TrySlotStep("save", slot, () => WriteAtomic(SlotThumbPath(carFile, slot), jpeg))
        )
            return false;

        s_slot_cache[path] = new SavedSlot(HasFile: true, build.Clone());
        // The build and its picture are stored: a listener that fails is logged and does not undo the save.
        TrySlotStep("save", slot, () => SlotsChanged?.Invoke(build.car));
        return true;
    }

    /// <summary>Puts the photo beside a build stored before it; false when it could not be written.</summary>
    public static bool SaveSlotPhoto(string? carFile, int slot, byte[] jpeg)
    {
        if (!IsSlot(slot) || jpeg.Length == 0)
            return false;
        if (!TrySlotStep("save", slot, () => WriteAtomic(SlotThumbPath(carFile, slot), jpeg)))
            return false;
        TrySlotStep("save", slot, () => SlotsChanged?.Invoke(Norm(carFile)));
        return true;
    }

    /// <summary>False when the build's file could not be removed, so the build is still there.</summary>
    public static bool DeleteSlot(string? carFile, int slot)
    {
        string path = SlotJsonPath(carFile, slot);
        if (!TrySlotStep("delete", slot, () => DeleteIfPresent(path)))
            return false;

        s_slot_cache.Remove(path);
        TrySlotStep("delete", slot, () => DeleteIfPresent(SlotThumbPath(carFile, slot)));
        TrySlotStep("delete", slot, () => SlotsChanged?.Invoke(Norm(carFile)));
        return true;
    }

    /// <summary>A new texture, which the caller destroys; none when the slot has no usable picture.</summary>
    public static Texture? LoadSlotThumb(string? carFile, int slot)
    {
        string path = SlotThumbPath(carFile, slot);
        try
        {
            return File.Exists(path) && ImageCodec.Decode(File.ReadAllBytes(path)) is { } picture
                ? ThumbTexture(picture, path)
                : null;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>A card shows the photo at about its own size, so it goes without mip levels.</summary>
    private static Texture ThumbTexture(Picture picture, string name)
    {
        var texture = new Texture(name, picture.Width, picture.Height, PixelFormat.Rgb8, mipCount: 1);
        texture.SetPixels(picture.Pixels);
        return texture;
    }

    public static void WriteAtomic(string path, byte[] bytes) => AtomicFile.Write(path, bytes);

    private static bool IsSlot(int slot) => slot is >= 1 and <= MAX_SLOTS;

    private static SavedSlot Lookup(string? carFile, int slot)
    {
        string path = SlotJsonPath(carFile, slot);
        if (!s_slot_cache.TryGetValue(path, out var saved))
            s_slot_cache[path] = saved = Path.Exists(path)
                ? new SavedSlot(HasFile: true, ReadBuild(path, slot))
                : default;
        return saved;
    }

    private static ModBuild? ReadBuild(string path, int slot)
    {
        ModBuild? build = null;
        TrySlotStep("load", slot, () =>
            build = ModBuild.FromJson(File.ReadAllText(path))
                ?? throw new InvalidDataException($"{path} holds no build")
        );
        return build;
    }

    private static void DeleteIfPresent(string path)
    {
        if (File.Exists(path))
            File.Delete(path);
    }

    private static bool TrySlotStep(string verb, int slot, Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception failure)
        {
            Log.Warning($"[Qor|Mods] {verb} slot {slot} failed: {failure.Message}");
            return false;
        }
    }

    private readonly record struct SavedSlot(bool HasFile, ModBuild? Build);
}
