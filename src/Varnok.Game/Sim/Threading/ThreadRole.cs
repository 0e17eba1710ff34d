namespace Varnok.Game.Sim.Threading;

/// <summary>What a pool's threads are for, which decides their names and the cores they are placed on.</summary>
public enum ThreadRole
{
    Worker = 0,
    Sim = 1,
}
