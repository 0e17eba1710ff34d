using System.Numerics;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Host.Particles;

/// <summary>Moves and draws the particles that are emitted into it one by one, in no particular order. Main thread.</summary>
public sealed partial class ParticleEmitter : Visual
{
    private const float GravityMetresPerSecond2 = 9.81f;

    /// <summary>Its own sequence, so that drawing details never shift the game's random numbers.</summary>
    private readonly Random m_random = new(1);
    private Particle[] m_particles = new Particle[256];

    public ParticleEmitter() => (CastShadows, ReceiveShadows) = (ShadowCasting.Off, false);

    /// <summary>The most particles alive at once; further ones are dropped.</summary>
    public int Capacity
    {
        get => m_particles.Length;
        set
        {
            Array.Resize(ref m_particles, value);
            Count = Math.Min(Count, value);
        }
    }

    public int Count { get; private set; }

    /// <summary>The live particles, to read or to change in place.</summary>
    public Span<Particle> Live => m_particles.AsSpan(0, Count);

    /// <summary>How fast this emitter's time passes, relative to the clock's.</summary>
    public float Speed { get; set; } = 1;

    /// <summary>Whether positions are offsets from the owner's position, along the world's axes, and so move with it.</summary>
    public bool FollowsOwner { get; set; }

    /// <summary>The share of the earth's gravity that acts; below 0 particles rise.</summary>
    public float Gravity { get; set; }

    /// <summary>The rate, per second, at which the air slows a particle.</summary>
    public float Drag { get; set; }

    /// <summary>Multiplies <see cref="Drag"/> by each particle's size in metres.</summary>
    public bool DragScalesWithSize { get; set; }

    /// <summary>Multiplies each particle's colour.</summary>
    public ColorRamp? ColorOverLife { get; set; }

    /// <summary>Multiplies each particle's size.</summary>
    public Curve? SizeOverLife { get; set; }

    /// <summary>Multiplies each particle's spin.</summary>
    public Curve? SpinOverLife { get; set; }

    /// <summary>The most random spin about each axis that a new particle gets, in radians per second.</summary>
    public float Tumble { get; set; }

    /// <summary>The level plane that particles land on, if any.</summary>
    public ParticleFloor? Floor { get; set; }

    private Vector3 Origin => FollowsOwner ? Owner.Position : Vector3.Zero;

    public void Emit(Vector3 position, Vector3 velocity, float lifetime, float size, Color32 color) =>
        Emit(new Particle(position, velocity, lifetime, size, color));

    public void Emit(Particle particle)
    {
        if (Count == Capacity || !particle.Position.IsFinite() || !particle.Velocity.IsFinite())
            return;

        particle.Mirrored = m_random.NextSingle() < MirroredShare;
        particle.Spin += new Vector3(Signed(), Signed(), Signed()) * (Tumble * Scalar.RadToDeg);
        m_particles[Count++] = particle;
    }

    public void Clear() => Count = 0;

    /// <summary>Advances the particles, as every frame does by its own length times <see cref="Speed"/>.</summary>
    public void Simulate(float seconds)
    {
        float floorHeight = Floor is { Marker.IsDestroyed: false }
            ? Floor.Marker.Position.Y - Origin.Y
            : float.MinValue;
        int alive = 0;
        foreach (ref var particle in Live)
        {
            particle.Remaining -= seconds;
            if (particle.Remaining <= 0)
                continue;

            Move(ref particle, seconds, floorHeight);
            m_particles[alive++] = particle;
        }
        Count = alive;
    }

    protected override void OnUpdate() => Simulate(Clock.DeltaTime * Speed);

    private void Move(ref Particle particle, float seconds, float floorHeight)
    {
        var size = SizeOf(particle);
        particle.Velocity.Y -= GravityMetresPerSecond2 * Gravity * seconds;
        particle.Velocity *= MathF.Exp(-Drag * (DragScalesWithSize ? size.X : 1) * seconds);
        particle.Position += particle.Velocity * seconds;
        particle.Rotation += particle.Spin * (SpinOverLife?.At(particle.Age) ?? 1) * seconds;
        Floor?.Catch(ref particle, floorHeight + size.X * 0.5f * Floor.RadiusScale);
    }

    private Vector3 SizeOf(in Particle particle) => particle.Size * (SizeOverLife?.At(particle.Age) ?? 1);

    private float Signed() => 2 * m_random.NextSingle() - 1;
}

/// <summary>A level plane, at the height of <paramref name="Marker"/>, that particles bounce on.</summary>
/// <param name="Bounce">The share of the falling speed that a particle rises with.</param>
/// <param name="Dampen">The share of the speed along the plane that each touch takes.</param>
/// <param name="RadiusScale">How much of its half size keeps a particle off the plane.</param>
public sealed record ParticleFloor(SceneObject Marker, float Bounce, float Dampen, float RadiusScale = 1)
{
    internal void Catch(ref Particle particle, float restHeight)
    {
        if (particle.Position.Y >= restHeight || particle.Velocity.Y > 0)
            return;

        particle.Position.Y = restHeight;
        particle.Velocity *= new Vector3(1 - Dampen, -Bounce, 1 - Dampen);
    }
}
