/*
 * Turns an emitter's live particles into one mesh in world space and queues it for drawing.
 * Collect chooses between joined model copies and camera-dependent quads, which are rebuilt into
 * reused buffers on each call. Both paths add Origin to the positions and take size and colour
 * from SizeOf and ColorOf, so the queued placement is the identity. WorldBounds estimates the
 * space they fill without building anything.
 */
using System.Numerics;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Host.Particles;

public enum ParticleShape
{
    /// <summary>Faces the camera.</summary>
    Billboard,

    /// <summary>Faces the camera, with its texture's v axis along the velocity, trailing behind the particle.</summary>
    Stretched,

    /// <summary>Lies level.</summary>
    Flat,

    /// <summary>Stands vertical, turned towards the camera.</summary>
    Upright,

    /// <summary>One of the emitter's meshes.</summary>
    Mesh,
}

// The geometry of the particles, built afresh for every view.
public sealed partial class ParticleEmitter
{
    private readonly QuadMesh m_quads = new("Particles");
    private MeshParticles? m_pieces;

    public ParticleShape Shape { get; set; }

    /// <summary>The models of <see cref="ParticleShape.Mesh"/>, one unit across. They are read when set.</summary>
    public IReadOnlyList<Mesh> Meshes
    {
        get;
        set
        {
            field = value;
            // The joined mesh belongs to this emitter and goes with the old models, which are
            // themselves left alone. An empty list leaves no builder, so nothing is drawn in the
            // mesh shape.
            m_pieces?.Mesh.Destroy();
            m_pieces = value.Count > 0 ? new MeshParticles(value) : null;
        }
    } = [];

    /// <summary>The length that a stretched particle gains per metre per second, in metres.</summary>
    public float VelocityScale { get; set; }

    /// <summary>A stretched particle's length at rest, in sizes.</summary>
    public float LengthScale { get; set; } = 1;

    /// <summary>The largest share of the picture's height that a flat particle fills, however near it comes.</summary>
    public float MaxScreenSize { get; set; } = 0.5f;

    /// <summary>The share of new particles whose texture is flipped left to right.</summary>
    public float MirroredShare { get; set; }

    public override Bounds WorldBounds
    {
        get
        {
            // Growing from the first particle, not from zero, keeps the emitter's origin out of
            // the box when the particles are far from it. Origin is added once at the end.
            var bounds = new Bounds(Count > 0 ? m_particles[0].Position : default, default);
            foreach (ref readonly var particle in Live)
            {
                // Generous enough for any rotation and for the trail: at size 0.2 by 0.2 by 0.2,
                // speed 5 and VelocityScale 0.1, the reach is 0.35 + 0.5 = 0.85, while the tail
                // ends 0.6 behind.
                float reach =
                    SizeOf(particle).Length() * MathF.Max(LengthScale, 1) + particle.Velocity.Length() * VelocityScale;
                bounds = bounds.Including(new Bounds(particle.Position, new Vector3(reach)));
            }
            return bounds with { Center = bounds.Center + Origin };
        }
    }

    internal override void Collect(DrawQueue queue, in Bounds worldBounds)
    {
        // Null, and so no draw, when no particle lives or the mesh shape has no models.
        var mesh =
            Count == 0 ? null
            : Shape == ParticleShape.Mesh ? BuildPieces()
            : BuildQuads(queue);
        if (mesh is not null)
            queue.Add(mesh, 0, Material, new Placement(Matrix4x4.Identity, worldBounds), Options);
    }

    protected override void OnDestroyed()
    {
        m_quads.Mesh.Destroy();
        m_pieces?.Mesh.Destroy();
    }

    private Mesh? BuildPieces()
    {
        if (m_pieces is null)
            return null;

        m_pieces.Begin();
        foreach (ref readonly var particle in Live)
        {
            var rotation = Geometry.Euler(particle.Rotation);
            m_pieces.Add(particle.MeshIndex, particle.Position + Origin, rotation, SizeOf(particle), ColorOf(particle));
        }
        return m_pieces.End();
    }

    private Mesh BuildQuads(DrawQueue view)
    {
        var corners = m_quads.Begin(Count);
        var (cameraRight, cameraUp) = (view.Camera.Owner.Right, view.Camera.Owner.Up);
        for (int i = 0; i < Count; i++)
        {
            ref readonly var particle = ref m_particles[i];
            var centre = particle.Position + Origin;
            var size = SizeOf(particle).AsVector2();
            // Both sides shrink by the same factor, keeping the proportions: a width filling 2
            // pictures under a limit of 0.5 is scaled by 0.25. This happens before the axes are
            // made, so the length a stretched particle gains from speed is not limited.
            size *= MathF.Min(1, MaxScreenSize / view.ScreenShare(size.X, Vector3.Distance(centre, view.Eye)));
            // Both axes are half extents, reaching from the centre to the edges. Upright drops the
            // camera's vertical part and normalises again, so that pitch or roll neither tilts nor
            // narrows the quad.
            var (right, up) = Shape switch
            {
                ParticleShape.Stretched => StretchedAxes(particle, size, centre - view.Eye, cameraUp),
                ParticleShape.Flat => TurnedAxes(particle, size, Vector3.UnitX, Vector3.UnitZ),
                ParticleShape.Upright => TurnedAxes(
                    particle,
                    size,
                    (cameraRight with { Y = 0 }).Normalized(),
                    Vector3.UnitY
                ),
                _ => TurnedAxes(particle, size, cameraRight, cameraUp),
            };
            // Moves the quad back so that its front stays half a size ahead of the particle. With
            // size 0.2 and length 0.7 the centre moves back 0.25, so the quad runs from 0.1 ahead
            // to 0.6 behind.
            if (Shape == ParticleShape.Stretched)
                centre -= up - up.Normalized() * (size.Y * 0.5f);

            var color = ColorOf(particle);
            // Mirroring swaps only u; v still rises along the up axis.
            float left = particle.Mirrored ? 1 : 0;
            corners[4 * i] = new(centre - right - up, color, new(left, 0));
            corners[4 * i + 1] = new(centre - right + up, color, new(left, 1));
            corners[4 * i + 2] = new(centre + right + up, color, new(1 - left, 1));
            corners[4 * i + 3] = new(centre + right - up, color, new(1 - left, 0));
        }
        return m_quads.Mesh;
    }

    private static (Vector3 Right, Vector3 Up) TurnedAxes(in Particle particle, Vector2 size, Vector3 right, Vector3 up)
    {
        // A positive angle turns clockwise as seen with right and up in their usual places: at 90
        // degrees, up becomes right.
        var (sine, cosine) = MathF.SinCos(particle.Rotation.Z * Scalar.DegToRad);
        return ((right * cosine - up * sine) * (size.X * 0.5f), (right * sine + up * cosine) * (size.Y * 0.5f));
    }

    private (Vector3 Right, Vector3 Up) StretchedAxes(
        in Particle particle,
        Vector2 size,
        Vector3 fromEye,
        Vector3 restAxis
    )
    {
        float speed = particle.Velocity.Length();
        // A particle almost at rest has no reliable direction, so it stands along the camera's up
        // axis.
        var along = speed > 1e-4f ? particle.Velocity / speed : restAxis;
        float length = size.Y * LengthScale + speed * VelocityScale;
        // The cross product with the line of sight gives a width axis square to both, which turns
        // the quad's face to the eye while its length stays on the velocity.
        return (Vector3.Cross(along, fromEye).Normalized() * (size.X * 0.5f), along * (length * 0.5f));
    }

    /// <summary>
    /// The two sRGB colours are multiplied first and the product made linear last; swapping these
    /// steps would change the shades.
    /// </summary>
    private Color32 ColorOf(in Particle particle) =>
        ((Color)particle.Color * (ColorOverLife?.At(particle.Age) ?? Color.White)).Linear;
}
