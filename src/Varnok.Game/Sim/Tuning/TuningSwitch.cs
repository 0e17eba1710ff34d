using System.Globalization;
using System.Reflection;

namespace Varnok.Game.Sim.Tuning;

/// <summary>One switch of the tuning table, reached by name, with the value it was released with. Main thread.</summary>
internal sealed class TuningSwitch(FieldInfo storage)
{
    private readonly object? m_releaseValue = storage.GetValue(null);

    /// <summary>Every public, mutable, static field of a table; their present values count as the release values.</summary>
    public static Dictionary<string, TuningSwitch> AllOf(Type table) =>
        table
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(field => !field.IsLiteral && !field.IsInitOnly)
            .ToDictionary(field => field.Name, field => new TuningSwitch(field));

    public void Restore() => storage.SetValue(null, m_releaseValue);

    /// <exception cref="FormatException">The text is not a number of the switch's kind.</exception>
    /// <exception cref="OverflowException">The number does not fit.</exception>
    public void Set(string text) => storage.SetValue(null, Parse(text));

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{storage.Name}={storage.GetValue(null)}");

    private object Parse(string text)
    {
        if (storage.FieldType == typeof(bool))
            return text is "1" or "true";
        if (storage.FieldType == typeof(int))
            return int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        return float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
    }
}
