using Varnok.Game.Sessions;
using Varnok.Host.Input;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Services.Ads;

/// <summary>
/// The iPhone's tracking-permission prompt, which may hold the network's start back until a calm moment in the menu.
/// Where the platform has no such prompt the step passes straight through: the first start of the network marks it
/// done. Main thread.
/// </summary>
public sealed partial class AdService
{
    /// <summary>The step as it stands: 0 undecided, 1 held, 2 done, 3 released without an answer.</summary>
    public int AttStep => m_att;

    /// <summary>
    /// A new consent round leaves the network alone while Yandex on the iPhone waits for both the consent answer and
    /// the permission prompt, unless the fallback lets it start.
    /// </summary>
    private bool WaitForAtt =>
        m_consent_free
        && Device.Platform == PlatformKind.Ios
        && m_consent_busy
        && !AdPlatform.Consent.CanRequestAds
        && !MonetizationConfig.AttFallback;

    /// <summary>The permission status of the platform; -1 where it has no prompt.</summary>
    public static int AttStatus() => AdPlatform.AttStatus();

    /// <summary>Asks the platform for the permission; 0 where it has no prompt.</summary>
    public static int AttRequest() => AdPlatform.AttRequest();

    /// <summary>Whether the permission step holds the network's start back; asked first by every start.</summary>
    private bool AttHold()
    {
        switch (m_att)
        {
            case 2 or 3:
                return false;
            case 1 when m_showing:
                Log.Info("[Ads] ATT hold released: WATCH AD is waiting");
                m_att = 3;
                return false;
            case 1:
                return true;
            default:
                m_att = 2;
                return false;
        }
    }

    /// <summary>
    /// A moment in which the prompt would not cut into anything: in the menu, focused, no consent step, form or ad up,
    /// no map loading, and the pointer neither held nor just let go.
    /// </summary>
    public bool AttCalm
    {
        get
        {
            if (m_consent_busy || m_consent_open || m_privacy_form || m_showing)
                return false;
            if (!Lifecycle.HasFocus || !InMenu || GameSession.IsLoading)
                return false;
            try
            {
                return !Pointer.IsHeld(MouseButton.Left) && !Pointer.WasReleased(MouseButton.Left);
            }
            catch (Exception exception)
            {
                Log.Warning("[Ads] ATT pointer: " + exception.Message);
                return false;
            }
        }
    }

    /// <summary>Ends the step; a held start goes ahead now.</summary>
    private void AttDone()
    {
        int before = m_att;
        m_att = 2;
        Log.Info("[Ads] ATT status " + AttStatus() + (before == 1 ? ": Yandex starts" : ""));
        if (before == 1)
            InitializeAds(m_showing);
    }

    /// <summary>Frame step part: ends a held or released step once it was answered or the moment is calm.</summary>
    private void RunAttFallback()
    {
        if (m_att is not (1 or 3))
            return;
        if (m_att_asked)
        {
            m_att_wait += FocusedDelta;
            AttDone();
        }
        else if (AttCalm)
            AttDone();
        else if (m_att == 1)
        {
            m_att = 3;
            InitializeAds(m_showing);
        }
    }
}
