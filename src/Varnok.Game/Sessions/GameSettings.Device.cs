/*
 * Gives each setting its default from the device's memory and the name of its graphics device.
 * Default asks DefaultQuality for a level from 0 to 2 and reads most graphics values from that
 * level's preset. WeakGpu lowers some of them, and through EffectsQuality it also caps the effects
 * that Apply and ApplyToScene hand out. The name checks scan plain text, and a name they do not
 * recognise counts as not weak.
 */
using System.Globalization;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;

namespace Varnok.Game.Sessions;

/// <summary>The device defaults of the settings and the weak-graphics rule. Main thread.</summary>
public static partial class GameSettings
{
    private const int LowMemoryMb = 3500;
    private const int MediumMemoryMb = 6500;
    private const int WeakPhoneMemoryMb = 2600;
    private const int WeakAppleChip = 12;
    private const float WeakGpuMediumScale = 0.4f;

    private static readonly string[] k_WeakMali = ["Mali-G52", "Mali-G51", "Mali-G31", "Mali-G57 MC2", "Mali-G68 MC2"];
    /// <summary>
    /// -1 until first asked, then 0 for no or 1 for yes.
    /// </summary>
    private static int s_weak_gpu = -1;

    /// <summary>Evaluated once per process: false on desktop.</summary>
    public static bool WeakGpu
    {
        get
        {
            // On a desktop the first test settles it, so neither the name nor the memory is looked
            // at.
            if (s_weak_gpu < 0)
                s_weak_gpu = Device.IsMobile && (IsWeakGpuName(Gpu.Facts.DeviceName) || IsWeakPhone()) ? 1 : 0;
            return s_weak_gpu == 1;
        }
    }

    /// <summary>HIGH on a desktop; on a phone by its memory and its graphics.</summary>
    public static int DefaultQuality()
    {
        if (!Device.IsMobile)
            return 2;

        int memory = Device.MemoryMegabytes;
        // A reported memory below 1 MB counts as unknown: it skips both memory bands and leaves
        // the decision to WeakGpu.
        if (memory is >= 1 and < LowMemoryMb)
            return 0;
        // With 4096 MB the level is 1 on any GPU; with 8192 MB it is 1 only on a weak one, else 2.
        if (memory is >= LowMemoryMb and < MediumMemoryMb || WeakGpu)
            return 1;
        return 2;
    }

    /// <summary>ULTRA effects become HIGH on a weak GPU.</summary>
    public static int EffectsQuality(int quality) => quality == 3 && WeakGpu ? 2 : quality;

    public static float Default(SettingKey key)
    {
        switch (key)
        {
            case SettingKey.Quality:
                return DefaultQuality();
            case SettingKey.FrameRate:
                return WeakGpu ? 0 : 1;
            case SettingKey.RenderScale:
                int quality = DefaultQuality();
                // A weak phone can also be at level 0 for its memory, and then the preset's scale
                // applies.
                return WeakGpu && quality == 1 ? WeakGpuMediumScale : QualityPreset.Of(quality).renderScaleSlider;
            case SettingKey.Shadows:
                // Follows the device's default level, not the quality the player chose, so
                // changing the quality does not move this default.
                return QualityPreset.Of(DefaultQuality()).shadows;
            case SettingKey.ViewDistance:
                return QualityPreset.Of(DefaultQuality()).viewDistanceSlider;
            case SettingKey.PostEffects:
                return QualityPreset.Of(DefaultQuality()).post ? 1 : 0;
            case SettingKey.MasterVolume:
                return 0.8f;
            case SettingKey.SteeringSensitivity or SettingKey.SteeringAssist or SettingKey.ButtonSize:
                return 0.5f;
            case SettingKey.DriveAssist:
                return Device.IsMobile ? 2 : 1;
            case SettingKey.ButtonOpacity or SettingKey.MuteInBackground or SettingKey.ShowMinimap:
            case SettingKey.CrashDummy:
                return 1;
            default:
                // A key without a case of its own starts at 0, or off when read as a switch.
                return 0;
        }
    }

    /// <summary>Whether a graphics device of that name is too weak for the richer defaults.</summary>
    public static bool IsWeakGpuName(string name)
    {
        if (string.IsNullOrEmpty(name))
            return false;
        if (Contains(name, "PowerVR") || k_WeakMali.Any(weak => Contains(name, weak)))
            return true;

        int mali = name.IndexOf("Mali-", StringComparison.OrdinalIgnoreCase);
        // The length check guarantees a character after "Mali-" for IsWeakMali to read.
        if (mali >= 0 && mali + 5 < name.Length)
            return IsWeakMali(name, mali + 5);

        int adreno = name.IndexOf("Adreno", StringComparison.OrdinalIgnoreCase);
        return adreno >= 0 && IsWeakAdreno(name, adreno + 6);
    }

    private static bool IsWeakMali(string name, int at)
    {
        char series = char.ToUpperInvariant(name[at]);
        // The T series is weak whatever its number.
        if (series == 'T')
            return true;
        if (series != 'G')
            return false;

        string digits = Digits(name, at + 1, int.MaxValue);
        // At most four digits, so the parse below cannot overflow.
        if (digits.Length is 0 or > 4)
            return false;

        int model = int.Parse(digits, CultureInfo.InvariantCulture);
        if (model is 71 or 72)
            return true;
        if (model is not (57 or 68))
            return false;

        // Reads the core count behind the model: "Mali-G68 MP2" gives 2 and is weak, "Mali-G68
        // MC4" is not.
        int cores = CoreCount(name, at + 1 + digits.Length);
        // A missing count is 0, which makes a G57 weak but not a G68.
        return model == 57 ? cores < 3 : cores is 1 or 2;
    }

    /// <summary>The count after "MC" or "MP", 0 when there is none.</summary>
    private static int CoreCount(string name, int at)
    {
        while (at < name.Length && name[at] is ' ' or '-' or '_')
            at++;
        // Two letters and at least one digit have to fit, which also keeps Substring in range.
        if (name.Length - at < 3)
            return 0;

        string letters = name.Substring(at, 2).ToUpperInvariant();
        if (letters is not ("MC" or "MP"))
            return 0;

        string digits = Digits(name, at + 2, 3);
        return digits.Length == 0 ? 0 : int.Parse(digits, CultureInfo.InvariantCulture);
    }

    private static bool IsWeakAdreno(string name, int at)
    {
        // Skips what stands between the word and the number, as in "Adreno (TM) 640".
        while (at < name.Length && !char.IsAsciiDigit(name[at]))
            at++;

        // Reads up to four digits so that a four-digit model is rejected by its length instead of
        // being cut to three.
        string digits = Digits(name, at, 4);
        if (digits.Length != 3)
            return false;

        int model = int.Parse(digits, CultureInfo.InvariantCulture);
        // So 540, 612 and 702 are weak, while 619 and 640 are not.
        return model < 600 || model is >= 610 and <= 613 || model == 702;
    }

    private static bool IsWeakPhone()
    {
        if (Device.Platform != PlatformKind.Ios)
            return false;

        string name = Gpu.Facts.DeviceName;
        int chip = name.IndexOf("Apple A", StringComparison.Ordinal);
        // Skips the seven characters of "Apple A"; nine digits at most always fit an int.
        string digits = chip >= 0 ? Digits(name, chip + 7, 9) : "";
        // "Apple A11 GPU" gives 11 and is weak, 12 is not. A name without a chip number falls
        // through to the memory test.
        if (digits.Length > 0 && int.Parse(digits, CultureInfo.InvariantCulture) is > 0 and var number)
            return number < WeakAppleChip;
        return Device.MemoryMegabytes is >= 1 and < WeakPhoneMemoryMb;
    }

    /// <summary>
    /// Returns the run of ASCII digits that starts at the index, cut to the given length; it is
    /// empty when there is none or the index is past the end.
    /// </summary>
    private static string Digits(string text, int at, int most)
    {
        int end = at;
        while (end < text.Length && end - at < most && char.IsAsciiDigit(text[end]))
            end++;
        return at < text.Length ? text[at..end] : "";
    }

    private static bool Contains(string text, string part) => text.Contains(part, StringComparison.OrdinalIgnoreCase);
}
