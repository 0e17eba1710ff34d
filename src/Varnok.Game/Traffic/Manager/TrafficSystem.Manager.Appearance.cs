using System.Numerics;
using Varnok.Game.Gfx;
using Varnok.Host.Graphics;

namespace Varnok.Game.Traffic;

// Warm-up draws: meshes drawn as specks in front of the camera, so that their shaders are ready before they are seen.
public static partial class TrafficSystem
{
    public sealed partial class Manager
    {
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
