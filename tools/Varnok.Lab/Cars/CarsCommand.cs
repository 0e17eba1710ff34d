namespace Varnok.Lab.Cars;

/// <summary>
/// Runs every car of the roster through the proving ground, prints a table of what it measured and fails when a
/// figure is out of its range.
/// </summary>
internal sealed class CarsCommand : ILabCommand
{
    public string Name => "cars";
    public string Usage =>
        "[WORD [TRIALS]]  drive, brake and crash every car, or those with WORD in their file name; TRIALS picks one group: "
        + string.Join(", ", CarTrials.GroupNames);

    public int Run(string[] arguments)
    {
        string word = arguments.FirstOrDefault() ?? "";
        string? only = arguments.Length > 1 ? arguments[1] : null;
        if (only is not null && !CarTrials.GroupNames.Contains(only))
        {
            Console.Error.WriteLine($"no trials named {only}");
            return 2;
        }
        int failures = 0;
        foreach (var design in Varnok.Forge.Vehicles.Roster.Cars.Where(car => car.File.Contains(word)))
        {
            Console.WriteLine(design.File);
            foreach (var figure in CarTrials.Run(design, only))
            {
                string verdict = figure.InRange ? "ok" : "OUT";
                Console.WriteLine(
                    $"  {figure.Name, -18} {figure.Value, 10:0.###} {figure.Unit, -5} [{figure.Low:0.###} .. {figure.High:0.###}]  {verdict}"
                );
                failures += figure.InRange ? 0 : 1;
            }
        }
        return failures == 0 ? 0 : 1;
    }
}
