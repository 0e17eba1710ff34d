using Varnok.Game.Sessions;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Ui.Menus;

/// <summary>The settings screen's own actions: put every setting back to its default, and close. Main thread.</summary>
public sealed class SettingsPanel : Component
{
    /// <summary>Raised on close; the scene binds it, for example to the menu's way back.</summary>
    public event Action? onClose;

    public void ResetToDefaults()
    {
        GameSettings.ResetToDefaults();
        foreach (var binding in Owner.GetAllInChildren<SettingBinding>(includeInactive: true))
            binding.Refresh();
    }

    public void Close()
    {
        Prefs.Save();
        Guard.Raise(onClose);
    }
}
