/*
 * Reads the lines of globals, fusedrag, screwprops, soundsources and soundsources2, each adding
 * one entry to its list in the current module. A line with too few arguments is dropped with the
 * warning from CheckNumArguments, and nothing is added for it.
 */
using Varnok.Game.Def.Model;

namespace Varnok.Game.Def.Parsing;

public sealed partial class Parser
{
    private void ParseGlobals()
    {
        if (!CheckNumArguments(2))
            return;

        m_current_module.globals.Add(
            new Globals
            {
                dry_mass = GetArgFloat(0),
                cargo_mass = GetArgFloat(1),
                material_name = GetArgStr(2, ""),
            }
        );
    }

    private void ParseFusedrag()
    {
        if (!CheckNumArguments(3))
            return;

        var drag = new Fusedrag
        {
            front_node = GetArgNodeRef(0),
            rear_node = GetArgNodeRef(1),
            autocalc = GetArgStr(2) == "autocalc",
        };
        // The third argument is either the exact word "autocalc" or a width, which moves the rest:
        // "1 2 autocalc 0.5 foil" has its airfoil at 4, "1 2 3.5 foil" at 3. With autocalc, an
        // airfoil can therefore be named only after an area coefficient.
        if (drag.autocalc)
            drag.area_coefficient = GetArgFloat(3, drag.area_coefficient);
        else
            drag.approximate_width = GetArgFloat(2);
        drag.airfoil_name = GetArgStr(drag.autocalc ? 4 : 3, drag.airfoil_name);
        m_current_module.fusedrag.Add(drag);
    }

    private void ParseScrewprops()
    {
        if (!CheckNumArguments(4))
            return;

        m_current_module.screwprops.Add(
            new Screwprop
            {
                prop_node = GetArgNodeRef(0),
                back_node = GetArgNodeRef(1),
                top_node = GetArgNodeRef(2),
                power = GetArgFloat(3),
            }
        );
    }

    private void ParseSoundsources()
    {
        if (CheckNumArguments(2))
            m_current_module.soundsources.Add(
                new SoundSource { node = GetArgNodeRef(0), sound_script_name = GetArgStr(1) }
            );
    }

    private void ParseSoundsources2()
    {
        if (!CheckNumArguments(3))
            return;

        var source = new SoundSource2
        {
            node = GetArgNodeRef(0),
            mode = GetArgInt(1),
            sound_script_name = GetArgStr(2),
        };
        // A mode that is too low is reported and raised to MODE_ALWAYS, so the sound source is
        // kept; there is no upper limit here.
        if (source.mode < SoundSource2.MODE_ALWAYS)
        {
            LogError($"invalid mode {source.mode}, falling back to default -2");
            source.mode = SoundSource2.MODE_ALWAYS;
        }

        m_current_module.soundsources2.Add(source);
    }
}
