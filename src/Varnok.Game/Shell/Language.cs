namespace Varnok.Game.Shell;

/// <summary>The hook for translated texts; the game has one language, so each comes back unchanged.</summary>
public static class Language
{
    public static string _L(string text) => text;

    public static string _LC(string context, string text) => text;

    public static string ToLocalizedString(SimResetMode mode) =>
        mode switch
        {
            SimResetMode.HARD => "Hard",
            SimResetMode.SOFT => "Soft",
            _ => "",
        };
}
