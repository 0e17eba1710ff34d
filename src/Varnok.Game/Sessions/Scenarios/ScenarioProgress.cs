using System.Globalization;
using Varnok.Host.Platform;

namespace Varnok.Game.Sessions.Scenarios;

/// <summary>Each scenario's best result and most stars, in the stored preferences, and the texts of times. Main thread.</summary>
public static class ScenarioProgress
{
    private const string KeyPrefix = "zt.scn.";
    private const int SecondsPerMinute = 60;

    public static string Key(string id, string word) => KeyPrefix + id + "." + word;

    /// <summary>In the unit of the scenario's score; 0 when there is no result yet.</summary>
    public static float BestTime(string id) => Prefs.GetFloat(Key(id, "best"));

    public static int Stars(string id) => Prefs.GetInt(Key(id, "stars"));

    /// <summary>Stores a result and the stars if they are more; gives whether the result is a new best.</summary>
    public static bool Record(string id, float value, int stars, bool lowerIsBetter)
    {
        float best = BestTime(id);
        bool better = best <= 0 || (lowerIsBetter ? value < best : value > best);
        if (better)
            Prefs.SetFloat(Key(id, "best"), value);
        if (Stars(id) < stars)
            Prefs.SetInt(Key(id, "stars"), stars);
        Prefs.Save();
        return better;
    }

    /// <summary>"m:ss.hh", rounded to hundredths before it is split, so that 59.996 s reads 1:00.00.</summary>
    public static string FormatTime(float seconds)
    {
        long hundredths = (long)Math.Round(Math.Max(0, (double)seconds) * 100, MidpointRounding.ToEven);
        long minutes = hundredths / (100 * SecondsPerMinute);
        double rest = (hundredths - minutes * 100 * SecondsPerMinute) / 100.0;
        return minutes.ToString(CultureInfo.InvariantCulture)
            + ":"
            + rest.ToString("00.00", CultureInfo.InvariantCulture);
    }

    /// <summary>"m:ss" of the whole seconds, rounded with halves to even.</summary>
    public static string FormatShort(float seconds)
    {
        long whole = (long)Math.Round((double)seconds, MidpointRounding.ToEven);
        long minutes = whole / SecondsPerMinute;
        long rest = whole - minutes * SecondsPerMinute;
        return minutes.ToString(CultureInfo.InvariantCulture) + ":" + rest.ToString("00", CultureInfo.InvariantCulture);
    }
}
