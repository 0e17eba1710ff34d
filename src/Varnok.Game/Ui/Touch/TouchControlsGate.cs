using System.Numerics;
using Varnok.Host.Input;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Touch;

/// <summary>
/// Shows the on-screen driving and flying controls only where the player has no keys to press: on a phone or tablet,
/// or a computer without a keyboard. A desktop with its keyboard and mouse drives with the keys, and its screen stays
/// clear. It sits on an object that is always shown and switches the controls below it, and it can move a panel, such
/// as the gauges, into the room the controls leave. Main thread.
/// </summary>
public sealed class TouchControlsGate : Component
{
    /// <summary>The objects that belong to touch play.</summary>
    public readonly List<SceneObject> controls = [];

    /// <summary>A panel placed by the controls, optional.</summary>
    public UiRect? follower;

    /// <summary>The panel's anchored position beside the controls, and without them.</summary>
    public Vector2 withControls;
    public Vector2 withoutControls;

    /// <summary>Whether this device plays with the on-screen controls.</summary>
    public static bool Wanted => Device.IsMobile || !Keys.Connected;

    protected override void OnCreated() => Apply();

    protected override void OnEnabled() => Apply();

    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        bool wanted = Wanted;
        foreach (var control in controls)
        {
            // Hiding a held pedal lets go of it, so it never stays down when the keyboard comes back.
            if (control.ActiveSelf != wanted)
                control.SetActive(wanted);
        }

        var place = wanted ? withControls : withoutControls;
        if (follower is not null && follower.AnchoredPosition != place)
            follower.AnchoredPosition = place;
    }
}
