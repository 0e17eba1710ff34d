using System.Numerics;
using Varnok.Forge.Vehicles;
using Varnok.Game.Damage.Glass;
using Varnok.Game.Fx;
using Varnok.Game.Sim.Maths;

namespace Varnok.Lab.Cars;

/// <summary>The crash and driving effects of a car: its leak zones, its exhaust tips and a leak after a crash. Main thread.</summary>
internal static class EffectTrials
{
    /// <summary>A node of the exhaust hangers, which every car of ours has under the same number.</summary>
    private const int HangerNode = 61;

    public static IEnumerable<Figure> Run(CarDesign design)
    {
        foreach (var figure in AtRest(design))
            yield return figure;
        foreach (var figure in AfterWallCrash(design))
            yield return figure;
    }

    /// <summary>
    /// Its glass sorted into a laminated windscreen, tempered windows and lamp lenses; paint materials; every lamp
    /// linked to a light of the car and to a lens; three leak zones; and each exhaust tip within a few centimetres of
    /// the end of one of its pipes.
    /// </summary>
    private static IEnumerable<Figure> AtRest(CarDesign design)
    {
        using var ground = ProvingGround.With(design.File);
        // Before the car settles on its springs, the body still has the shape that the file gives it.
        ground.Game.Run(2);
        var gfx = ground.Car.GetGfxActor()!;
        var panes = gfx.GetGlassDamage()?.Panes ?? [];
        yield return new("laminated panes", panes.Count(pane => pane is { lens: false, laminated: true }), 1, 1, "");
        yield return new("tempered panes", panes.Count(pane => pane is { lens: false, laminated: false }), 2, 99, "");
        yield return new("lens panes", panes.Count(pane => pane.lens), 4, 99, "");
        yield return new("paint materials", gfx.GetPaintDamage()?.GetPaintMaterialCount() ?? 0, 1, 99, "");

        var glow = gfx.GetLampGlow();
        int lamps = 0;
        int unlinked = 0;
        foreach (var lamp in glow is null ? [] : glow.Instances)
        {
            if (lamp.tris + lamp.def_tris == 0)
                continue;
            lamps++;
            unlinked += lamp.flare < 0 ? 1 : 0;
        }
        yield return new("glowing lamps", lamps, 4, 62, "");
        yield return new("lamps unlinked", unlinked, 0, 0, "");
        var groups = gfx.GetLampDamage()?.Groups ?? [];
        int lensless = groups.Sum(group => group.panes.Count(lenses => lenses.Length == 0));
        yield return new("lamps lensless", lensless, 0, 0, "");

        var leak = gfx.GetFluidLeak();
        int zones = leak is null ? 0 : Enumerable.Range(0, 3).Count(leak.IsZoneOn);
        yield return new("leak zones", zones, 3, 3, "");

        var effects = gfx.GetVehicleFx();
        int tips = effects?.GetTipCount() ?? 0;
        int pipes = Varnok.Forge.Vehicles.Structure.ExhaustTips.Of(design.File).Count;
        yield return new("exhaust tips", tips, pipes, pipes, "");
        yield return new("tip to pipe", WorstTipMiss(ground, design, effects), 0, 0.03f, "m");
    }

    /// <summary>
    /// The farthest that a bound tip lies from the end of the nearest tail pipe that the Forge built, both measured
    /// from an exhaust hanger node. The Forge's frame has x from nose to tail; the car's, x along its heading.
    /// </summary>
    private static float WorstTipMiss(ProvingGround ground, CarDesign design, CarVehicleFx? effects)
    {
        var build = new CarBuild(design);
        var pipes = build.Pipes;
        if (effects is null || effects.GetTipCount() == 0 || pipes.Count == 0)
            return float.NaN;
        var car = ground.Car;
        var forward = car.getDirection() with { Y = 0 };
        float yaw = MathF.Atan2(-forward.Z, forward.X) - MathF.PI;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var hanger = build.Frame.Nodes.First(node => node.Id == HangerNode);
        float worst = 0;
        for (int i = 0; i < effects.GetTipCount(); i++)
        {
            effects.GetTip(i, out var position, out _);
            var tip = QorSpace.FromRender(position) - car.ar_nodes[HangerNode].AbsPosition;
            float miss = pipes.Min(pipe => Vector3.Distance(Vector3.Transform(pipe.Tip - hanger.Position, turn), tip));
            worst = MathF.Max(worst, miss);
        }
        return worst;
    }

    /// <summary>A square hit on the wall at 56 km/h breaks glass and lamps, and starts a leak within a few seconds.</summary>
    private static IEnumerable<Figure> AfterWallCrash(CarDesign design)
    {
        using var ground = ProvingGround.With(design.File);
        ground.Game.RunSeconds(2.5f);
        ground.LaunchAtWall(56 * ProvingGround.KmhToMs);
        var gfx = ground.Car.GetGfxActor()!;
        var leak = gfx.GetFluidLeak();
        bool leaking = ground.Game.RunUntil(() => leak is not null && Enumerable.Range(0, 3).Any(leak.IsLeaking), 4);
        yield return new("wall 56 leaks", leaking ? 1 : 0, 1, 1, "");
        var panes = gfx.GetGlassDamage()?.Panes ?? [];
        yield return new("wall 56 glass", panes.Count(pane => pane.state != GlassDamage.Pane.Intact), 1, 99, "panes");
        var groups = gfx.GetLampDamage()?.Groups ?? [];
        yield return new("wall 56 lamps", groups.Count(group => group.dead), 1, 99, "groups");
    }
}
