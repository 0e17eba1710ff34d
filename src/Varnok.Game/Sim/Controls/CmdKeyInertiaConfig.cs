/*
 * Parses a built-in text table into splines and hands them out by curve name. GetDefault builds
 * one instance when first called and returns that same one afterwards, so its users share the
 * splines.
 */
using System.Numerics;
using Varnok.Game.Sim.Drivetrain;
using Varnok.Game.Sim.Maths;

namespace Varnok.Game.Sim.Controls;

/// <summary>The named curves along which commands, hydros and lights follow their input. Read-only once loaded.</summary>
public sealed class CmdKeyInertiaConfig
{
    private static CmdKeyInertiaConfig? s_default;
    private readonly Dictionary<string, SimpleSpline> m_splines = [];

    public static CmdKeyInertiaConfig GetDefault()
    {
        if (s_default is null)
        {
            var config = new CmdKeyInertiaConfig();
            config.LoadDefaultInertiaModels();
            // Set only after loading succeeds, so an exception leaves the field null and the next
            // call tries again.
            s_default = config;
        }
        return s_default;
    }

    /// <summary>
    /// Names must match in case: Linear finds nothing, linear does. The result is the stored object
    /// itself, so adding a point would change the curve for its other users too.
    /// </summary>
    public SimpleSpline? GetSplineByName(string? name) => name is null ? null : m_splines.GetValueOrDefault(name);

    private void LoadDefaultInertiaModels()
    {
        foreach (var (model, fields) in CurveTable.Rows(BuiltInModels))
        {
            // A row carries one point. The first row of a name creates its spline, and later rows
            // append to it in table order.
            if (!m_splines.TryGetValue(model, out SimpleSpline? spline))
                m_splines[model] = spline = new SimpleSpline();
            spline.addPoint(new Vector3(CurveTable.ParseReal(fields[0]), CurveTable.ParseReal(fields[1]), 0f));
        }
    }

    /// <summary>
    /// A name line, then points as x,y with x rising from 0 to 1, where CmdKeyInertia caps its
    /// time. It multiplies y by 0.001: slow50 gives 0.0005 per call, so about 2000 calls from 0 to
    /// 1.
    /// </summary>
    private const string BuiltInModels = """
        constant
        0,1
        1,1

        linear
        0,0.0
        1.0,1.0

        degressiv
        0,0.0
        0.25,0.5
        0.5,0.701
        0.75,0.866
        1.0,1.0

        progressiv
        0,0.0
        0.25,0.063
        0.5,0.25
        0.75,0.564
        1.0,1.0

        smooth
        0,0.0
        0.2,0.032
        0.4,0.256
        0.6,0.743
        0.8,0.968
        1.0,1.0

        revprogressiv
        0,1.0
        0.25,0.564
        0.5,0.25
        0.75,0.163
        1.0,0.1

        smoothcrane
        0,0.9
        0.05,0.9
        0.1,0.9
        0.15,0.1
        0.2,0.332
        0.4,0.556
        0.6,0.743
        0.8,0.968
        1.0,1.0

        slow01
        0,0.01
        1,0.01

        slow02
        0,0.02
        1,0.02

        slow04
        0,0.04
        1,0.04

        slow08
        0,0.08
        1,0.08

        slow10
        0,0.10
        1,0.10

        slow15
        0,0.15
        1,0.15

        slow20
        0,0.20
        1,0.20

        slow25
        0,0.25
        1,0.25

        slow30
        0,0.30
        1,0.30

        slow35
        0,0.35
        1,0.35

        slow40
        0,0.40
        1,0.40

        slow45
        0,0.45
        1,0.45

        slow50
        0,0.50
        1,0.50

        slow60
        0,0.60
        1,0.60

        slow70
        0,0.70
        1,0.70

        slow80
        0,0.80
        1,0.80

        slow90
        0,0.90
        1,0.90
        """;
}
