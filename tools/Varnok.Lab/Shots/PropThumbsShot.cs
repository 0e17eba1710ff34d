/*
 * Renders catalogue props one at a time at a fixed spot on a booted map, then composes the results
 * into one picture. Stage owns the loop: it builds a temporary object, frames it by its size, runs
 * the studio, reads the frame back, and destroys the object before the next entry. Crop turns each
 * frame into a thumbnail, which is both written to disk under the entry's id and held in memory.
 * Sheet needs the whole list, so Picture is set only once the loop has ended.
 */
using System.Numerics;
using Varnok.Game.Build.Catalog;
using Varnok.Game.Build.Layer;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Lab.Shots;

/// <summary>
/// Takes the BUILD strip's picture of every prop in the catalogue, each alone in the test ground's light, and keeps
/// them beside the catalogue's recipe, where the Forge packs them. The shot itself is a sheet of all of them. Main thread.
/// </summary>
internal sealed class PropThumbsShot : IComposedShot
{
    /// <summary>The window's middle, cropped to the strip's aspect and shrunk four times.</summary>
    private const int CropWidth = 1008;
    private const int CropHeight = 720;
    private const int Shrink = 4;
    private const int Columns = 6;
    private const int Quality = 85;

    /// <summary>The one layer that the picture's camera sees, so that each prop stands alone before the backdrop.</summary>
    private const int PropLayer = 30;

    private static readonly Color Backdrop = new(0.2f, 0.21f, 0.23f, 1);

    /// <summary>An open stretch of the test ground's runway, in render space.</summary>
    private static readonly Vector3 Spot = new(140, 0, -330);

    public string Name => "build-thumbs";

    /// <summary>
    /// Holds a 1 by 1 placeholder until Stage has finished, so read it only after that.
    /// </summary>
    public Picture Picture { get; private set; } = new(1, 1);

    public void Stage(Studio studio)
    {
        studio.Game.Boot("Map5");
        studio.Run(30);
        Studio.HideInterface();
        var layer = UserPropLayer.Current!;
        var entries = PropCatalog.Instance!.entries;
        string folder = SourceTree.ForgeFolder("Props", "Thumbs");
        Directory.CreateDirectory(folder);
        var thumbs = new List<Picture>();
        var camera = Studio.OwnCamera(CameraClear.Color);
        (camera.FieldOfView, camera.LayerMask, camera.Background) = (40, 1 << PropLayer, Backdrop);
        foreach (var entry in entries)
        {
            var holder = new SceneObject("Thumb " + entry.id);
            float ground = layer.SurfaceHeight(Spot, 5);
            // Raising the holder by half the prop's height puts its origin at mid-height, which is
            // also the point the camera looks at.
            holder.SetPose(Spot + new Vector3(0, ground + entry.size.Y / 2, 0), Geometry.Euler(0, 200, 0));
            holder.Add(new MeshView(entry.mesh, entry.Materials));
            if (entry.IsMachine)
                AddMachine(holder, entry);
            // Runs after AddMachine so that the machine's child objects get the layer too;
            // anything added later would be missing from the picture.
            foreach (var item in holder.SelfAndDescendants())
                item.Layer = PropLayer;

            float reach = entry.size.Length();
            var centre = holder.Position;
            // Distance grows with the prop's diagonal: a size of 1 x 2 x 2 has a diagonal of 3, so
            // the eye stands 3 * 1.25 + 0.6 = 4.35 away. The constant part keeps the camera off
            // very small props.
            var eye = centre + Vector3.Normalize(new Vector3(0.75f, 0.55f, 1)) * (reach * 1.25f + 0.6f);
            camera.Owner.SetPose(eye, Geometry.LookRotation(centre - eye));
            studio.Run(3);
            var thumb = Crop(ShotsCommand.ReadFrame());
            File.WriteAllBytes(Path.Combine(folder, entry.id + ".jpg"), ImageCodec.EncodeJpeg(thumb, Quality));
            thumbs.Add(thumb);
            // Every prop uses the same spot and layer, so one left alive would show in the next
            // picture.
            holder.DestroyNow();
        }

        Picture = Sheet(thumbs);
    }

    private static void AddMachine(SceneObject holder, PropCatalog.Entry entry)
    {
        var machine = entry.machine!;
        var part = new SceneObject("Machine", holder) { LocalPosition = machine.pivot };
        // Rotation and scale sit on a child of their own, leaving the pivot object with only its
        // offset.
        var visual = new SceneObject("Visual", part)
        {
            LocalRotation = machine.visualRot,
            LocalScale = machine.visualScale,
        };
        // A machine part with null or empty materials takes those of its entry.
        visual.Add(
            new MeshView(machine.mesh, machine.materials is { Length: > 0 } ? machine.materials : entry.Materials)
        );
    }

    private static Picture Crop(Picture frame)
    {
        // The frame must be at least 1008 x 720, or these offsets turn negative and the reads
        // below leave the picture.
        int x0 = (frame.Width - CropWidth) / 2;
        int y0 = (frame.Height - CropHeight) / 2;
        var thumb = new Picture(CropWidth / Shrink, CropHeight / Shrink);
        for (int y = 0; y < thumb.Height; y++)
        {
            for (int x = 0; x < thumb.Width; x++)
            {
                var sum = Vector4.Zero;
                for (int j = 0; j < Shrink; j++)
                {
                    for (int i = 0; i < Shrink; i++)
                    {
                        var p = frame[x0 + x * Shrink + i, y0 + y * Shrink + j];
                        sum += new Vector4(p.R, p.G, p.B, 255);
                    }
                }

                // Averages the 16 pixels of a 4 x 4 block; the byte casts then drop the fraction.
                sum /= Shrink * Shrink;
                thumb[x, y] = new Color32((byte)sum.X, (byte)sum.Y, (byte)sum.Z, 255);
            }
        }

        return thumb;
    }

    private static Picture Sheet(List<Picture> thumbs)
    {
        int w = CropWidth / Shrink;
        int h = CropHeight / Shrink;
        // Rounds up, so 13 thumbnails take (13 + 5) / 6 = 3 rows.
        int rows = (thumbs.Count + Columns - 1) / Columns;
        var sheet = new Picture(Columns * w, rows * h);
        for (int k = 0; k < thumbs.Count; k++)
        {
            int ox = k % Columns * w;
            // Earlier rows get the higher y: with 3 rows of 180, thumbnail 0 starts at y 360 and
            // thumbnail 7 at x 252, y 180.
            int oy = (rows - 1 - k / Columns) * h;
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                    sheet[ox + x, oy + y] = thumbs[k][x, y];
            }
        }

        return sheet;
    }
}
