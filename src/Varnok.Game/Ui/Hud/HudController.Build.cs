/*
 * Opens and closes the build editor from the HUD, and can open it once by itself after a map
 * start. OpenBuild pauses the simulation, hides the driving UI and resets the touch input before
 * the editor opens; the editor's Closed event leads to CloseBuild, which resumes the simulation.
 * The automatic path waits for a steady ready state, places the main camera and then goes through
 * the same OpenBuild.
 */
using System.Numerics;
using Varnok.Game.Build.Catalog;
using Varnok.Game.Build.Editor;
using Varnok.Game.Services.Ads;
using Varnok.Game.Sessions;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Hud;

/// <summary>The BUILD button and key, the editor as one of the HUD's panels, and BUILD opening by itself at a map start.</summary>
public sealed partial class HudController
{
    private const float BuildOnStartDelay = 1;
    private const float BuildCameraBehind = 14;
    private const float BuildCameraUp = 7;
    private const float BuildCameraAhead = 8;

    public UiButton? buildButton;
    public BuildController? buildController;

    /// <summary>
    /// Unscaled seconds for which the map has been ready without a break.
    /// </summary>
    private float m_build_on_start_wait;

    private bool BuildShown => buildController is { Owner.ActiveSelf: true };

    /// <summary>Whether the build button shows: BUILD can open here and the HUD is driving.</summary>
    private bool BuildOffered => buildController is not null && BuildController.Available && IsDriving;

    private void SetUpBuild()
    {
        Bind(buildButton, OpenBuild);
        if (buildController is null)
            return;
        // The editor starts hidden, and BuildShown reads this active state to tell whether it is
        // open.
        buildController.Owner.SetActive(false);
        buildController.Closed += CloseBuild;
    }

    private void OpenBuild()
    {
        if (buildController is not { } build || !BuildController.Available || BuildShown)
            return;
        if (PropCatalog.Instance is null)
            return;
        SetSimPaused(true);
        SetPanel(null);
        hudRoot?.SetActive(false);
        drivingControls?.SetActive(false);
        TouchVehicleInput.Reset();
        build.Open();
    }

    private void CloseBuild()
    {
        SetPanel(null);
        SetSimPaused(false);
    }

    private void UpdateBuildButton()
    {
        // Comparing first means SetActive is called only when the state has to change.
        if (buildButton is not null && buildButton.Owner.ActiveSelf != BuildOffered)
            buildButton.Owner.SetActive(BuildOffered);
    }

    private void UpdateBuildOnStart()
    {
        if (BuildController.OpenOnStart)
            OpenBuildOnStart();
    }

    /// <summary>A second after the map and its car are ready, BUILD opens with the camera behind and above the car.</summary>
    private void OpenBuildOnStart()
    {
        var context = App.g_game_context;
        var player = context?.GetPlayerActor();
        if (
            context?.GetTerrain() is null
            || GameSession.IsLoading
            || AdService.IsShowing
            || player is null
            || hudRoot is { ActiveSelf: false }
        )
        {
            // One frame that isn't ready starts the second over, so a loading screen or an ad
            // delays the opening by its whole length plus the full wait.
            m_build_on_start_wait = 0;
            return;
        }

        m_build_on_start_wait += Clock.UnscaledDeltaTime;
        if (m_build_on_start_wait < BuildOnStartDelay)
            return;
        // Cleared before the attempt, so each request places the camera and calls OpenBuild once.
        BuildController.OpenOnStart = false;
        if (Camera.Main is { } camera)
        {
            var forward = QorSpace.ToRender(player.getDirection());
            var heading = new Vector3(forward.X, 0, forward.Z);
            // A car pointing almost straight up or down leaves hardly any level heading to
            // normalize, so the Z axis stands in.
            heading = heading.LengthSquared() < 1e-4f ? Vector3.UnitZ : Vector3.Normalize(heading);
            var centre = QorSpace.ToRender(player.m_avg_node_position);
            // The eye sits 14 behind and 7 above the car and looks 8 ahead of it: 7 down over 22
            // along, a pitch of about 18 degrees.
            var eye = centre - heading * BuildCameraBehind + Vector3.UnitY * BuildCameraUp;
            var look = centre + heading * BuildCameraAhead;
            camera.Owner.SetPose(eye, Geometry.LookRotation(look - eye));
        }

        OpenBuild();
    }
}
