/*
 * Boots a headless game to the main menu and checks whether NoticeOverlay warns that the data
 * folder cannot be written to, once with a blocked folder and once with the default one.
 */
using Varnok.Game.Sessions;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Sessions;

public sealed class DataFolderNoticeTests
{
    [Fact]
    public void A_data_folder_that_takes_no_files_is_named_once_on_screen_and_the_notice_then_goes()
    {
        // A file where the folder should be: no file can be made in it, whoever runs the game.
        string blocked = Path.GetTempFileName();
        try
        {
            // The game is disposed at the end of the try block, before the finally block deletes
            // the file it was given.
            using var game = new HeadlessGame(dataFolder: blocked).Boot("MainMenu");
            game.RunSeconds(1);
            Assert.Equal((DataFolderNotice.Title, DataFolderNotice.Text), NoticeOverlay.Shown);
            Assert.Single(game.Log.Problems, problem => problem.Contains("nothing will be kept"));

            game.RunSeconds(10);
            Assert.Equal(("", ""), NoticeOverlay.Shown);
        }
        finally
        {
            File.Delete(blocked);
        }
    }

    [Fact]
    public void A_writable_data_folder_gets_no_notice()
    {
        using var game = new HeadlessGame().Boot("MainMenu");
        game.RunSeconds(1);
        // A pair of empty texts means that no notice is on screen.
        Assert.Equal(("", ""), NoticeOverlay.Shown);
    }
}
