using System.Globalization;
using System.Numerics;
using Varnok.Game.Build.Layer;
using Varnok.Game.Build.Layouts;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Scenarios;
using Varnok.Host.Platform;

namespace Varnok.Lab.Saves;

/// <summary>
/// One kind of file that the game saves, written over and over through the game's own save call, so that a process
/// killed at any moment of a save can be looked at: what was there before the storm must be whole, and so must the
/// storm's own file, as it was before or after the save that the kill stopped. Main thread.
/// </summary>
public interface ISaveStorm
{
    string Kind { get; }

    /// <summary>The player's older saves, written once before the storm.</summary>
    void Prepare();

    /// <summary>The save of one round of the storm.</summary>
    void Write(long round);

    /// <summary>What the files hold, read through the game's own readers; null for a file that is lost or damaged.</summary>
    string? Read();

    /// <summary>Whether what was read is the older saves with one of the storm's saves, whole, on top.</summary>
    bool IsWhole(string read);

    /// <summary>The storms by kind, for the command and the tests.</summary>
    public static IReadOnlyList<ISaveStorm> All { get; } =
    [new SettingsStorm(), new ProgressStorm(), new AchievementStorm(), new LayoutStorm(), new BuildStorm()];

    public static ISaveStorm? Find(string kind) => All.FirstOrDefault(storm => storm.Kind == kind);
}

/// <summary>
/// The stored preferences of a player who has played for long: the best results of many scenarios, so that a save
/// takes a while and a kill lands inside one. Every preferences storm starts from them and must keep them.
/// </summary>
internal static class LongPlayedProfile
{
    public const int Scenarios = 12000;

    public static string ScenarioId(int i) => "played" + i.ToString(CultureInfo.InvariantCulture);

    public static void Write()
    {
        for (int i = 0; i < Scenarios; i++)
            Prefs.SetFloat(ScenarioProgress.Key(ScenarioId(i), "best"), i + 0.5f);
        Prefs.Save();
    }

    /// <summary>How many of the older results are there as they were written.</summary>
    public static int Kept() =>
        Enumerable.Range(0, Scenarios).Count(i => ScenarioProgress.BestTime(ScenarioId(i)) == i + 0.5f);

    public static bool IsKept(string read) => read.StartsWith(Text(Scenarios), StringComparison.Ordinal);

    public static string Text(int kept) => "kept " + kept.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A setting of the settings screen switched back and forth, over the long-played profile.</summary>
internal sealed class SettingsStorm : ISaveStorm
{
    private static readonly float[] Values = [0.25f, 0.75f];

    public string Kind => "settings";

    public void Prepare()
    {
        LongPlayedProfile.Write();
        GameSettings.Set(SettingKey.ShowFps, true);
        GameSettings.Set(SettingKey.SteeringSensitivity, Values[1]);
    }

    public void Write(long round) => GameSettings.Set(SettingKey.SteeringSensitivity, Values[round % 2]);

    public string? Read() =>
        string.Format(
            CultureInfo.InvariantCulture,
            "{0} fps {1} sensitivity {2}",
            LongPlayedProfile.Text(LongPlayedProfile.Kept()),
            GameSettings.GetBool(SettingKey.ShowFps),
            GameSettings.Get(SettingKey.SteeringSensitivity)
        );

    public bool IsWhole(string read) =>
        LongPlayedProfile.IsKept(read)
        && Values.Any(value =>
            read.EndsWith(
                string.Format(CultureInfo.InvariantCulture, "fps True sensitivity {0}", value),
                StringComparison.Ordinal
            )
        );
}

/// <summary>A race run again and again, each time half a second faster, with three stars.</summary>
internal sealed class ProgressStorm : ISaveStorm
{
    private const string Race = "storm_race";
    private const float FirstTime = 1000;
    private const float Gain = 0.5f;

    public string Kind => "progress";

    public void Prepare()
    {
        LongPlayedProfile.Write();
        ScenarioProgress.Record(Race, FirstTime, 3, lowerIsBetter: true);
    }

    public void Write(long round) => ScenarioProgress.Record(Race, FirstTime - Gain * round, 3, lowerIsBetter: true);

    public string? Read() =>
        string.Format(
            CultureInfo.InvariantCulture,
            "{0} best {1} stars {2}",
            LongPlayedProfile.Text(LongPlayedProfile.Kept()),
            ScenarioProgress.BestTime(Race),
            ScenarioProgress.Stars(Race)
        );

    /// <summary>The best time is one that a run set: the first, or one a whole number of gains below it.</summary>
    public bool IsWhole(string read)
    {
        string[] words = read.Split(' ');
        float best = float.Parse(words[3], CultureInfo.InvariantCulture);
        float runs = (FirstTime - best) / Gain;
        return LongPlayedProfile.IsKept(read) && words[5] == "3" && best > 0 && runs >= 0 && runs == MathF.Round(runs);
    }
}

/// <summary>Achievements unlocked one after the other, over a profile that holds the first half of them.</summary>
internal sealed class AchievementStorm : ISaveStorm
{
    public string Kind => "achievements";

    private static IReadOnlyList<Achievement> Order => Achievements.All;

    private static int Half => Order.Count / 2;

    public void Prepare()
    {
        LongPlayedProfile.Write();
        foreach (var achievement in Order.Take(Half))
            Achievements.Unlock(achievement.id);
    }

    public void Write(long round)
    {
        if (Half + round < Order.Count)
            Achievements.Unlock(Order[(int)(Half + round)].id);
    }

    /// <summary>One letter per achievement in unlocking order: 1 unlocked, 0 not.</summary>
    public string? Read() =>
        LongPlayedProfile.Text(LongPlayedProfile.Kept())
        + " unlocked "
        + string.Concat(Order.Select(achievement => Achievements.IsUnlocked(achievement.id) ? '1' : '0'));

    /// <summary>The first half and then some more, in the order they were unlocked, with no gap.</summary>
    public bool IsWhole(string read)
    {
        string unlocked = read.Split(' ')[^1];
        int count = unlocked.TakeWhile(letter => letter == '1').Count();
        return LongPlayedProfile.IsKept(read) && count >= Half && unlocked[count..].All(letter => letter == '0');
    }
}

/// <summary>Two BUILD layouts saved in turn to one slot with their pictures, beside a slot saved earlier.</summary>
public sealed class LayoutStorm : ISaveStorm
{
    public const string Scene = "SaveStorm";
    private const int Slot = 2;
    private const int OlderSlot = 5;

    /// <summary>Enough props that one write takes a while, so that kills land inside writes.</summary>
    private const int PropsPerLayout = 3000;

    private static readonly string[] Ids = ["crate", "cone"];

    public string Kind => "layouts";

    public void Prepare()
    {
        PropSlots.WriteLayout(Scene, OlderSlot, Layout("ramp"));
        PropSlots.WriteThumb(Scene, OlderSlot, SavePictures.Jpeg(3));
        Write(1);
    }

    public void Write(long round)
    {
        PropSlots.WriteLayout(Scene, Slot, Layout(Ids[round % 2]));
        PropSlots.WriteThumb(Scene, Slot, SavePictures.Jpeg((int)(round % 2)));
    }

    public string? Read()
    {
        if (Picture(OlderSlot) is not { } olderPicture || Picture(Slot) is not { } picture)
            return null;
        return $"older {Describe(OlderSlot)} {olderPicture} slot {Describe(Slot)} picture {picture}";
    }

    public bool IsWhole(string read)
    {
        string[] words = read.Split(' ');
        return words[1] == "ramp" && words[2] == "3" && Ids.Contains(words[4]) && words[6] is "0" or "1";
    }

    private static string? Picture(int slot) =>
        PropSlots.ThumbPath(Scene, slot) is { } path && File.Exists(path)
            ? SavePictures.Which(File.ReadAllBytes(path))
            : null;

    /// <summary>A layout of one kind of prop in a long row, told apart from the others by its id.</summary>
    public static PropSlots.Layout Layout(string id)
    {
        var layout = new PropSlots.Layout();
        for (int i = 0; i < PropsPerLayout; i++)
            layout.props.Add(new UserPropLayer.Rec { id = id, pos = new Vector3(i, 0, 0) });
        return layout;
    }

    /// <summary>The one id of a slot's props when all of them are there, else a word that says what is wrong.</summary>
    private static string Describe(int slot)
    {
        if (PropSlots.ReadLayout(Scene, slot) is not { } layout)
            return "lost";
        var ids = layout.props.Select(prop => prop?.id).Distinct().ToList();
        return layout.props.Count == PropsPerLayout && ids.Count == 1 ? ids[0] ?? "damaged" : "damaged";
    }
}

/// <summary>Two builds of a car saved in turn to one slot with their photos, beside a slot saved earlier.</summary>
internal sealed class BuildStorm : ISaveStorm
{
    private const string Car = "vq_calder_s.qorr";
    private const int Slot = 1;
    private const int OlderSlot = 4;

    private static readonly ModBuild[] Builds = [Build("RED", 0), Build("BLUE", 1)];
    private static readonly ModBuild Older = Build("OLD", 2);

    public string Kind => "builds";

    public void Prepare()
    {
        ModRegistry.SaveSlot(Car, OlderSlot, Older.Clone(), SavePictures.Jpeg(3));
        Write(1);
    }

    public void Write(long round) =>
        ModRegistry.SaveSlot(Car, Slot, Builds[round % 2].Clone(), SavePictures.Jpeg((int)(round % 2)));

    public string? Read()
    {
        ModRegistry.ResetStatics();
        if (ModRegistry.LoadSlot(Car, OlderSlot) is not { } older || ModRegistry.LoadSlot(Car, Slot) is not { } saved)
            return null;
        string photo = ModRegistry.SlotThumbPath(Car, Slot);
        string olderPhoto = ModRegistry.SlotThumbPath(Car, OlderSlot);
        if (!File.Exists(photo) || !File.Exists(olderPhoto))
            return null;
        return $"older {Which(older)} {SavePictures.Which(File.ReadAllBytes(olderPhoto))} "
            + $"slot {Which(saved)} photo {SavePictures.Which(File.ReadAllBytes(photo))}";
    }

    public bool IsWhole(string read)
    {
        string[] words = read.Split(' ');
        return words[1] == "2" && words[2] == "3" && words[4] is "0" or "1" && words[6] is "0" or "1";
    }

    /// <summary>Which of the storm's builds this is by its content, or -1.</summary>
    private static int Which(ModBuild build)
    {
        string hash = build.ContentHash();
        return hash == Older.ContentHash() ? 2 : Array.FindIndex(Builds, made => made.ContentHash() == hash);
    }

    /// <summary>A build with every vinyl layer the garage allows, so that its file takes a while to write.</summary>
    private static ModBuild Build(string word, int seed)
    {
        var build = new ModBuild { car = Car, name = word + " BUILD" };
        build.paint.custom = true;
        build.paint.finish = seed;
        for (int i = 0; i < ModBuild.MAX_LAYERS; i++)
            build.layers.Add(new ModLayer { text = word + i.ToString(CultureInfo.InvariantCulture), a = i * 0.01f });
        return build;
    }
}

/// <summary>Pictures of a few hundred kilobytes that can be told apart by their bytes.</summary>
internal static class SavePictures
{
    private const int Bytes = 600_000;
    private static readonly byte[][] Made = [.. Enumerable.Range(0, 4).Select(Make)];

    public static byte[] Jpeg(int which) => Made[which];

    /// <summary>Which picture the bytes are, or "damaged" when they are none of them whole.</summary>
    public static string Which(byte[] bytes)
    {
        int found = Array.FindIndex(Made, made => made.AsSpan().SequenceEqual(bytes));
        return found >= 0 ? found.ToString(CultureInfo.InvariantCulture) : "damaged";
    }

    private static byte[] Make(int seed)
    {
        var bytes = new byte[Bytes];
        new Random(seed).NextBytes(bytes);
        (bytes[0], bytes[1], bytes[^2], bytes[^1]) = (0xFF, 0xD8, 0xFF, 0xD9);
        return bytes;
    }
}
