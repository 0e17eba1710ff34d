using System.Numerics;

namespace Varnok.Game.Collision.Cabs;

/// <summary>One contact between a cab and a partner's node, for the effects and the paint. A plain value.</summary>
/// <param name="base_vel">The cab's velocity at the contact.</param>
/// <param name="rel_vel">The node's velocity relative to that.</param>
/// <param name="hit_partner">Index into the partners of the kernel call.</param>
public readonly record struct ContactReportNative(
    Vector3 pos,
    Vector3 base_vel,
    Vector3 rel_vel,
    int hit_partner,
    int hit_node,
    Cab cab
);

/// <summary>The newest contact reports of one kernel call, oldest first. One thread at a time.</summary>
public sealed class ContactRing
{
    public const int CONTACT_RING = 1024;

    private readonly ContactReportNative[] m_slots = new ContactReportNative[CONTACT_RING];
    private int m_written;

    /// <summary>Slower contacts, in m/s, are not reported.</summary>
    public float MinSpeed { get; private set; }

    public int Count => Math.Min(m_written, CONTACT_RING);

    public ref readonly ContactReportNative this[int index] => ref m_slots[(m_written - Count + index) % CONTACT_RING];

    public void Restart(float minSpeed)
    {
        MinSpeed = minSpeed;
        m_written = 0;
    }

    public void Offer(in ContactReportNative report)
    {
        if (report.rel_vel.LengthSquared() >= MinSpeed * MinSpeed)
            m_slots[m_written++ % CONTACT_RING] = report;
    }
}
