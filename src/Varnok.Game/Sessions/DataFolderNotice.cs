using Varnok.Host.Platform;

namespace Varnok.Game.Sessions;

/// <summary>
/// Tells the player once, when the game starts, that the data folder takes no files and so nothing of this run will
/// be kept. Main thread.
/// </summary>
public static class DataFolderNotice
{
    public const string Title = "NOTHING WILL BE KEPT";
    public const string Text = "The data folder cannot be written to: settings and cars last until the game closes.";

    public static void ShowIfReadOnly()
    {
        if (!Folders.DataIsWritable)
            NoticeOverlay.Show(Title, Text);
    }
}
