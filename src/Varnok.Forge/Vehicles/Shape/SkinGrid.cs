using System.Numerics;

namespace Varnok.Forge.Vehicles.Shape;

/// <summary>
/// The left half of a body surface sampled at stations along x and at <see cref="SectionRows.Skin"/> around the
/// section. Cell (i, j) lies between stations i and i + 1 and rows j and j + 1. Every skin mesh of a car is cut from
/// one grid, so that neighbouring panels share their edges exactly. One thread at a time.
/// </summary>
public sealed class SkinGrid
{
    /// <summary>Spacing of the stations, measured along the plan outline, in metres.</summary>
    private const float StationSpacing = 0.045f;

    /// <summary>Samples closer than this to a required station are dropped.</summary>
    private const float KeepClear = 0.015f;

    public SkinGrid(BodySurface surface, IEnumerable<float> requiredStations)
    {
        Surface = surface;
        X = Stations(surface, requiredStations);
        T = SectionRows.Skin;
        Positions = new Vector3[X.Length, T.Length];
        Normals = new Vector3[X.Length, T.Length];
        for (int i = 0; i < X.Length; i++)
        {
            for (int j = 0; j < T.Length; j++)
            {
                Positions[i, j] = surface.Point(X[i], T[j]);
                Normals[i, j] = surface.Normal(X[i], T[j]);
            }
        }
    }

    public BodySurface Surface { get; }
    public float[] X { get; }
    public float[] T { get; }

    /// <summary>The left half's points; moving one moves it for every mesh.</summary>
    public Vector3[,] Positions { get; }

    public Vector3[,] Normals { get; }

    public int Columns => X.Length - 1;
    public int Rows => T.Length - 1;

    public int StationOf(float x) => Array.FindIndex(X, station => MathF.Abs(station - x) < 1e-4f);

    public int RowOf(float t) => Array.FindIndex(T, row => MathF.Abs(row - t) < 1e-4f);

    public (float X, float T) CellCentre(int i, int j) => ((X[i] + X[i + 1]) / 2, (T[j] + T[j + 1]) / 2);

    public Vector3 Position(int i, int j, int side)
    {
        var point = Positions[i, j];
        return point with { Z = point.Z * side };
    }

    public Vector3 Normal(int i, int j, int side)
    {
        var normal = Normals[i, j];
        return normal with { Z = normal.Z * side };
    }

    /// <summary>Stations spaced evenly along the plan outline, which crowd where the ends round off.</summary>
    private static float[] Stations(BodySurface surface, IEnumerable<float> required)
    {
        const int Steps = 4000;
        var samples = new List<float> { surface.Front };
        float travelled = 0;
        var previous = new Vector2(surface.Front, 0);
        for (int step = 1; step <= Steps; step++)
        {
            float x = float.Lerp(surface.Front, surface.Rear, (float)step / Steps);
            var point = new Vector2(x, surface.Lines.HalfWidth[x] * surface.PlanScale(x));
            travelled += Vector2.Distance(point, previous);
            previous = point;
            if (travelled >= StationSpacing)
            {
                samples.Add(x);
                travelled = 0;
            }
        }

        var keys = required.Where(x => x > surface.Front && x < surface.Rear).Append(surface.Rear).ToList();
        return
        [
            .. samples
                .Where(x => x == surface.Front || keys.TrueForAll(key => MathF.Abs(key - x) > KeepClear))
                .Concat(keys)
                .Distinct()
                .Order(),
        ];
    }
}
