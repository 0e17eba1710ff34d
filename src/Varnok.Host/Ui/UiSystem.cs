/*
 * Walks the scene tree under the canvases in UiCanvas.All to place rectangles, draw visuals, or
 * find what a point hits. Draw and HitTest carry the clip and the mask down as arguments, so what
 * an object narrows holds for its children and not for its siblings. Emit and ShapeOf both get
 * window vertices from Place, which writes into one shared array. Mask shapes come from a shared
 * pool, so a drawing or hit-testing pass first sets s_masksInUse to zero, and two such passes
 * cannot overlap.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Host.Ui;

/// <summary>
/// The interface's share of each frame: before the updates it lays the canvases out and delivers the pointers'
/// events, after them it lays out again and draws into the <see cref="ScreenOverlay"/>. Main thread.
/// </summary>
public static class UiSystem
{
    private static readonly List<MaskShape> Masks = [];
    private static readonly List<OverlayVertex> CutVertices = [];
    private static readonly List<int> CutIndices = [];
    private static OverlayVertex[] s_vertices = new OverlayVertex[1024];
    private static int s_masksInUse;

    /// <summary>The visual that a window position would hit, or null.</summary>
    public static UiVisual? HitTest(Vector2 screen)
    {
        s_masksInUse = 0;
        // Backwards, because AfterUpdates draws the canvases forwards and the last one drawn lies
        // on top.
        for (int i = UiCanvas.All.Count - 1; i >= 0; i--)
        {
            var canvas = UiCanvas.All[i];
            if (canvas.TakesPointers && HitTest(canvas.Owner, screen, clip: null, mask: null) is { } hit)
                return hit;
        }
        return null;
    }

    /// <summary>Places every rectangle of the enabled canvases where its anchors and layouts say.</summary>
    public static void LayOut()
    {
        // Indexing, not enumerating, keeps the interface's share of a frame free of allocations.
        for (int i = 0; i < UiCanvas.All.Count; i++)
        {
            // Fit comes first because the rectangles below measure against the canvas, and Place
            // returns at once for a rectangle with none around it.
            UiCanvas.All[i].Fit();
            LayOut(UiCanvas.All[i].Owner);
        }
    }

    internal static void BeforeUpdates()
    {
        LayOut();
        UiPointers.Update();
    }

    internal static void AfterUpdates()
    {
        // The updates may have moved or resized things since the first layout.
        LayOut();
        s_masksInUse = 0;
        for (int i = 0; i < UiCanvas.All.Count; i++)
            Draw(UiCanvas.All[i].Owner, alpha: 1, clip: null, mask: null);
    }

    internal static void Reset() => UiPointers.Reset();

    private static void LayOut(SceneObject item)
    {
        // A child's position counts from its parent's size and pivot, so the parent is placed and
        // its layouts run before the children are visited. An x or y written straight to a child's
        // object is overwritten when its own Place runs.
        item.Get<UiRect>()?.Place();
        for (int i = 0; i < item.Components.Count; i++)
        {
            if (item.Components[i] is IUiLayout { } layout && item.Components[i].IsActiveAndEnabled)
                layout.Arrange();
        }
        for (int i = 0; i < item.Children.Count; i++)
        {
            if (item.Children[i].ActiveInHierarchy)
                LayOut(item.Children[i]);
        }
    }

    private static void Draw(SceneObject item, float alpha, Rect? clip, MaskShape? mask)
    {
        // A group fades the visuals on its own object too. Under an alpha of 0.5, a group of 0.5
        // gives 0.25, or 0.5 if it ignores its parents.
        if (item.Get<UiGroup>() is { IsActiveAndEnabled: true } group)
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        if (alpha <= 0)
            return;

        var masking = item.Get<UiMask>() is { IsActiveAndEnabled: true } masker ? masker : null;
        for (int i = 0; i < item.Components.Count; i++)
        {
            if (item.Components[i] is not UiVisual { IsActiveAndEnabled: true } visual)
                continue;
            // Without a mask the first test compares null with false, which differ, so the visual
            // is drawn. A mask that hides its graphic leaves out just its Shape; other visuals on
            // the object still show.
            if (masking?.ShowGraphic != false || visual != masking.Shape)
                Emit(visual, alpha, clip, mask);
        }
        // Narrowed after the object's own visuals were drawn, so its clip and mask bind the
        // children alone. ScreenRect is upright, so a rotated clip cuts along its bounding box.
        if (item.Get<UiClip>() is { IsActiveAndEnabled: true } own)
            clip = clip?.Intersection(own.Frame.ScreenRect) ?? own.Frame.ScreenRect;
        if (masking is not null)
            mask = ShapeOf(masking, mask);
        for (int i = 0; i < item.Children.Count; i++)
        {
            if (item.Children[i].ActiveInHierarchy)
                Draw(item.Children[i], alpha, clip, mask);
        }
    }

    /// <summary>The area that a mask leaves to what is below it, inside the area of the masks above it.</summary>
    private static MaskShape ShapeOf(UiMask mask, MaskShape? outer)
    {
        if (Masks.Count == s_masksInUse)
            Masks.Add(new MaskShape());
        var shape = Masks[s_masksInUse++];
        if (mask.Shape is not { IsActiveAndEnabled: true } visual)
            return shape.Become([], [], outer);
        var mesh = visual.MeshFor(PixelsPerUnit(visual));
        // Become must take what it needs from the vertices before it returns, since the next Place
        // overwrites them while the children still use the shape. Alpha 1 keeps the groups' fade
        // out of the mask.
        return shape.Become(Place(visual, mesh, alpha: 1), mesh.Indices, outer, visual.MainTexture, mask.AlphaCut);
    }

    private static float PixelsPerUnit(UiVisual visual)
    {
        ref readonly var toWorld = ref visual.Owner.LocalToWorld;
        // The length of the local y axis on the window, which rotation leaves alone: at scale 2
        // turned by 90 degrees the row is (-2, 0), still 2 pixels per unit.
        return new Vector2(toWorld.M21, toWorld.M22).Length();
    }

    private static void Emit(UiVisual visual, float alpha, Rect? clip, MaskShape? mask)
    {
        var mesh = visual.MeshFor(PixelsPerUnit(visual));
        var tint = visual.Tint;
        alpha *= visual.FadeAlpha * tint.A;
        if (mesh.VertexCount == 0 || alpha <= 0)
            return;

        var vertices = Place(visual, mesh, alpha);
        if (mask is null)
        {
            ScreenOverlay.Add(vertices, mesh.Indices, visual.MainTexture, clip, visual.Material);
            return;
        }
        CutVertices.Clear();
        CutIndices.Clear();
        var indices = mesh.Indices;
        for (int i = 0; i + 2 < indices.Length; i += 3)
            mask.Cut(vertices[indices[i]], vertices[indices[i + 1]], vertices[indices[i + 2]], CutVertices, CutIndices);
        ScreenOverlay.Add(
            CollectionsMarshal.AsSpan(CutVertices),
            CollectionsMarshal.AsSpan(CutIndices),
            visual.MainTexture,
            clip,
            visual.Material,
            mask.Alpha
        );
    }

    /// <summary>A visual's mesh on the window, tinted and faded, in a scratch array valid until the next call.</summary>
    private static ReadOnlySpan<OverlayVertex> Place(UiVisual visual, UiMesh mesh, float alpha)
    {
        ref readonly var toWorld = ref visual.Owner.LocalToWorld;
        var tint = visual.Tint;
        // One shift for the whole mesh puts the object's origin on a whole pixel, 10.3 to 10 for
        // instance, without changing the mesh's size.
        var snap = visual.SnapsToPixels
            ? Vector2.Round(toWorld.Translation.AsVector2()) - toWorld.Translation.AsVector2()
            : Vector2.Zero;
        if (s_vertices.Length < mesh.VertexCount)
            s_vertices = new OverlayVertex[Math.Max(mesh.VertexCount, s_vertices.Length * 2)];
        var vertices = s_vertices.AsSpan(0, mesh.VertexCount);
        var source = mesh.Vertices;
        for (int i = 0; i < vertices.Length; i++)
        {
            var corner = source[i];
            var at = Vector3.Transform(new Vector3(corner.Position, 0), toWorld).AsVector2() + snap;
            var color = new Color32(
                Scale(corner.Color.R, tint.R),
                Scale(corner.Color.G, tint.G),
                Scale(corner.Color.B, tint.B),
                Scale(corner.Color.A, alpha)
            );
            vertices[i] = new OverlayVertex(at, color, corner.Uv);
        }
        return vertices;
    }

    /// <summary>A tint above 1 brightens, as a highlighted or pressed control's does, up to full.</summary>
    private static byte Scale(byte channel, float factor) =>
        (byte)MathF.Min(MathF.Round(channel * MathF.Max(factor, 0)), byte.MaxValue);

    /// <summary>Looks at the children last drawn first, then at the object's own visuals.</summary>
    private static UiVisual? HitTest(SceneObject item, Vector2 screen, Rect? clip, MaskShape? mask)
    {
        if (item.Get<UiGroup>() is { IsActiveAndEnabled: true, BlocksPointer: false })
            return null;

        var ownClip = clip;
        if (item.Get<UiClip>() is { IsActiveAndEnabled: true } clipper)
            ownClip = clip?.Intersection(clipper.Frame.ScreenRect) ?? clipper.Frame.ScreenRect;
        var ownMask = item.Get<UiMask>() is { IsActiveAndEnabled: true } masker ? ShapeOf(masker, mask) : mask;
        // A point outside the object's own clip or mask rules out the children, but the object's
        // own visuals are drawn under the outer ones and are still tested below.
        if ((ownClip is not { } area || area.Contains(screen)) && ownMask?.Contains(screen) != false)
        {
            for (int i = item.Children.Count - 1; i >= 0; i--)
            {
                var child = item.Children[i];
                if (child.ActiveInHierarchy && HitTest(child, screen, ownClip, ownMask) is { } hit)
                    return hit;
            }
        }

        if (clip is { } outer && !outer.Contains(screen) || mask?.Contains(screen) == false)
            return null;
        for (int i = item.Components.Count - 1; i >= 0; i--)
        {
            if (
                item.Components[i] is UiVisual { IsActiveAndEnabled: true, PointerTarget: true } visual
                && Hits(visual, screen)
            )
                return visual;
        }
        return null;
    }

    /// <summary>
    /// The test runs in the visual's own space, so a rotated rectangle is hit by its true outline;
    /// one scaled to zero has no inverse and is missed.
    /// </summary>
    private static bool Hits(UiVisual visual, Vector2 screen) =>
        visual.Frame.ScreenToLocal(screen) is { } local && visual.Frame.Rect.Contains(local) && visual.Hits(local);
}
