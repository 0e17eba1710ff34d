/*
 * Builds two scenes over the crash-test ground: its own machine alley, and a second lane laid here
 * with six machines. Each build method begins a sheet, lets Lane set the course, then fills in
 * stations and the start pose, and calls Write last, once the sheet is complete. Distances along a
 * course count from the start of its path, which lies GauntletRunUp metres west of the lane
 * itself.
 */
using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;
using Varnok.Forge.Maps.Map5;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Forge.Maps.Scenarios;

// The gauntlets: machine alley as it stands, and a longer lane of six machines that swing ever faster.
internal sealed partial class ScenarioScenes
{
    /// <summary>Metres of run-up before a gauntlet's lane, and how far past a machine its station counts.</summary>
    private const float GauntletRunUp = 20;
    private const float PastMachine = 3;
    /// <summary>
    /// The second lane's west end and centre line; it runs 235 m east, from 440 to 675.
    /// </summary>
    private const float DoubleSouth = 480;
    private const float DoubleWest = 440;
    private const float DoubleLength = 235;
    private const float DoubleWidth = 12;

    private void BuildGauntlets()
    {
        BuildHammerRun();
        BuildDoubleTime();
    }

    private void BuildHammerRun()
    {
        var run = Begin("gauntlet_alley", m_crashGround, ScenarioData.Gauntlet);
        // AlleyEast is the east coordinate where the alley begins, so the course starts 20 m short
        // of it.
        float west = CrashGround.AlleyEast - GauntletRunUp;
        float south = CrashGround.AlleySouth;
        Lane(run.Challenge, west, south, GauntletRunUp + CrashGround.AlleyLength, CrashGround.AlleyWidth);
        run.Challenge.Stations =
        [
            .. CrashGround.AlleyMachines.Select(machine => GauntletRunUp + machine + PastMachine),
        ];
        run.Start(At(west + 2, south, 0.3f), East);
        run.Write();
    }

    private void BuildDoubleTime()
    {
        var run = Begin("gauntlet_double", m_crashGround, ScenarioData.Gauntlet);
        var sheet = run.Sheet;
        float west = DoubleWest - GauntletRunUp;
        sheet.Body(
            "lane",
            new MeshBuilder().Pad(DoubleWidth, DoubleLength, 0.03f, "concrete"),
            "concrete",
            Pose.At(At(DoubleWest, DoubleSouth), East)
        );
        sheet.Body(
            "lane-kerbs",
            LaneKerbs(DoubleLength, DoubleWidth),
            "concrete",
            Pose.At(At(DoubleWest, DoubleSouth), East)
        );
        // Metres from the lane's west end. The periods below pair with these by index, so both
        // arrays must grow together.
        float[] machines = [30, 65, 100, 135, 170, 205];
        float[] periods = [5, 4.4f, 3.8f, 3.4f, 3, 2.7f];
        for (int i = 0; i < machines.Length; i++)
        {
            var at = At(DoubleWest + machines[i], DoubleSouth);
            string name = "hammer-" + (i + 1);
            float phase = 0.3f * i;
            // Kinds repeat in threes: pendulum, rotor, press, so hammer-1 and hammer-4 are
            // pendulums.
            if (i % 3 == 1)
                CrashGround.Rotor(sheet, name, at, periods[i], phase);
            else if (i % 3 == 2)
                CrashGround.Press(sheet, name, at, DoubleWidth, periods[i], phase);
            else
                CrashGround.Pendulum(sheet, name, at, DoubleWidth, periods[i], phase);
        }
        Lane(run.Challenge, west, DoubleSouth, GauntletRunUp + DoubleLength, DoubleWidth);
        // A machine at 30 gives a station at 20 + 30 + 3 = 53.
        run.Challenge.Stations = [.. machines.Select(machine => GauntletRunUp + machine + PastMachine)];
        // Set after Lane, so it replaces whatever title Lane left.
        run.Challenge.StartTitle = "SIX MACHINES. GO!";
        run.Start(At(west + 2, DoubleSouth, 0.3f), East);
        run.Write();
    }

    /// <summary>A straight course east along a lane, its finish at the lane's end.</summary>
    private static void Lane(ScenarioData challenge, float west, float south, float length, float width)
    {
        challenge.StartTitle = challenge.StartTitle == "" ? "GET PAST THE HAMMERS!" : challenge.StartTitle;
        challenge.Path = [At(west, south), At(west + length, south)];
        challenge.StartDistance = 4;
        // The double lane's path is 255 m, so its finish is at 251, beyond the last station at
        // 228.
        challenge.FinishDistance = length - 4;
        challenge.CorridorHalfWidth = width / 2 + 3;
        challenge.StoppedSeconds = 3;
    }

    /// <summary>Low red and white kerbs along both edges of a lane that runs along z.</summary>
    private static MeshBuilder LaneKerbs(float length, float width)
    {
        var kerbs = new MeshBuilder();
        // Kerb centres lie 0.4 m outside the edges: a 12 m lane has them from 6.1 to 6.7 m out.
        foreach (float x in (float[])[-width / 2 - 0.4f, width / 2 + 0.4f])
            kerbs.Block(new(x - 0.3f, 0, 0), new(x + 0.3f, 0.15f, length), normal => normal.Y > 0.5f ? "kerb" : "wall");
        return kerbs;
    }
}
