using Varnok.Game.Def.Spawning;
using Varnok.Game.Services.Ads;
using Varnok.Game.Sessions;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Shell.Messages;
using Varnok.Host.Scene;

namespace Varnok.Game.Ui.Hud;

/// <summary>The panels over the game, the pause they hold, and the operations offered to other screens. Main thread.</summary>
public sealed partial class HudController
{
    /// <summary>Remembers a panel that another screen owns, and hides the driving screen around it.</summary>
    public void ShowExternalPanel(SceneObject panel)
    {
        m_external = panel;
        SetPanel(panel);
    }

    /// <summary>Forgets the other screen's panel and returns to driving; the pause is left as it is.</summary>
    public void HideExternalPanel()
    {
        m_external = null;
        SetPanel(null);
    }

    public bool OpenVehiclesOverExternal()
    {
        if (vehiclePanel is null || m_external is null)
            return false;

        SetPanel(vehiclePanel);
        return true;
    }

    /// <summary>Back to the map's current travel point, or to where the car first stood.</summary>
    public void ResetPlayerVehicle()
    {
        if (FastTravel.Available)
            FastTravel.Restart(resetProps: false);
        else
            ModifyPlayer(ActorModifyRequest.Type.RESET_ON_INIT_POS);
        VehicleReset?.Invoke();
    }

    /// <summary>
    /// Shows the one panel given, or the driving screen for none. The BUILD editor is not switched here: it shows and
    /// hides itself in its own open and close, and hiding it from outside would skip the saving of its edits.
    /// </summary>
    private void SetPanel(SceneObject? panel)
    {
        pausePanel?.SetActive(panel is not null && panel == pausePanel);
        settingsPanel?.SetActive(panel is not null && panel == settingsPanel);
        vehiclePanel?.SetActive(panel is not null && panel == vehiclePanel);
        mapPanel?.SetActive(panel is not null && panel == mapPanel);
        hudRoot?.SetActive(panel is null);
        drivingControls?.SetActive(panel is null);
        if (panel is not null)
            TouchVehicleInput.Reset();
    }

    private static void SetSimPaused(bool paused)
    {
        if (App.g_game_context is not { } context || context.GetActorManager() is null)
            return;

        if (paused && !App.SimPaused)
            context.PushMessage(new Message(MsgType.MSG_SIM_PAUSE_REQUESTED));
        else if (!paused && App.SimPaused)
            context.PushMessage(new Message(MsgType.MSG_SIM_UNPAUSE_REQUESTED));
    }

    internal void OpenPause()
    {
        SetSimPaused(true);
        SetPanel(pausePanel);
    }

    private void OpenSettings()
    {
        SetSimPaused(true);
        SetPanel(settingsPanel);
    }

    /// <summary>Back to the pause panel, still paused.</summary>
    internal void CloseSettings() => SetPanel(pausePanel);

    private void OpenVehicles()
    {
        SetSimPaused(true);
        SetPanel(vehiclePanel);
    }

    private void OpenMap()
    {
        if (mapPanel is null || !FastTravel.Available)
            return;

        SetSimPaused(true);
        SetPanel(mapPanel);
    }

    internal void ClosePanels()
    {
        if (m_external is not null && vehiclePanel is { ActiveSelf: true })
        {
            SetPanel(m_external);
            return;
        }

        SetPanel(null);
        SetSimPaused(false);
    }

    private static void ModifyPlayer(ActorModifyRequest.Type type)
    {
        if (App.g_game_context is not { } context || context.GetPlayerActor() is not { } player)
            return;

        var request = new ActorModifyRequest { amr_actor = player.ar_instance_id, amr_type = type };
        context.PushMessage(new Message(MsgType.MSG_SIM_MODIFY_ACTOR_REQUESTED, request));
    }

    private void Restart()
    {
        if (!FastTravel.Available)
        {
            GameSession.RestartMap();
            return;
        }

        ClosePanels();
        AdService.AdBreak("restart", () =>
        {
            FastTravel.Restart(resetProps: true);
            VehicleReset?.Invoke();
        });
    }

    private void CycleSimSpeed()
    {
        m_sim_speed_index = (m_sim_speed_index + 1) % k_SimSpeeds.Length;
        App.g_game_context?.GetActorManager()?.SetSimulationSpeed(k_SimSpeeds[m_sim_speed_index]);
        slowMotionLabel?.Text = k_SimSpeedNames[m_sim_speed_index];
    }
}
