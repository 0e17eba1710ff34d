using System.Globalization;

namespace Varnok.Game.Sim.Drivetrain;

/// <summary>Reads tables of named curves: a name on a line, then one "x,y" line per point. Any thread.</summary>
internal static class CurveTable
{
    /// <summary>The fields of every point line, each with the name of the curve it stands under.</summary>
    public static IEnumerable<(string Model, string[] Fields)> Rows(string table)
    {
        string? model = null;
        foreach (string line in table.Split('\n', StringSplitOptions.TrimEntries))
        {
            if (line.StartsWith(';'))
                continue;

            string[] fields = line.Split(',', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length == 1)
                model = fields[0];
            else if (fields.Length == 2 && model is not null)
                yield return (model, fields);
        }
    }

    /// <summary>The number in the text, or 0 when there is none.</summary>
    public static float ParseReal(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) ? value : 0f;
}
