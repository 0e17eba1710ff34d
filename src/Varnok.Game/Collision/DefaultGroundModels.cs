/*
 * Holds, as INI-style text in one constant, the friction and particle settings of the surfaces
 * that a collision world starts with. A [general] section carries the version and a description,
 * and each section after it is one surface, named by its header. Those sections all give the five
 * friction numbers and an fx_type. The other fx_ keys stand only where a surface sets them, so
 * ice, whose fx_type is NONE, names no particle.
 */
namespace Varnok.Game.Collision;

/// <summary>The nine surfaces that every collision world starts with. Constant.</summary>
internal static class DefaultGroundModels
{
    /// <summary>
    /// The closing quotes set how much indentation is stripped, so headers and keys begin at column
    /// zero, and a line indented less than the quotes does not compile. Everything between the
    /// quotes is data, so a note in there needs a leading semicolon, as on the first line, not C#
    /// comment signs. In each surface the static coefficient is above the sliding one, as 1.2 over
    /// 0.75 for concrete. Concrete and asphalt hold equal friction numbers, but a change to one
    /// does not reach the other.
    /// </summary>
    public const string Text = """
        ;this is the ground models configuration file
        [general]
        version = 3
        description = The surfaces of every map

        [concrete]
        description = The surface of anything that names no other
        adhesion velocity = 3.0
        static friction coefficient = 1.2
        sliding friction coefficient = 0.75
        hydrodynamic friction = 0.01
        stribeck velocity = 6
        fx_type = HARD
        fx_particle_name = tracks/Dust

        [asphalt]
        adhesion velocity = 3.0
        static friction coefficient = 1.2
        sliding friction coefficient = 0.75
        hydrodynamic friction = 0.01
        stribeck velocity = 6
        fx_type = HARD
        fx_particle_name = tracks/Dust

        [gravel]
        adhesion velocity = 3.0
        static friction coefficient = 0.85
        sliding friction coefficient = 0.6
        hydrodynamic friction = 0.006
        stribeck velocity = 3
        fx_type = DUSTY
        fx_particle_name = tracks/Dust
        fx_colour = 0.83, 0.71, 0.64
        fx_particle_amount = 20
        fx_particle_min_velo = 5
        fx_particle_max_velo = 99999
        fx_particle_timedelta = 1
        fx_particle_ttl = 0.6
        fx_particle_velo_factor = 0.7
        fx_particle_fade = 2

        [rock]
        adhesion velocity = 3.0
        static friction coefficient = 0.95
        sliding friction coefficient = 0.7
        hydrodynamic friction = 0.007
        stribeck velocity = 8
        fx_type = HARD
        fx_particle_name = tracks/Dust
        fx_colour = 0.83, 0.71, 0.64

        [ice]
        adhesion velocity = 1.0
        static friction coefficient = 0.3
        sliding friction coefficient = 0.2
        hydrodynamic friction = 0.0001
        stribeck velocity = 3
        fx_type = NONE

        [snow]
        adhesion velocity = 2.0
        static friction coefficient = 0.65
        sliding friction coefficient = 0.4
        hydrodynamic friction = 0.004
        stribeck velocity = 6
        fx_type = CLUMPY
        fx_particle_name = tracks/Clump
        fx_colour = 1, 1, 1

        [metal]
        adhesion velocity = 3.0
        static friction coefficient = 0.7
        sliding friction coefficient = 0.4
        hydrodynamic friction = 0.001
        stribeck velocity = 3
        fx_type = HARD
        fx_particle_name = tracks/Sparks

        [grass]
        adhesion velocity = 3.0
        static friction coefficient = 0.8
        sliding friction coefficient = 0.55
        hydrodynamic friction = 0.005
        stribeck velocity = 7
        fx_type = DUSTY
        fx_particle_name = tracks/Dust
        fx_colour = 0.83, 0.71, 0.64

        [sand]
        adhesion velocity = 3.0
        static friction coefficient = 0.7
        sliding friction coefficient = 0.55
        hydrodynamic friction = 0.0001
        stribeck velocity = 9
        fx_type = DUSTY
        fx_particle_name = tracks/Dust
        fx_colour = 0.93, 0.81, 0.64
        """;
}
