using System.Numerics;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Platform;

namespace Varnok.Game.Sim.Drivetrain;

/// <summary>Maps engine RPM to a share of the peak torque. Set up at spawn, then only read.</summary>
public sealed partial class TorqueCurve
{
    public const string customModel = "CustomModel";

    // Results of spaceCurveEvenly.
    public const int SpacedEvenly = 0;
    public const int BadSpacing = 1;
    public const int NoPoints = 2;

    private const float MaxSamples = 100000f;
    private const float LastSampleOvershoot = 0.01f;

    private readonly Dictionary<string, SimpleSpline> splines = [];
    private string usedModel = "";

    public TorqueCurve()
    {
        loadDefaultTorqueModels();
        setTorqueModel("default");
    }

    public SimpleSpline? usedSpline { get; private set; }

    public SimpleSpline? getUsedSpline() => usedSpline;

    public string getTorqueModelName() => usedModel;

    /// <summary>Selects a curve: 0 when it exists, otherwise 1 and the selection stays.</summary>
    public int setTorqueModel(string name)
    {
        if (!splines.TryGetValue(name, out SimpleSpline? spline))
        {
            Log.Warning($"[Qor] Torquemodel {name} not found! ignoring that and using default model...");
            return 1;
        }

        usedSpline = spline;
        usedModel = name;
        return 0;
    }

    /// <summary>Creates an empty curve unless the name is taken. A new custom curve is selected at once.</summary>
    public bool CreateNewCurve(string name)
    {
        if (!splines.TryAdd(name, new SimpleSpline()))
            return false;

        if (name == customModel)
            setTorqueModel(name);
        return true;
    }

    public void AddCurveSample(float rpm, float progress, string model)
    {
        if (!splines.TryGetValue(model, out SimpleSpline? spline))
            splines[model] = spline = new SimpleSpline();
        spline.addPoint(new Vector3(rpm, progress, 0f));
    }

    public float getEngineTorque(float rpm)
    {
        if (usedSpline is not { } spline || spline.getNumPoints() == 0)
            return 0f;

        Vector3 first = spline.getPoint(0);
        Vector3 last = spline.getPoint(spline.getNumPoints() - 1);
        if (first.X == last.X)
            return first.Y;

        return spline.interpolate(OgreMath.Clamp((rpm - first.X) / (last.X - first.X), 0f, 1f)).Y;
    }

    /// <summary>
    /// Re-samples a curve at its smallest RPM gap, because a spline is walked by point index and not by RPM.
    /// A curve that cannot be re-sampled is left empty.
    /// </summary>
    public int spaceCurveEvenly(SimpleSpline? spline)
    {
        if (spline is null || spline.getNumPoints() == 0)
            return NoPoints;

        Vector3[] points = [.. Enumerable.Range(0, spline.getNumPoints()).Select(spline.getPoint)];
        if (points.Length < 2)
            return SpacedEvenly;

        spline.clear();
        float step = points.Zip(points.Skip(1), (low, high) => high.X - low.X).Min();
        if (!(step > 0f) || points[^1].X - points[0].X > step * MaxSamples)
            return BadSpacing;

        // Tangents are worked out once at the end: doing so after every sample is quadratic.
        spline.setAutoCalculate(false);
        Resample(points, step, spline);
        spline.setAutoCalculate(true);
        spline.recalcTangents();
        return spline.getNumPoints() > 0 ? SpacedEvenly : BadSpacing;
    }

    private static void Resample(Vector3[] points, float step, SimpleSpline into)
    {
        Vector3 last = points[^1];
        float rpm = points[0].X;
        float sampledTo = rpm;
        for (int segment = 1; rpm <= last.X; rpm += step)
        {
            if (rpm > points[segment].X && ++segment == points.Length)
                break;

            Vector3 low = points[segment - 1];
            Vector3 high = points[segment];
            into.addPoint(new Vector3(rpm, low.Y + (rpm - low.X) * (high.Y - low.Y) / (high.X - low.X), 0f));
            sampledTo = rpm;
        }

        if (sampledTo < last.X && rpm - last.X < LastSampleOvershoot * last.X)
            into.addPoint(new Vector3(rpm, last.Y, 0f));
    }

    private void loadDefaultTorqueModels()
    {
        foreach (var (model, fields) in CurveTable.Rows(BuiltInModels))
            AddCurveSample(CurveTable.ParseReal(fields[0]), CurveTable.ParseReal(fields[1]), model);
    }
}
