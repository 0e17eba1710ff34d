using System.Numerics;
using Varnok.Game.Damage.Paint;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Gfx;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;

namespace Varnok.Game.Traffic;

// How a proxy looks like the car it stands for: its paint, its lit lamps, the material sets that carry both, and the
// warm-up draws that ready their shaders before they are seen.
public static partial class TrafficSystem
{
    public sealed partial class Manager
    {
        public static readonly PropertyId ID_LAMP_UNIT = new("_LampUnitU");
        public static readonly PropertyId ID_LAMP_ALBEDO = new("_LampAlbedo");
        public static readonly PropertyId ID_LAMP_STATE = new("_LampState");

        /// <summary>Warm-up draws of a model's new colour and lamp sets.</summary>
        private const int ColorWarmDraws = 6;

        /// <summary>How many times a new car draws again for a paint that another of its make already wears.</summary>
        private const int PaintDraws = 4;

        /// <summary>A traffic paint for a new car of a model, or -1 for the stock paint.</summary>
        internal int PickColor(int modelIndex)
        {
            var model = m_models[modelIndex];
            if (!model.colorable)
                return -1;

            var worn = new HashSet<int>();
            foreach (var car in m_cars)
            {
                if (car.state != FREE && car.color >= 0 && m_models[car.model].id == model.id)
                    worn.Add(car.color);
            }
            int total = PAINT_WEIGHT.Sum();
            int paint = 0;
            for (int draw = 0; draw < PaintDraws; draw++)
            {
                int r = m_rng.Next(total);
                paint = 0;
                while (paint < PAINT_WEIGHT.Length - 1 && r >= PAINT_WEIGHT[paint])
                    r -= PAINT_WEIGHT[paint++];
                if (!worn.Contains(paint))
                    break;
            }
            return paint;
        }

        /// <summary>Dresses an actor in a build, none for its stock paint.</summary>
        internal static void WearPaint(Actor actor, CarPaintDamage paint, ModBuild? build)
        {
            actor.m_mod_build = build;
            paint.ApplyBuild(build);
        }

        /// <summary>
        /// Makes a model's eight colour sets once, from its pool actor: the actor wears each traffic paint in turn, and
        /// its painted materials take the places of the stock materials of the same name.
        /// </summary>
        internal void SetupColors(Model m)
        {
            if (!m.colorable || m.color_mats is not null)
                return;
            bool done = false;
            var paint = m.actor?.m_gfx_actor?.GetPaintDamage();
            try
            {
                done = paint is not null && MakeColorSets(m, m.actor!, paint);
            }
            catch (Exception failure)
            {
                Log.Warning($"[Qor|Traffic] colours of {m.id} off: {failure.Message}");
            }
            if (!done)
            {
                m.colorable = false;
                m.color_mats = null;
                m.actor_color = -1;
            }
            m.mat_sets.Clear();
            foreach (var car in m_cars)
            {
                if (car.state == FREE || m_models[car.model] != m)
                    continue;
                if (!done)
                    car.color = -1;
                RefreshVisual(car);
            }
        }

        private bool MakeColorSets(Model m, Actor actor, CarPaintDamage paint)
        {
            var builds = PaintBuilds();
            if (paint.GetPaintMaterialCount() == 0)
            {
                WearPaint(actor, paint, null);
                return false;
            }
            var sets = new Material?[builds.Length][];
            for (int i = 0; i < builds.Length; i++)
            {
                WearPaint(actor, paint, builds[i]);
                if (!paint.HasBuildHold() || ColorSet(m, paint, i) is not { } set)
                {
                    WearPaint(actor, paint, null);
                    return false;
                }
                sets[i] = set;
            }
            m.color_mats = sets;
            m.actor_color = builds.Length - 1;
            m.color_warm = ColorWarmDraws;
            return true;
        }

        /// <summary>The stock set with each body-paint slot holding a copy of the actor's paint material in paint i.</summary>
        private static Material?[]? ColorSet(Model m, CarPaintDamage paint, int i)
        {
            var set = (Material?[])m.stock_mats.Clone();
            bool any = false;
            for (int k = 0; k < paint.GetPaintMaterialCount(); k++)
            {
                if (paint.GetPaintRenderMaterial(k) is not { } source)
                    continue;
                string name = TrafficBake.BaseName(source.Name);
                for (int j = 0; j < set.Length; j++)
                {
                    if (
                        m.stock_mats[j] is not { } stock
                        || !stock.Name.Equals(name, StringComparison.OrdinalIgnoreCase)
                    )
                        continue;
                    var copy = new Material(source) { Name = $"{name} traffic {i}" };
                    ClearLamp(copy);
                    m.owned.Add(copy);
                    set[j] = copy;
                    any = true;
                }
            }
            return any ? set : null;
        }

        private static void ClearLamp(Material material)
        {
            if (material.HasProperty(ID_LAMP_UNIT))
                material.SetFloat(ID_LAMP_UNIT, 0);
            if (material.HasProperty(ID_LAMP_ALBEDO))
                material.SetVector(ID_LAMP_ALBEDO, Vector4.Zero);
            if (material.HasProperty(ID_LAMP_STATE))
                material.SetTexture(ID_LAMP_STATE, null);
        }

        /// <summary>Finds the stock slots that are lamps, each with a copy of the pool actor's lamp material to light.</summary>
        internal void SetupLamps(Model m)
        {
            m.mat_sets.Clear();
            m.lamp_copy.Clear();
            m.lamp_slot = [];
            (m.lamp_src, m.lamp_albedo, m.lamp_unit) = ([], [], []);
            if (EngineFixes.traffic_lamps && m.actor?.m_gfx_actor?.GetLampGlow() is { } glow)
            {
                try
                {
                    m.lamp_slot = [.. FindLampSlots(m, glow)];
                }
                catch (Exception failure)
                {
                    m.lamp_slot = [];
                    Log.Warning($"[Qor|Traffic] lamps of {m.id} off: {failure.Message}");
                }
            }
            if (m.lamp_slot.Length > 0)
                m.color_warm = ColorWarmDraws;
            foreach (var car in m_cars)
            {
                if (car.state == FREE || m_models[car.model] != m)
                    continue;
                car.lamp_state = -1;
                RefreshVisual(car);
            }
        }

        private static List<int> FindLampSlots(Model m, Damage.Lamps.LampGlow glow)
        {
            var slots = new List<int>();
            for (int k = 0; k < glow.GetLampMaterialCount(); k++)
            {
                if (glow.GetLampMaterial(k) is not { } source || !source.HasProperty(ID_LAMP_STATE))
                    continue;
                string name = TrafficBake.BaseName(source.Name);
                for (int j = 0; j < m.stock_mats.Length; j++)
                {
                    if (slots.Contains(j) || m.stock_mats[j] is not { } stock)
                        continue;
                    if (!stock.Name.Equals(name, StringComparison.OrdinalIgnoreCase))
                        continue;
                    slots.Add(j);
                    var copy = new Material(source) { Name = name + " traffic lamp" };
                    copy.SetTexture(ID_LAMP_STATE, null);
                    m.owned.Add(copy);
                    m.lamp_src.Add(copy);
                    m.lamp_albedo.Add(source.GetVector(ID_LAMP_ALBEDO));
                    m.lamp_unit.Add(source.GetFloat(ID_LAMP_UNIT));
                }
            }
            return slots;
        }

        /// <summary>The lamp-state texture for a proxy's lamp flags, baked once per model and state.</summary>
        internal Texture LampTex(Model m, int lampState)
        {
            if (m.lamp_tex.TryGetValue(lampState, out var known) && !known.IsDestroyed)
                return known;
            if (m.actor is not { IsDisposed: false } actor || actor.m_gfx_actor?.GetLampGlow() is not { } glow)
                return Texture.Black;
            var texture = glow.BakeStateTexture(SignalMask(lampState));
            m_owned_tex.Add(texture);
            m.lamp_tex[lampState] = texture;
            return texture;
        }

        /// <summary>The lamp shader's signals for a proxy's lamp flags: lights, brake, reverse, left, right.</summary>
        internal static int SignalMask(int lampState) =>
            ((lampState & LAMP_LIGHTS) != 0 ? 1 : 0)
            | ((lampState & LAMP_BRAKE) != 0 ? 2 : 0)
            | ((lampState & LAMP_REVERSE) != 0 ? 4 : 0)
            | ((lampState & LAMP_LEFT) != 0 ? 8 : 0)
            | ((lampState & LAMP_RIGHT) != 0 ? 16 : 0);

        /// <summary>The materials of a proxy body in a paint and lamp state, made once and shared.</summary>
        internal Material?[] MatSet(Model m, int paint, int lampState)
        {
            int lit = Math.Max(lampState, 0);
            int key = lit + 64 * paint + 64;
            if (m.mat_sets.TryGetValue(key, out var cached))
                return cached;

            var baseSet = paint >= 0 && m.color_mats is { } sets && paint < sets.Length ? sets[paint] : m.stock_mats;
            if (m.lamp_slot.Length == 0)
                return m.mat_sets[key] = baseSet;

            var set = (Material?[])baseSet.Clone();
            var texture = LampTex(m, lit);
            for (int i = 0; i < m.lamp_slot.Length; i++)
            {
                int j = m.lamp_slot[i];
                bool stock = baseSet[j] == m.stock_mats[j];
                int shared = lit + 64 * i;
                if (stock && m.lamp_copy.TryGetValue(shared, out var kept))
                {
                    set[j] = kept;
                    continue;
                }
                var lamp = new Material(stock ? m.lamp_src[i] : baseSet[j]!);
                lamp.SetTexture(ID_LAMP_STATE, texture);
                lamp.SetVector(ID_LAMP_ALBEDO, m.lamp_albedo[i]);
                lamp.SetFloat(ID_LAMP_UNIT, m.lamp_unit[i]);
                m.owned.Add(lamp);
                if (stock)
                    m.lamp_copy[shared] = lamp;
                set[j] = lamp;
            }
            return m.mat_sets[key] = set;
        }

        /// <summary>How far in front of the camera a warm-up speck is drawn, metres.</summary>
        private const float SpeckDistance = 12;

        /// <summary>The scale of a warm-up speck: a car a few metres long is a few millimetres.</summary>
        private const float SpeckScale = 0.0005f;

        private readonly List<MeshView> m_warm_renderers = [];

        /// <summary>Draws a model's body and parts once as a speck; false while there is no camera to draw for.</summary>
        internal static bool DrawProxySpeck(Model model, Material?[]? materials)
        {
            if (Camera.Main is not { IsActiveAndEnabled: true } camera)
                return false;
            if (model.body_mesh is not { } body || materials is null)
                return true;

            var options = new DrawOptions(model.model_obj?.Root.Layer ?? 0, ShadowCasting.Off, true, null);
            var place = SpeckAt(camera, body);
            DrawSubmeshes(body, materials, place, options);
            for (int i = 0; i < model.axle_mesh.Length; i++)
                DrawSubmeshes(model.axle_mesh[i], model.axle_mats[i], place, options);
            return true;
        }

        /// <summary>Draws every mesh of a car's visuals once as a speck.</summary>
        internal void DrawForMainCamera(GfxActor visuals)
        {
            if (Camera.Main is not { } camera)
                return;
            visuals.Owner.GetAllInChildren(includeInactive: false, m_warm_renderers);
            foreach (var renderer in m_warm_renderers)
            {
                if (!renderer.Enabled || renderer.Mesh is not { } mesh)
                    continue;
                var options = new DrawOptions(
                    renderer.Owner.Layer,
                    renderer.CastShadows,
                    renderer.ReceiveShadows,
                    null
                );
                DrawSubmeshes(mesh, renderer.Materials, SpeckAt(camera, mesh), options);
            }
            m_warm_renderers.Clear();
        }

        private static Matrix4x4 SpeckAt(Camera camera, Mesh mesh)
        {
            var at = camera.Owner.Position + SpeckDistance * camera.Owner.Forward;
            return Matrix4x4.CreateTranslation(-mesh.Bounds.Center)
                * Matrix4x4.CreateScale(SpeckScale)
                * Matrix4x4.CreateTranslation(at);
        }

        private static void DrawSubmeshes(Mesh mesh, Material?[] materials, in Matrix4x4 place, DrawOptions options)
        {
            int count = Math.Min(materials.Length, mesh.SubmeshCount);
            for (int k = 0; k < count; k++)
            {
                if (materials[k] is { } material)
                    Draw.Mesh(mesh, k, material, place, options);
            }
        }
    }
}
