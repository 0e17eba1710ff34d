using Varnok.Game.Content.Text;
using Varnok.Host.Platform;

namespace Varnok.Game.Garage.Builds;

/// <summary>
/// Composes and splits vehicle configuration strings, finds the build that one names, and keeps the player's saved
/// builds. Failures are logged and give none or false. Main thread.
/// </summary>
public static partial class ModRegistry
{
    public const string SEP = "|mod:";
    public const string REF_EDIT = "edit";

    /// <summary>The edit build, spawned with every part and rim loaded so that they can be swapped in place.</summary>
    public const string REF_EDIT_ALL = "editall";
    public const string PRESET = "preset:";
    public const string SLOT = "slot:";
    public const int LIVE_PARTS_MIN_MB = 4500;

    /// <summary>The very object that the garage edits, so a car that wears it shows every change.</summary>
    public static ModBuild? EditBuild { get; set; }

    /// <summary>The garage swaps parts in place instead of respawning its car.</summary>
    public static bool LiveParts { get; set; } = true;

    /// <summary>Gives a fresh copy of a preset's build by lower-case car file and preset id.</summary>
    public static Func<string, string, ModBuild?>? PresetProvider { get; set; }

    public static void ResetStatics()
    {
        EditBuild = null;
        LiveParts = true;
        PresetProvider = null;
        SlotsChanged = null;
        s_slot_cache.Clear();
    }

    public static void InitLiveParts() =>
        LiveParts = LivePartsFor(Device.IsMobile, Device.MemoryMegabytes, IntPtr.Size);

    public static bool LivePartsFor(bool mobile, int memoryMb, int pointerSize) =>
        !mobile || (memoryMb >= LIVE_PARTS_MIN_MB && pointerSize >= sizeof(long));

    /// <summary>Replaces any reference that <paramref name="section"/> already carries.</summary>
    public static string Compose(string? section, string? reference) =>
        string.IsNullOrEmpty(reference) ? SectionOf(section) : SectionOf(section) + SEP + reference;

    public static string SectionOf(string? config) => (config ?? "").Split(SEP, 2)[0];

    public static string RefOf(string? config) => (config ?? "").Split(SEP, 2) is [_, var reference] ? reference : "";

    public static string Norm(string? carFile) => (carFile ?? "").ToLowerInvariant();

    public static ModBuild? ResolveConfig(string? carFile, string? config) => Resolve(carFile, RefOf(config));

    public static ModBuild? Resolve(string? carFile, string? reference)
    {
        try
        {
            return Find(carFile, reference ?? "");
        }
        catch (Exception failure)
        {
            Log.Warning($"[Qor|Mods] resolve '{reference}' failed: {failure.Message}");
            return null;
        }
    }

    private static ModBuild? Find(string? carFile, string reference)
    {
        if (reference is REF_EDIT or REF_EDIT_ALL)
            return EditBuild;
        if (reference.StartsWith(PRESET, StringComparison.Ordinal))
            return PresetProvider?.Invoke(Norm(carFile), reference[PRESET.Length..]);
        if (
            reference.StartsWith(SLOT, StringComparison.Ordinal)
            && NumberText.TryParseInt(reference.AsSpan(SLOT.Length), out int slot)
        )
            return LoadSlot(carFile, slot);
        return null;
    }
}
