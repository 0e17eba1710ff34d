/*
 * Checks what happens to a car's lamps on the LampRig: which way they shine, when damage puts them
 * out and how their glow follows the light mask. FlareFacing writes its results into the actor's
 * flares, and LampDamage sets their broken flags, which LampGlow in turn reads to fade its slots.
 * Damage and glow are advanced by an update in every rig frame, so results depend on frame counts.
 * Triangles must be marked before LampGlow is created. The last class checks the marking on a
 * whole car.
 */
using System.Numerics;
using Varnok.Game.Content.Materials;
using Varnok.Game.Damage.Lamps;
using Varnok.Game.Gfx.Flex;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Records;
using Varnok.Host.Graphics;
using Varnok.Lab.Harness;
using static Varnok.Tests.Damage.Lamps.LampRig;

namespace Varnok.Tests.Damage.Lamps;

public sealed class FlareFacingTests
{
    /// <summary>
    /// Gives Outward the undamaged triangle of the lamp: its x edge and the unit normal y cross x.
    /// For the tail lamp that normal points straight down, so the expected -x can't come from the
    /// normal alone.
    /// </summary>
    private static Vector3 Shines(LampRig rig, int flare)
    {
        flare_t f = rig.Actor.ar_flares[flare];
        Vector3 r = Place(f.noderef);
        Vector3 n = Vector3.Normalize(Vector3.Cross(Place(f.nodey) - r, Place(f.nodex) - r));
        return FlareFacing.Outward(f, Place(f.nodex) - r, n);
    }

    [Fact]
    public void Each_lamp_shines_the_way_its_place_on_the_car_says()
    {
        using var rig = new LampRig();
        FlareFacing.Setup(rig.Actor);

        // The nose triangle's normal already agrees, the tail lamp hangs on the floor, the marker sits mid-length.
        Assert.Equal(Vector3.UnitX, Shines(rig, HeadLeft), new Vector3Comparer());
        Assert.Equal(-Vector3.UnitX, Shines(rig, Tail), new Vector3Comparer());
        Assert.Equal(-Vector3.UnitZ, Shines(rig, Marker), new Vector3Comparer());
        Assert.All(rig.Actor.ar_flares, flare => Assert.True(flare.fl_metric_offz));
        // The dashboard lamp gets the metric offset like the others but no facing of its own.
        Assert.False(rig.Actor.ar_flares[Dash].fl_face_set);
    }

    [Fact]
    public void Without_a_camera_frame_the_lamps_keep_the_classic_facing()
    {
        using var rig = new LampRig(design: "lamprig");
        // Node 9 now stands straight above node 8, so the line between the two camera nodes is
        // vertical and gives no direction along the car.
        rig.Actor.ar_qor_node_file_pos[9] = rig.Actor.ar_qor_node_file_pos[8] + Vector3.UnitY;
        FlareFacing.Setup(rig.Actor);

        Assert.All(rig.Actor.ar_flares, flare => Assert.False(flare.fl_face_set || flare.fl_metric_offz));
    }
}

public sealed class LampDamageTests
{
    /// <summary>
    /// Stands in for the car's glass, so tests can break a lens without building panes. Radius and
    /// tie are ignored; the sign of z alone picks the pane.
    /// </summary>
    private sealed class Lenses : LampDamage.ILenses
    {
        public readonly HashSet<int> Shattered = [];

        /// <summary>One pane in front of each side of the car: 0 left (z below 0), 1 right.</summary>
        public void FindLensPanes(Vector3 point, float radius, float tie, List<int> result) =>
            result.Add(point.Z < 0 ? 0 : 1);

        public bool IsPaneShattered(int pane) => Shattered.Contains(pane);
    }

    /// <summary>
    /// Returns a rig whose damage check is already active. 95 live frames are about 1.58 s, while
    /// 85 frames, about 1.42 s, are still too few in the settling test. The caller has to dispose
    /// the rig.
    /// </summary>
    private static (LampRig Rig, LampDamage Damage, Lenses Lenses) Settled()
    {
        var rig = new LampRig();
        var lenses = new Lenses();
        var damage = LampDamage.Create(rig.Gfx, lenses)!;
        rig.Frames(95, () => damage.Update(rig.SimTime, live: true));
        return (rig, damage, lenses);
    }

    private static bool[] Broken(LampRig rig) => [.. rig.Actor.ar_flares.Select(flare => flare.broken)];

    [Fact]
    public void Lamps_on_the_same_nodes_form_one_group_and_dashboard_lamps_none()
    {
        using var rig = new LampRig();
        var damage = LampDamage.Create(rig.Gfx, null)!;

        Assert.Equal(
            [
                [0, 1],
                [2],
                [3],
            ],
            damage.Groups.Select(group => group.flares)
        );
        // The beam ends at node 4, which the tail lamp and the marker use too, yet the headlamp
        // group alone lists it.
        Assert.Equal([MountBeam], damage.Groups[0].beams);
        Assert.Equal("3/0 [0,1 p0 b1] [2 p0 b0] [3 p0 b0]", damage.GetStats());
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void A_strain_must_hold_for_four_frames_to_break_the_group(int frames, bool breaks)
    {
        var (rig, damage, _) = Settled();
        using var _rig = rig;

        // Moving the mount stretches its beam from 0.6 m to about 0.69 m.
        rig.MoveNode(Mount, new Vector3(-0.2f, 0, 0));
        rig.Frames(frames, () => damage.Update(rig.SimTime, live: true));
        rig.MoveNode(Mount, Vector3.Zero);
        // With three strained frames these extra updates must not complete the count of four, so
        // the strain has to be present in the frames themselves.
        rig.Frames(3, () => damage.Update(rig.SimTime, live: true));

        Assert.Equal([breaks, breaks, false, false, false], Broken(rig));
    }

    [Fact]
    public void Nothing_is_checked_before_the_car_settled_and_paused_time_does_not_count()
    {
        using var rig = new LampRig();
        var damage = LampDamage.Create(rig.Gfx, null)!;
        rig.MoveNode(Mount, new Vector3(-0.2f, 0, 0));

        // These 200 frames would be more than enough to settle if they counted; the 85 live ones
        // that follow are not.
        rig.Frames(200, () => damage.Update(rig.SimTime, live: false));
        rig.Frames(85, () => damage.Update(rig.SimTime, live: true));

        Assert.DoesNotContain(true, Broken(rig));
    }

    [Fact]
    public void A_shattered_lens_puts_out_its_own_lamp_alone()
    {
        var (rig, damage, lenses) = Settled();
        using var _rig = rig;

        // The right headlamp sits at z = -0.9 + 1.8 * 0.8 = 0.54 and so belongs to pane 1; the
        // left one is at -0.54, behind pane 0.
        lenses.Shattered.Add(1);
        rig.Frames(1, () => damage.Update(rig.SimTime, live: true));

        Assert.Equal([false, true, false, false, false], Broken(rig));
        // A lens breaks its flare but leaves the group alive, unlike a broken mount, which takes
        // both headlamps.
        Assert.False(damage.Groups[0].dead);
    }

    [Fact]
    public void A_broken_mount_kills_the_group_unless_it_was_already_broken_at_rest()
    {
        var (rig, damage, _) = Settled();
        using var _rig = rig;
        // A broken beam acts on the next update, without the four frames a strain needs.
        rig.Actor.ar_beams[MountBeam].Break();
        rig.Frames(1, () => damage.Update(rig.SimTime, live: true));
        Assert.Equal([true, true, false, false, false], Broken(rig));

        // A reset repairs the lamps, and the broken mount is part of the new rest state.
        damage.Reset();
        // After the reset the car has to settle again, so the run must be long enough for the
        // checks to be active once more.
        rig.Frames(100, () => damage.Update(rig.SimTime, live: true));
        Assert.DoesNotContain(true, Broken(rig));
    }
}

public sealed class LampGlowTests
{
    /// <summary>
    /// The order of the units fixes the slots used below: head has 1 and 2, tail has 3 as a centre
    /// lamp, and blink has 5 and 6. Slot 4 stays unused.
    /// </summary>
    private const string Table = """
        lampglow 1
        unit head r=lights g=high
        unit tail side=C r=brake+lights*0.3
        unit blink b=turn r=brake+turn
        mat lens unit=tail
        mat paint
        """;

    private static (LampRig Rig, LampGlow Glow) Glowing()
    {
        var rig = new LampRig(Table);
        rig.MarkTriangles(1, rig.LampAt(HeadLeft));
        rig.MarkTriangles(2, rig.LampAt(HeadRight));
        rig.MarkTriangles(3, rig.LampAt(Tail));
        // The blink lamps lie 5 cm above the headlamps. The rig has no turn signal flares, and
        // these slots link to the headlamp flares.
        rig.MarkTriangles(5, rig.LampAt(HeadLeft) + new Vector3(0, 0.05f, 0));
        rig.MarkTriangles(6, rig.LampAt(HeadRight) + new Vector3(0, 0.05f, 0));
        return (rig, LampGlow.Create(rig.Gfx)!);
    }

    /// <summary>Frames of scaled time, with the lights set to the mask.</summary>
    private static void Run(LampRig rig, LampGlow glow, uint lights, int frames = 1, float dt = FrameSeconds)
    {
        // The mask is set once and holds for all the frames. A dt of zero stops the glow's time
        // while the host still runs.
        rig.Actor.m_lightmask = lights;
        rig.Frames(frames, () => glow.Update(dt));
    }

    [Fact]
    public void Instances_link_to_the_nearest_flare_of_their_types()
    {
        var (rig, glow) = Glowing();
        using var _rig = rig;

        Assert.Equal([HeadLeft, HeadRight, Tail, HeadLeft, HeadRight], glow.Instances.ToArray().Select(i => i.flare));
        Assert.Equal([1, 2, 3, 5, 6], glow.Instances.ToArray().Select(i => i.slot));
    }

    [Fact]
    public void A_channel_shows_its_largest_lit_gain_and_the_turn_signal_blinks()
    {
        var (rig, glow) = Glowing();
        using var _rig = rig;

        Run(rig, glow, Zedodi.LIGHTMASK_HEADLIGHT);
        // A slot has four bytes, one for each of R, G, B and A, with 64 for a gain of 1. The first
        // update after creation reaches its target at once, so one frame is enough.
        Assert.Equal([64, 0, 0, 0], glow.SlotBytes(1).ToArray());
        // The tail's lights term has a gain of 0.3, and 0.3 * 64 = 19.2 is stored as 19.
        Assert.Equal(19, glow.SlotBytes(3)[0]);
        Run(rig, glow, Zedodi.LIGHTMASK_HEADLIGHT | Zedodi.LIGHTMASK_BRAKES, frames: 10);
        // Brake and lights are both on, and the larger gain of 1 wins; a sum of 1.3 would have
        // given 83.
        Assert.Equal(64, glow.SlotBytes(3)[0]);

        // Hazards blink both sides together, and the blinker's brake term gives way while it blinks.
        Run(rig, glow, Zedodi.LIGHTMASK_BRAKES | Zedodi.LIGHTMASK_BLINK_WARN, frames: 5);
        Assert.True(glow.BlinkLit);
        Assert.Equal([64, 64, 64], new[] { glow.SlotBytes(5)[2], glow.SlotBytes(6)[2], glow.SlotBytes(5)[0] });
        Run(rig, glow, Zedodi.LIGHTMASK_BRAKES | Zedodi.LIGHTMASK_BLINK_WARN, frames: 30);
        Assert.False(glow.BlinkLit);
        Assert.Equal([0, 0, 0], new[] { glow.SlotBytes(5)[2], glow.SlotBytes(6)[2], glow.SlotBytes(5)[0] });
        // The tail has no turn term, so its brake light stays on through the dark phase.
        Assert.Equal(64, glow.SlotBytes(3)[0]);

        // Paused, the phase stands still.
        Run(rig, glow, Zedodi.LIGHTMASK_BRAKES | Zedodi.LIGHTMASK_BLINK_WARN, frames: 30, dt: 0);
        Assert.False(glow.BlinkLit);
    }

    [Fact]
    public void A_broken_flare_fades_its_lamps_and_a_reset_brings_them_back_at_once()
    {
        var (rig, glow) = Glowing();
        using var _rig = rig;
        Run(rig, glow, Zedodi.LIGHTMASK_HEADLIGHT);

        rig.Actor.ar_flares[HeadRight].broken = true;
        Run(rig, glow, Zedodi.LIGHTMASK_HEADLIGHT);
        // One frame after the break the lamp is partly faded, neither full nor dark; it takes some
        // of the next 20 frames to reach zero.
        byte fading = glow.SlotBytes(2)[0];
        Run(rig, glow, Zedodi.LIGHTMASK_HEADLIGHT, frames: 20);

        Assert.InRange(fading, 1, 63);
        Assert.Equal(0, glow.SlotBytes(2)[0]);
        Assert.Equal(64, glow.SlotBytes(1)[0]);

        rig.Actor.ar_flares[HeadRight].broken = false;
        // Without the reset the lamp would not be expected at its full 64 after a single frame.
        glow.Reset();
        Run(rig, glow, Zedodi.LIGHTMASK_HEADLIGHT);
        Assert.Equal(64, glow.SlotBytes(2)[0]);
    }

    [Fact]
    public void A_baked_left_turn_lights_left_and_centre_turn_terms_steadily()
    {
        var (rig, glow) = Glowing();
        using var _rig = rig;
        // No update has run, so the baked state doesn't hang on the blink phase. The caller owns
        // the texture and destroys it.
        var baked = glow.BakeStateTexture(LampGlow.FORCE_TURN_LEFT);

        byte[] px = baked.ReadRaw().ToArray();
        // A slot takes four bytes in the row, so slot 5 starts at byte 20 and its blue is byte 22.
        // Slot 3 stays dark because the tail has no turn term.
        Assert.Equal(64, px[5 * 4 + 2]);
        Assert.Equal(0, px[6 * 4 + 2]);
        Assert.Equal(0, px[3 * 4]);
        baked.Destroy();
    }

    [Fact]
    public void Only_materials_on_the_lamp_shaders_are_bound_and_the_rest_are_noted()
    {
        var rig = new LampRig(Table);
        using var _rig = rig;
        // Material names on a car carry its design and instance. The table's plain, lowercase lens
        // must still match Lens with this suffix.
        string suffix = $" (vq_lamprig [Instance ID {rig.Actor.ar_instance_id}])";
        var lens = MaterialManager.create("Lens" + suffix, "General");
        lens.SetRenderOverride(new Material(Shader.Get(LampGlow.SHADER_LAMP)));
        var paint = MaterialManager.create("paint" + suffix, "General");
        // Both materials have to be registered before Create, which looks for the table's
        // materials among those the car owns.
        rig.Gfx.RegisterOwnedMaterial(lens);
        rig.Gfx.RegisterOwnedMaterial(paint);

        var glow = LampGlow.Create(rig.Gfx)!;

        Material bound = glow.GetLampMaterial(0)!;
        Assert.Same(glow.GetStateTexture(), bound.GetTexture(LampGlow.ID_STATE));
        // The table makes tail the default unit of lens, so the material gets slot 3 as a shader
        // input.
        Assert.Equal(LampGlowData.SlotU(3), bound.GetFloat(LampGlow.ID_UNIT_U));
        Assert.Null(glow.GetLampMaterial(1));
        Assert.Contains(rig.Log.Problems, line => line.Contains("mat 'paint' is on shader 'Standard/Lit' (skipped);"));

        // A recompiled material takes its inputs again.
        lens.compile();
        // The render material is fetched anew, since compiling may have replaced the one bound
        // before.
        Assert.Same(glow.GetStateTexture(), lens.GetRenderMaterial().GetTexture(LampGlow.ID_STATE));
        glow.Destroy();
        // Destroy has to take its hook off the material, or a later compile would call into a
        // destroyed glow.
        Assert.Null(lens.m_lamp_apply);
    }
}

/// <summary>
/// Allows for rounding in the computed directions. Equal hashes are needed because two vectors that
/// compare equal can differ in their bits.
/// </summary>
internal sealed class Vector3Comparer : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

    public int GetHashCode(Vector3 v) => 0;
}

public sealed class CarLampMarkingTests
{
    /// <summary>
    /// Lamps that touch on the body, such as a tail lamp and the indicator beside it, keep vertices of their own:
    /// a shared corner would take the slot of whichever lamp claimed it first, and the other lamp's glow would run in.
    /// </summary>
    [Fact]
    public void Every_corner_of_a_lamp_carries_its_own_lamp_s_slot()
    {
        using var game = HeadlessGame.OnFlatGround("vq_arden_c.qorr");
        var gfx = game.Player.GetGfxActor()!;
        LampGlowData.Table table = gfx.GetLampGlow()!.GetTable();
        int lamps = 0;
        foreach (FlexBody body in gfx.m_flexbodies)
        {
            if (body.getEntity() is not { } entity || entity.getMesh() is not { } data)
                continue;
            Mesh mesh = entity.GetRenderMesh();
            // A mesh no selection has marked has no sixth UV set and nothing to compare.
            if (!mesh.Has(VertexKind.Uv6))
                continue;
            Vector2[] marks = mesh.GetUvs(6);
            // Names come from the mesh data and indices from the render mesh, so the smaller count
            // keeps both lookups in range.
            for (int sub = 0; sub < Math.Min(data.GetNumSubMeshes(), mesh.SubmeshCount); sub++)
            {
                string material = data.GetSubMesh(sub).materialName.ToLowerInvariant();
                if (table.FindMat(material) is null)
                    continue;
                ReadOnlySpan<int> corners = mesh.Indices(sub);
                for (int i = 0; i < corners.Length; i += 3)
                {
                    // Comparing whole marks covers the slot in X and the tag in Y, so a triangle
                    // with one unmarked corner fails too.
                    Assert.Equal(marks[corners[i]], marks[corners[i + 1]]);
                    Assert.Equal(marks[corners[i]], marks[corners[i + 2]]);
                    lamps++;
                }
            }
        }
        // Without a lower limit the test would also pass on a car where the loops found no lamp at
        // all.
        Assert.True(lamps > 100, $"only {lamps} lamp triangles were marked");
    }
}
