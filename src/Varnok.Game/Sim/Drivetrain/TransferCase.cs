namespace Varnok.Game.Sim.Drivetrain;

/// <summary>Couples a second axle to the driven one and holds the range ratios. Switched on the main thread.</summary>
public sealed class TransferCase(int a1, int a2, bool has_2wd, bool has_2wd_lo, IEnumerable<float> grs)
{
    /// <summary>The axle that is always driven.</summary>
    public readonly int tr_ax_1 = a1;

    /// <summary>The axle that joins in 4WD; below 0 when there is none.</summary>
    public readonly int tr_ax_2 = a2;
    public readonly bool tr_2wd = has_2wd;

    /// <summary>Whether the low range may be used in 2WD.</summary>
    public readonly bool tr_2wd_lo = has_2wd_lo;
    public bool tr_4wd_mode;

    /// <summary>The range ratios in the order the driver cycles through them; the first is active.</summary>
    public readonly List<float> tr_gear_ratios = [.. grs];

    public float ActiveRatio => tr_gear_ratios.Count > 0 ? tr_gear_ratios[0] : 1f;
}
