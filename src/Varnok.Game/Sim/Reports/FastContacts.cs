using System.Numerics;
using Interlocked = System.Threading.Interlocked;
using Volatile = System.Threading.Volatile;

namespace Varnok.Game.Sim.Reports;

/// <summary>
/// The contact ring: the simulation's fast contacts, published for whoever makes sparks of them. The simulation thread
/// is its single writer; readers on the main thread follow <see cref="Written"/> and read whatever slots they like.
/// </summary>
public static class FastContacts
{
    /// <summary>Slots in the ring; a reader that falls further behind loses the oldest.</summary>
    public const int CONTACT_QUEUE = 256;

    /// <summary>m/s of relative speed: slower contacts are not recorded.</summary>
    public const float CONTACT_MIN_SPEED = 5.5f;

    public const int SlotMask = CONTACT_QUEUE - 1;

    private const int FloatsPerContact = 9;

    // Nine floats a record, written whole by one simulation thread and published by the counter.
    private static readonly float[] s_contacts = new float[CONTACT_QUEUE * FloatsPerContact];
    private static int s_contact_write;

    /// <summary>Records a fast contact, in simulation space. Simulation thread; it never waits.</summary>
    public static void ReportContact(Vector3 pos, Vector3 base_vel, Vector3 rel_vel)
    {
        if (rel_vel.LengthSquared() < CONTACT_MIN_SPEED * CONTACT_MIN_SPEED)
            return;

        int n = Volatile.Read(ref s_contact_write);
        Span<float> slot = s_contacts.AsSpan((n & SlotMask) * FloatsPerContact, FloatsPerContact);
        Store(slot, 0, pos);
        Store(slot, 3, base_vel);
        Store(slot, 6, rel_vel);
        Interlocked.MemoryBarrier();
        Volatile.Write(ref s_contact_write, n + 1);
    }

    /// <summary>How many contacts were ever recorded; the slots before it are whole to read.</summary>
    public static int Written()
    {
        int written = Volatile.Read(ref s_contact_write);
        Interlocked.MemoryBarrier();
        return written;
    }

    public static Vector3 Position(int slot) => Load(slot, 0);

    /// <summary>The velocity of the surface that was hit.</summary>
    public static Vector3 BaseVelocity(int slot) => Load(slot, 3);

    public static Vector3 RelativeVelocity(int slot) => Load(slot, 6);

    private static void Store(Span<float> slot, int at, Vector3 value)
    {
        Volatile.Write(ref slot[at], value.X);
        Volatile.Write(ref slot[at + 1], value.Y);
        Volatile.Write(ref slot[at + 2], value.Z);
    }

    private static Vector3 Load(int slot, int at)
    {
        int first = slot * FloatsPerContact + at;
        return new Vector3(
            Volatile.Read(ref s_contacts[first]),
            Volatile.Read(ref s_contacts[first + 1]),
            Volatile.Read(ref s_contacts[first + 2])
        );
    }
}
