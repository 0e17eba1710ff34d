using System.Numerics;

namespace Varnok.Game.Sim.Records;

/// <summary>A named collision box of the map that raises an event when entered. Main thread.</summary>
public sealed class eventsource_t
{
    public string es_instance_name = "";
    public string es_box_name = "";
    public Quaternion es_direction;
    public int es_script_handler;
    public int es_cbox;
    public bool es_enabled;
}
