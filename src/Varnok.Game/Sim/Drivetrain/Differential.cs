using Varnok.Game.Sim.Maths;

namespace Varnok.Game.Sim.Drivetrain;

/// <summary>The rule by which a differential shares torque between its two outputs.</summary>
public enum DiffType
{
    SPLIT_DIFF,
    OPEN_DIFF,
    VISCOUS_DIFF,
    LOCKED_DIFF,
    INVALID_DIFF,
}

/// <summary>What goes into and comes out of a differential in one step. Speeds are m/s at the tyre.</summary>
public struct DifferentialData
{
    public float speed0;
    public float speed1;

    /// <summary>How far output 0 has travelled ahead of output 1 while locked, in metres.</summary>
    public float delta_rotation;
    public float out_torque0;
    public float out_torque1;
    public float in_torque;
    public float dt;
}

/// <summary>Shares one torque between two wheels or two axles. The thread that steps its actor.</summary>
public sealed class Differential
{
    private const float LockSpringPerMetre = 1000000f;
    private const float DampingPerSpeed = 10000f;
    private const float OpenMinSpeed = 1f;
    private const float OpenMinShare = 0.1f;
    private const float OpenMaxShare = 0.9f;

    /// <summary>A wheel index, or between axles the index of a wheel differential.</summary>
    public int di_idx_1;
    public int di_idx_2;
    public float di_delta_rotation;

    /// <summary>The types in the order the driver cycles through them; the first is active.</summary>
    public readonly List<DiffType> m_available_diffs = [];

    public void AddDifferentialType(DiffType diff) => m_available_diffs.Add(diff);

    public DiffType GetActiveDiffType() => m_available_diffs.Count > 0 ? m_available_diffs[0] : DiffType.INVALID_DIFF;

    public int GetNumDiffTypes() => m_available_diffs.Count;

    public void ToggleDifferentialMode()
    {
        if (m_available_diffs.Count < 2)
            return;

        m_available_diffs.Add(m_available_diffs[0]);
        m_available_diffs.RemoveAt(0);
    }

    public string GetDifferentialTypeName() =>
        GetActiveDiffType() switch
        {
            DiffType.SPLIT_DIFF => "Split",
            DiffType.OPEN_DIFF => "Open",
            DiffType.VISCOUS_DIFF => "Viscous",
            DiffType.LOCKED_DIFF => "Locked",
            _ => "invalid",
        };

    public void CalcAxleTorque(ref DifferentialData data)
    {
        switch (GetActiveDiffType())
        {
            case DiffType.SPLIT_DIFF:
                CalcSeparateDiff(ref data);
                break;
            case DiffType.OPEN_DIFF:
                CalcOpenDiff(ref data);
                break;
            case DiffType.VISCOUS_DIFF:
                CalcViscousDiff(ref data);
                break;
            case DiffType.LOCKED_DIFF:
                CalcLockedDiff(ref data);
                break;
        }
    }

    public static void CalcSeparateDiff(ref DifferentialData data)
    {
        data.out_torque0 = data.in_torque / 2f;
        data.out_torque1 = data.in_torque / 2f;
    }

    /// <summary>The faster output takes the larger share, so a spinning wheel starves the other.</summary>
    public static void CalcOpenDiff(ref DifferentialData data)
    {
        float speed0 = MathF.Abs(data.speed0);
        float speed1 = MathF.Abs(data.speed1);
        float share = speed0 > OpenMinSpeed && speed1 > OpenMinSpeed ? speed0 / (speed0 + speed1) : 0.5f;
        data.out_torque0 = data.in_torque * OgreMath.Clamp(share, OpenMinShare, OpenMaxShare);
        data.out_torque1 = data.in_torque * OgreMath.Clamp(1f - share, OpenMinShare, OpenMaxShare);
    }

    public static void CalcViscousDiff(ref DifferentialData data)
    {
        float drag = DampingPerSpeed * (data.speed0 - data.speed1);
        data.out_torque0 = data.in_torque / 2f - drag;
        data.out_torque1 = data.in_torque / 2f + drag;
    }

    /// <summary>A stiff torsion spring and a damper between the outputs.</summary>
    public static void CalcLockedDiff(ref DifferentialData data)
    {
        float slip = data.speed0 - data.speed1;
        data.delta_rotation += slip * data.dt;
        float spring = LockSpringPerMetre * data.delta_rotation;
        float drag = DampingPerSpeed * slip;
        data.out_torque0 = data.in_torque / 2f - spring - drag;
        data.out_torque1 = data.in_torque / 2f + spring + drag;
    }
}
