/*
 * Derives a car's material names from its key and writes the matching colour and finish records
 * into a pack. Mesh code such as the dashboard and dial builders refers to a material only by the
 * name held here, so a mesh and its pack agree as long as both take their names from the same key.
 * AddTo registers the materials of an ordinary car, and AddEmergencyTo adds the four for beacons
 * and livery, which AddTo leaves out. Both send glass and lamps through the shared helpers Glass
 * and Lamp, which fix the finish and leave the colours to the caller.
 */
using Varnok.Forge.Frame;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles.Meshes;

/// <summary>
/// The names of one car's materials, and the pack materials behind them. Paint ends in "_exterior" and holds none of
/// the words that keep a material from taking paint damage; glass and lens names say what they are. Immutable.
/// </summary>
public sealed class CarMaterials(string key)
{
    /// <summary>
    /// The names are built once, at construction, and the key keeps those of different cars apart
    /// in a pack. With the key "vq_arden_c" this one becomes "vq_arden_c_body_exterior".
    /// </summary>
    public string Paint { get; } = $"{key}_body_exterior";
    public string Blackout { get; } = $"{key}_blackout";
    public string Bright { get; } = $"{key}_brightwork";
    public string Shut { get; } = $"{key}_shutline";
    public string Liner { get; } = $"{key}_liner";
    public string Grille { get; } = $"{key}_grille";
    public string Windscreen { get; } = $"{key}_windscreen";
    public string Window { get; } = $"{key}_window_glass";
    public string HeadLamp { get; } = $"{key}_lamp_head";
    public string TailLamp { get; } = $"{key}_lamp_tail";
    public string Indicator { get; } = $"{key}_lamp_indicator";
    public string ReverseLamp { get; } = $"{key}_lamp_reverse";
    public string HeadLens { get; } = $"{key}_headlamp_lens";
    public string TailLens { get; } = $"{key}_taillamp_lens";
    /// <summary>
    /// Here the key comes last, after a fixed prefix, unlike in the other names: "vq_arden_c" gives
    /// "kit_rim_vq_arden_c".
    /// </summary>
    public string Rim { get; } = $"kit_rim_{key}";
    public string Disc { get; } = $"{key}_brake_disc";
    public string Tyre { get; } = $"{key}_tyre";
    public string Seat { get; } = $"{key}_seat_cloth";
    public string Cabin { get; } = $"{key}_cabin_trim";
    public string Dash { get; } = $"{key}_dash_top";
    public string Needle { get; } = $"{key}_dial_needle";
    public string DialPrint { get; } = $"{key}_dial_print";
    public string Carpet { get; } = $"{key}_carpet";
    public string Metal { get; } = $"{key}_bare_metal";
    public string Steel { get; } = $"{key}_exhaust_steel";
    public string Mirror { get; } = $"{key}_mirror_glass";
    public string Plate { get; } = $"{key}_number_plate";
    public string PlatePrint { get; } = $"{key}_plate_print";

    /// <summary>The lamps' materials and the flare letters that light each of them.</summary>
    public string Beacon { get; } = $"{key}_lamp_beacon";
    public string BeaconLens { get; } = $"{key}_beacon_lens";
    public string Stripe { get; } = $"{key}_livery_stripe";
    public string StripeEdge { get; } = $"{key}_livery_edge";

    /// <summary>
    /// The beacon is not among these although it is built by the same Lamp helper, so code that
    /// walks this list has to handle Beacon separately.
    /// </summary>
    public IEnumerable<string> Lamps => [HeadLamp, TailLamp, Indicator, ReverseLamp];

    /// <summary>The beacons' lamps and lenses and the livery's stripes of an emergency vehicle.</summary>
    public void AddEmergencyTo(PackWriter pack, EmergencyKit kit)
    {
        pack.AddMaterial(Beacon, Lamp(Color.FromHex(0x1F4FD8), Color.FromHex(0x020818)));
        pack.AddMaterial(BeaconLens, Glass(Color.FromHex(0x2A5CFF, 0.45f)));
        // The stripe takes its colour from the kit, while the other three emergency materials have
        // fixed colours.
        pack.AddMaterial(Stripe, MaterialRecord.Lit(kit.Stripe, smoothness: 0.8f, metallic: 0.1f).DoubleSided());
        pack.AddMaterial(StripeEdge, MaterialRecord.Lit(Color.FromHex(0xF2C21B), smoothness: 0.8f).DoubleSided());
    }

    /// <summary>
    /// Cars differ here only in the body's paint, the cabin trim and the tyre's texture; the other
    /// colours and finishes are constants, so changing one changes it for every car built through
    /// this method.
    /// </summary>
    public void AddTo(PackWriter pack, Color paint, Color trim, string tyreTexture)
    {
        pack.AddMaterial(Paint, MaterialRecord.Lit(paint, smoothness: 0.86f, metallic: 0.25f));
        pack.AddMaterial(Blackout, MaterialRecord.Lit(Color.FromHex(0x141516), smoothness: 0.45f));
        pack.AddMaterial(Bright, MaterialRecord.Lit(Color.FromHex(0xC9CDD2), smoothness: 0.92f, metallic: 1));
        // Held in a local because its shader has to be replaced before the record goes into the
        // pack.
        var shut = MaterialRecord.Lit(Color.FromHex(0x050505), smoothness: 0.1f);
        shut.Shader = ShutLineShader;
        pack.AddMaterial(Shut, shut);
        pack.AddMaterial(Liner, MaterialRecord.Lit(Color.FromHex(0x1B1C1D), smoothness: 0.15f));
        pack.AddMaterial(Grille, MaterialRecord.Lit(Color.FromHex(0x3A3D41), smoothness: 0.6f, metallic: 0.6f));
        // The second argument is the opacity: the windscreen at 0.42 lets more through than the
        // side windows at 0.55, and the headlamp lens at 0.12 is nearly clear.
        pack.AddMaterial(Windscreen, Glass(Color.FromHex(0x1A2328, 0.42f)));
        pack.AddMaterial(Window, Glass(Color.FromHex(0x141B20, 0.55f)));
        pack.AddMaterial(HeadLens, Glass(Color.FromHex(0xF4F8FF, 0.12f)));
        pack.AddMaterial(TailLens, Glass(Color.FromHex(0x9A0808, 0.62f)));
        pack.AddMaterial(HeadLamp, Lamp(Color.FromHex(0x8E9399), Color.FromHex(0x101010)));
        pack.AddMaterial(TailLamp, Lamp(Color.FromHex(0x6A0606), Color.FromHex(0x200000)));
        pack.AddMaterial(Indicator, Lamp(Color.FromHex(0xE08A10), Color.FromHex(0x201000)));
        pack.AddMaterial(ReverseLamp, Lamp(Color.FromHex(0xE8E8E8), Color.FromHex(0x101010)));
        pack.AddMaterial(Rim, MaterialRecord.Lit(Color.FromHex(0xB9BDC3), smoothness: 0.8f, metallic: 0.9f));
        pack.AddMaterial(Disc, MaterialRecord.Lit(Color.FromHex(0x55575A), smoothness: 0.55f, metallic: 0.8f));
        // White leaves the texture's own colours untinted.
        pack.AddMaterial(Tyre, MaterialRecord.Lit(Color.White, smoothness: 0.2f, map: tyreTexture));
        pack.AddMaterial(Seat, MaterialRecord.Lit(Color.FromHex(0x2A2B2E), smoothness: 0.15f));
        // Besides the cabin, this covers the padded lower half of the moulded dashboard, so the
        // trim colour shows there too.
        pack.AddMaterial(Cabin, MaterialRecord.Lit(trim, smoothness: 0.25f));
        pack.AddMaterial(Dash, MaterialRecord.Lit(Color.FromHex(0x1A1B1C), smoothness: 0.3f));
        // The rev counter's band past the shift-up revs uses this material as well, so a new
        // needle colour also recolours that band.
        pack.AddMaterial(Needle, MaterialRecord.Lit(Color.FromHex(0xF05A1E), smoothness: 0.5f));
        // Lit faintly from behind, so that the scales still read where the binnacle shades them.
        pack.AddMaterial(
            DialPrint,
            MaterialRecord.Lit(Color.FromHex(0xECEAE2), smoothness: 0.2f).Glowing(Color.FromHex(0x3C3B37))
        );
        pack.AddMaterial(Carpet, MaterialRecord.Lit(Color.FromHex(0x161617), smoothness: 0.05f));
        pack.AddMaterial(Metal, MaterialRecord.Lit(Color.FromHex(0x45484C), smoothness: 0.45f, metallic: 0.7f));
        pack.AddMaterial(Steel, MaterialRecord.Lit(Color.FromHex(0xA4A8AD), smoothness: 0.75f, metallic: 1));
        pack.AddMaterial(Mirror, MaterialRecord.Lit(Color.FromHex(0xDCE3EA), smoothness: 0.98f, metallic: 1));
        pack.AddMaterial(Plate, MaterialRecord.Lit(Color.FromHex(0xE9E7DF), smoothness: 0.55f));
        pack.AddMaterial(PlatePrint, MaterialRecord.Lit(Color.FromHex(0x17181A), smoothness: 0.4f));
    }

    /// <summary>
    /// Double-sided, so that a pane made of a single sheet shows from inside the car as well as
    /// from outside.
    /// </summary>
    private static MaterialRecord Glass(Color tint) =>
        MaterialRecord.Lit(tint, smoothness: 0.96f, metallic: 0.1f).Transparent().DoubleSided();

    /// <summary>Opaque and lit, on the lamp shader, which makes it glow as the lamp table says.</summary>
    private static MaterialRecord Lamp(Color colour, Color glow)
    {
        // The glow is a separate, much darker colour than the surface: the tail lamp pairs
        // 0x6A0606 with 0x200000, so its red drops from 106 to 32.
        var lamp = MaterialRecord.Lit(colour, smoothness: 0.9f, metallic: 0.6f).Glowing(glow);
        lamp.Shader = LampShader;
        return lamp;
    }

    /// <summary>
    /// Shaders are chosen by name, so this text has to match the shader's own name exactly; the
    /// compiler can't check it.
    /// </summary>
    private const string LampShader = "Qor/CarLamp";

    /// <summary>Keeps a thin strip at least a pixel wide on screen, from the offsets across it that its mesh carries.</summary>
    private const string ShutLineShader = "Qor/ShutLine";
}
