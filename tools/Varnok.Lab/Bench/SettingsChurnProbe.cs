using Varnok.Game.Sessions;

namespace Varnok.Lab.Bench;

/// <summary>
/// Changes a setting in every frame, so that the preferences are saved again and again, until the process is killed;
/// it says "saving" once the first save is done. It lets a test kill the game in the middle of a save. Main thread.
/// </summary>
internal sealed class SettingsChurnProbe : IProbe
{
    public const string Name = "settings-churn";
    public const string Saving = "saving";

    private int m_frames;

    public double? Poll()
    {
        GameSettings.Set(SettingKey.ShowFps, m_frames % 2 == 0);
        if (m_frames++ == 0)
        {
            Console.WriteLine(Saving);
            Console.Out.Flush();
        }
        return null;
    }
}
