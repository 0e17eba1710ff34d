/*
 * Checks that preferences survive closing, an interrupted write and a damaged file, and that a
 * repeated log line is throttled. Tests that need the disk start a HeadlessHost on a temporary
 * folder, go through the static Prefs, and then read the files or start a second host on the same
 * folder. Disposing the test deletes that folder.
 */
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Tests.Host.Platform;

public sealed class PrefsTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory().FullName;

    private string PrefsFile => Path.Combine(m_folder, "preferences.json");

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Fact]
    public void Closing_the_window_saves_and_a_write_cut_short_loses_nothing_older()
    {
        using (new HeadlessHost(dataFolder: m_folder))
        {
            Prefs.SetInt("gear", 3);
            // A key holds one value of one type: this float replaces the int 3, so GetInt later
            // falls back to -1.
            Prefs.SetFloat("gear", 0.25f);
            Prefs.SetString("car", "coupé");
            Lifecycle.RaiseClose();
            Assert.True(File.Exists(PrefsFile) && Lifecycle.QuitRequested);
        }
        File.WriteAllText(PrefsFile + ".tmp", "{ \"Ints\": {");

        using var second = new HeadlessHost(dataFolder: m_folder);

        Assert.Equal((-1, 0.25f, "coupé"), (Prefs.GetInt("gear", -1), Prefs.GetFloat("gear"), Prefs.GetString("car")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ \"Ints\": { \"gear\": 3")]
    [InlineData("{ \"Ints\": null, \"Floats\": {}, \"Strings\": {} }")]
    public void A_damaged_file_is_set_aside_and_the_defaults_are_used(string damaged)
    {
        File.WriteAllText(PrefsFile, damaged);

        using (new HeadlessHost(dataFolder: m_folder))
        {
            Assert.Equal(7, Prefs.GetInt("gear", 7));
            Prefs.SetInt("gear", 1);
        }

        Assert.Equal(damaged, File.ReadAllText(PrefsFile + ".damaged1"));
    }

    [Fact]
    public void A_flood_of_one_line_is_throttled()
    {
        using var output = new StringWriter();
        Log.Output = output;
        for (int i = 0; i < 1000; i++)
            Log.Info("again and again");
        Log.Output = null;

        // One written line ending in a newline splits into 2 pieces, so the range allows 1 to 19
        // lines out of 1000.
        Assert.InRange(output.ToString().Split('\n').Length, 2, 20);
    }
}
