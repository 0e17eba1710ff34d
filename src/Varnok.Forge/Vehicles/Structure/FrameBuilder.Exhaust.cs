using System.Numerics;

namespace Varnok.Forge.Vehicles.Structure;

// The exhaust effects name nodes by number, so the hangers at the tail carry those numbers and are placed to suit.
internal sealed partial class FrameBuilder
{
    public const string Exhaust = "exhaust";

    /// <summary>Where the exhaust tips ended up, for the pipe meshes.</summary>
    public List<(Vector3 Tip, Vector3 Direction)> Pipes { get; } = [];

    private void BuildExhaust()
    {
        float tail = surface.Rear;
        float floor = design.Body.Underside[tail - 0.3f];
        var start = new Dictionary<int, Vector3>
        {
            [58] = new(tail - 0.5f, floor + 0.08f, 0.42f),
            [59] = new(tail - 0.25f, floor + 0.08f, 0.42f),
            [118] = new(tail - 0.5f, floor + 0.1f, 0.22f),
            [119] = new(tail - 0.25f, floor + 0.28f, 0.32f),
            [62] = new(tail - 0.5f, floor + 0.08f, -0.42f),
            [63] = new(tail - 0.25f, floor + 0.08f, -0.42f),
            [98] = new(tail - 0.25f, floor + 0.28f, -0.32f),
            [61] = new(tail - 0.38f, floor + 0.18f, 0),
        };

        var tips = ExhaustTips.Of(design.File);
        var nodeTips = tips.Where(tip => tip.ByNodes).ToList();
        var targets = design.ExhaustOutlets.Take(nodeTips.Count).ToList();
        for (int k = 0; k < Math.Min(nodeTips.Count, targets.Count); k++)
            AddOwnHangers(nodeTips[k], targets[k], start);
        if (nodeTips.Count > 0 && targets.Count == nodeTips.Count)
        {
            float miss = ExhaustTips.Solve(nodeTips, targets, start);
            if (miss > 0.02f)
                throw new InvalidOperationException(
                    $"{design.File}: the exhaust tips miss their pipes by {miss:F3} m."
                );
        }

        foreach (var (id, position) in start)
        {
            var hanger = m_frame.Add(position, Exhaust);
            hanger.ReservedId = id;
            hanger.NoGroundContact = true;
            foreach (var anchor in m_frame.Nearest(position, design.ExhaustAnchors, IsBody))
                m_frame.Join(hanger, anchor, BeamRole.Mount);
        }

        foreach (var tip in tips)
            Pipes.Add((tip.Place(start), Vector3.Normalize(tip.Direction)));
    }

    /// <summary>
    /// Starts the hangers that a tip names outside the shared set just ahead of where its pipe ends, spread along the
    /// car, up and outwards, so that the solver begins from a frame that is neither flat nor short.
    /// </summary>
    private static void AddOwnHangers(ExhaustTip tip, Vector3 target, Dictionary<int, Vector3> start)
    {
        var reference = target - new Vector3(0.3f, 0, 0);
        float outwards = MathF.Sign(target.Z) is 0 ? 1 : MathF.Sign(target.Z);
        start.TryAdd(tip.Reference, reference);
        start.TryAdd(tip.X, reference + new Vector3(0.35f, 0, 0));
        start.TryAdd(tip.Y, reference + new Vector3(0.05f, 0.2f, 0.15f * outwards));
    }
}
