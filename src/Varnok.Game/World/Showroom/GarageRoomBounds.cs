using System.Numerics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Game.World.Showroom;

/// <summary>The usable inside of the garage room, and the two quads that lie under the car on show. Main thread.</summary>
public sealed class GarageRoomBounds : Component
{
    // Each quad's scale per metre of the car's length and width.
    private const float SHEEN_L = 1.72727263f;
    private const float SHEEN_W = 2.52631593f;
    private const float SHADOW_L = 1.2f;
    private const float SHADOW_W = 1.35f;

    public Vector3 innerMin = new(-9.35f, 0.2f, -12.35f);
    public Vector3 innerMax = new(9.35f, 4.85f, 6.2f);
    public SceneObject? contactShadow;
    public SceneObject? wetSheen;

    public static GarageRoomBounds? Current { get; private set; }

    public Vector3 Clamp(Vector3 worldPos) =>
        Owner.TransformPoint(Vector3.Clamp(Owner.InverseTransformPoint(worldPos), innerMin, innerMax));

    public bool Contains(Vector3 worldPos)
    {
        var local = Owner.InverseTransformPoint(worldPos);
        return local == Vector3.Clamp(local, innerMin, innerMax);
    }

    public void FitCarFootprint(Vector3 centerWorld, Vector3 forwardWorld, float length, float width)
    {
        var along = forwardWorld with { Y = 0 };
        if (along.LengthSquared() < 1e-6f)
            along = Owner.Right;

        // The quads' x runs along the car.
        var rotation = Geometry.LookRotation(along) * Geometry.AngleAxis(-90, Vector3.UnitY);
        var size = new Vector3(MathF.Max(length, 1), 1, MathF.Max(width, 0.8f));
        Lay(contactShadow, 0.004f, new Vector3(SHADOW_L, 1, SHADOW_W));
        Lay(wetSheen, 0.005f, new Vector3(SHEEN_L, 1, SHEEN_W));

        void Lay(SceneObject? quad, float aboveFloor, Vector3 scale)
        {
            quad?.SetPose(centerWorld with { Y = Owner.Position.Y + aboveFloor }, rotation);
            quad?.LocalScale = size * scale;
        }
    }

    protected override void OnEnabled() => Current = this;

    protected override void OnDisabled()
    {
        if (Current == this)
            Current = null;
    }
}
