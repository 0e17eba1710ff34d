using Varnok.Game.Garage.Catalog;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Host.Platform;

namespace Varnok.Game.Ui.Menus;

// The garage borrows the list to switch cars: only the cars it can open are listed, body kits are left out, and the
// choice goes back to the garage instead of being driven.
public sealed partial class VehicleBrowser
{
    private Action<VehicleInfo, ModCatalog.Variant?>? m_garage_pick;
    private string m_garage_file = "";
    private string m_garage_cfg = "";

    /// <summary>The tabs and filter were last laid out for a garage pick.</summary>
    private bool m_scoped;

    public bool GaragePicking => m_garage_pick is not null;

    /// <summary>Called by the garage with its own car and configuration just before it shows the list.</summary>
    public void BeginGaragePick(Action<VehicleInfo, ModCatalog.Variant?> pick, string carFile, string config) =>
        (m_garage_pick, m_garage_file, m_garage_cfg) = (pick, carFile, config);

    public void EndGaragePick() => (m_garage_pick, m_garage_file, m_garage_cfg) = (null, "", "");

    /// <summary>Every car, except that a garage pick lists only the cars the garage can open.</summary>
    private bool Listed(VehicleInfo? car)
    {
        if (car is null)
            return false;
        if (!GaragePicking)
            return true;
        try
        {
            return ModCatalog.CanModify(car.file);
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Hands the choice to the garage; the list closes through its drive listeners first.</summary>
    private void FinishGaragePick(VehicleInfo? car, ModCatalog.Variant? variant)
    {
        if (m_garage_pick is not { } pick || car is null)
            return;
        Guard.Raise(onDrive);
        EndGaragePick();
        pick(car, variant);
    }
}
