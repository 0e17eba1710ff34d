/*
 * Runs the desktop host with a callback that boots before reporting.
 */
using Varnok.Game.Sessions;
using Varnok.Game.Shell;
using Varnok.Host.Desktop;

return DesktopHost.Run("Varnok", args, () =>
{
    GameBoot.Start("MainMenu");
    PlayReport.StartIfAsked();
});
