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
            var car = ground.Car;
            ground.Game.RunSeconds(3);
            Console.WriteLine(
                $"{design.File}: {car.ar_num_nodes} nodes, {car.ar_num_beams} beams, {car.ar_total_mass:F0} kg"
            );
            ground.Pedals(throttle: 1);
            for (int second = 1; second <= 14; second++)
            {
                ground.Game.RunSeconds(1);
                Console.WriteLine(
                    $"  {second} s: {ground.Speed * 3.6f:F1} km/h gear {car.ar_engine!.getGear()} rpm {car.ar_engine.getRPM():F0} broken {ground.BrokenBeams} at {car.ar_nodes[0].AbsPosition} heading {car.getDirection()} steer {car.ar_hydro_dir_state:F2} wheel speed {car.ar_wheel_speed:F1}"
                );
            }
            ground.Pedals();
            foreach (string problem in ground.Game.Log.Problems.Take(40))
                Console.WriteLine("  " + problem);
        }
        return 0;
    }
}
