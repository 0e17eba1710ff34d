namespace Varnok.Lab.Cars;

/// <summary>Runs every car of the roster through the proving ground and prints what it measured.</summary>
internal sealed class CarsCommand : ILabCommand
{
    public string Name => "cars";
    public string Usage => "[WORD]  drive, brake and crash every car, or those with WORD in their file name";

    public int Run(string[] arguments)
    {
        string word = arguments.FirstOrDefault() ?? "";
        foreach (var design in Varnok.Forge.Vehicles.Roster.Cars.Where(car => car.File.Contains(word)))
        {
            using var ground = ProvingGround.With(design.File);
            ground.Game.RunSeconds(3);
            var car = ground.Car;
            Console.WriteLine($"{design.File}: {car.ar_num_nodes} nodes, {car.ar_num_beams} beams, {car.ar_total_mass:F0} kg");
            Console.WriteLine($"centre {ground.Centre}");
            foreach (string problem in ground.Game.Log.Problems.Take(40))
                Console.WriteLine("  " + problem);
        }
        return 0;
    }
}
