/*
 * Photographs parked cars in one build after another, saving each picture as a JPEG and gathering
 * them all into a contact sheet. Stage boots flat ground with Park laying out the cars, then
 * TakeParts goes through each kit car's options and TakeLiveries through the coupé's liveries.
 * Both dress a car that is already standing, through the shared ModRegistry.EditBuild and the live
 * apply calls, so the pictures must be taken strictly one after another. Take and TakeWheel pose
 * the one camera and read the frame back, Crop cuts and shrinks it, and Sheet tiles the collected
 * list.
 */
using System.Numerics;
using Varnok.Game.Dummy;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Garage.Catalog;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.World.Maps;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Shots;

/// <summary>
/// Takes the garage's card pictures: the coupé wearing each part and rim option its vehicle file offers, seen where
/// that part sits, and the coupé in each livery. They are kept in the source tree, where the Forge packs them; the
/// shot itself is a sheet of all of them. Main thread.
/// </summary>
internal sealed class GarageThumbsShot : IComposedShot
{
    private const string Coupe = GarageRowShot.Coupe;
    /// <summary>
    /// Frame pixels per picture pixel along each axis: the 1263 by 600 part crop is saved at 421 by
    /// 200.
    /// </summary>
    private const int Shrink = 3;
    private const int Columns = 6;
    private const int Quality = 85;

    /// <summary>The part cards' picture, 270 by 128, and the livery cards', 300 by 128, three times over.</summary>
    private static readonly (int Width, int Height) PartCrop = (1263, 600);
    /// <summary>
    /// Shrinks to 420 by 179, which fits inside the 421 by 200 sheet cell that PartCrop sets.
    /// </summary>
    private static readonly (int Width, int Height) LiveryCrop = (1260, 537);

    private static readonly Color Body = new(0.2f, 0.21f, 0.22f);
    private static readonly Color LiveryFirst = new(0.98f, 0.76f, 0.05f);

    /// <summary>
    /// Where the camera stands for each slot, in metres along the car's forward, its side and up from its centre,
    /// and the point it looks at in the same terms.
    /// </summary>
    private static readonly Dictionary<string, (Vector3 Eye, Vector3 At)> Views = new()
    {
        ["bumper_f"] = (new(4.4f, 2.4f, 0.9f), new(1.9f, 0, -0.25f)),
        ["bumper_r"] = (new(-4.4f, 2.4f, 0.9f), new(-1.9f, 0, -0.25f)),
        ["skirts"] = (new(0.9f, 3.1f, 0.05f), new(0, 0.7f, -0.42f)),
        ["fenders"] = (new(3.2f, 3.4f, 0.9f), new(1.2f, 0.5f, -0.1f)),
        ["hood"] = (new(3.9f, 1.7f, 2.3f), new(1.1f, 0, 0.1f)),
        ["roof"] = (new(-2.6f, 2.4f, 3), new(0.1f, 0, 0.45f)),
        ["spoiler"] = (new(-4.2f, 2.2f, 1.9f), new(-1.8f, 0, 0.35f)),
        ["mirrors"] = (new(2.1f, 2.4f, 1.1f), new(0.55f, 0.9f, 0.35f)),
        ["wheels"] = (new(2.3f, 2.5f, 0.35f), new(1.34f, 0.8f, -0.35f)),
    };

    /// <summary>
    /// In the same terms as Views: 6.6 m out to the side and only 2.6 m forward, so the car's
    /// flank, where a livery shows, fills the picture.
    /// </summary>
    private static readonly (Vector3 Eye, Vector3 At) LiveryView = (new(2.6f, 6.6f, 1.6f), new(0.1f, 0, -0.05f));

    public string Name => "garage-thumbs";

    /// <summary>
    /// A single pixel until Stage has finished; the sheet is assigned as its last step.
    /// </summary>
    public Picture Picture { get; private set; } = new(1, 1);

    public void Stage(Studio studio)
    {
        // Park has to run as the map's furnishing, since the cars are spawned from the markers it
        // leaves there.
        studio.Game.BootOnFlatGround(furnish: Park);
        CarShot.Surroundings();
        studio.Game.RunSeconds(3);
        Studio.HideInterface();
        var camera = Studio.OwnCamera(CameraClear.Sky);
        // Holds for every picture but the steering wheels, which widen it and put it back.
        camera.FieldOfView = 30;
        var thumbs = new List<Picture>();
        // Only cars flagged for editing with all options are used; the list is fixed here, before
        // any build is applied.
        var cars = studio.Game.Context.GetActorManager()!.GetActors().Where(actor => actor.m_mod_edit_all).ToList();
        // KitCars may name the same car twice or in another case; the set makes both harmless.
        var kits = KitCars().ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (var car in cars.Where(car => kits.Contains(car.getTruckFileName())))
            TakeParts(studio, camera, car, thumbs);
        // The coupé is matched by its exact file name, and First throws if it did not spawn. Its
        // liveries come after all the parts, on the sheet too.
        TakeLiveries(studio, camera, cars.First(car => car.getTruckFileName() == Coupe), thumbs);
        Picture = Sheet(thumbs);
    }

    /// <summary>Every option of every slot that the car offers besides stock, and every rim.</summary>
    private static void TakeParts(Studio studio, Camera camera, Actor car, List<Picture> thumbs)
    {
        string parts = SourceTree.ForgeFolder("Garage", "Thumbs", "Parts");
        string file = car.getTruckFileName();
        // The stem keeps different cars' pictures apart in one folder: option "gloss" of slot
        // "hood" on vq_arden_c.qorr becomes vq_arden_c_hood_gloss.jpg.
        string stem = Path.GetFileNameWithoutExtension(file);
        // A slot that offers stock alone is never shown in the garage.
        var slots = car
            .m_part_offers.Where(pair => pair.Value.Count > 1)
            .OrderBy(pair => pair.Key, StringComparer.Ordinal);
        foreach (var (slot, options) in slots)
        {
            // Ordinal order here and for the slots keeps the sheet's layout the same from run to
            // run, whatever order the offers are stored in.
            foreach (string option in options.Order(StringComparer.Ordinal))
            {
                // A new build for each option, so that a picture shows one changed slot and
                // nothing left from the option before.
                var build = new ModBuild { car = file };
                build.SetPart(slot, option);
                // The steering wheel needs a camera inside the cabin. A slot with no entry in
                // Views is seen from the bonnet's viewpoint.
                thumbs.Add(
                    slot == "steering"
                        ? TakeWheel(studio, camera, car, build)
                        : Take(studio, camera, car, build, Views.GetValueOrDefault(slot, Views["hood"]), PartCrop)
                );
                Save(thumbs[^1], Path.Combine(parts, $"{stem}_{slot}_{option}.jpg"));
            }
        }
        // Stock is added to the offered rims so that the way back to them has a picture as well.
        foreach (string option in car.m_rim_offers.Append(ModBuild.Stock).Order(StringComparer.Ordinal))
        {
            var build = new ModBuild { car = file, wheels = option };
            thumbs.Add(Take(studio, camera, car, build, Views["wheels"], PartCrop));
            Save(thumbs[^1], Path.Combine(parts, $"{stem}_wheels_{option}.jpg"));
        }
        // EditBuild is shared by all the cars, so it is emptied here instead of still holding this
        // car's last rim when the next one's turn comes.
        ModRegistry.EditBuild = new ModBuild();
        car.m_gfx_actor!.ApplyPartsLive(null);
        car.m_gfx_actor.ApplyModBuildLive(null);
    }

    /// <summary>The cars with part slots of their own.</summary>
    private static IEnumerable<string> KitCars() =>
        ModCatalog.Json().Values.Where(car => car.slots.Length > 0).Select(car => car.file).Prepend(Coupe);

    /// <summary>The coupé, painted dark, in each livery.</summary>
    private static void TakeLiveries(Studio studio, Camera camera, Actor car, List<Picture> thumbs)
    {
        // Livery files are named by id alone, with no car stem, because only the coupé is pictured
        // in them.
        string liveries = SourceTree.ForgeFolder("Garage", "Thumbs", "Liveries");
        foreach (var row in ModPaintData.Liveries())
        {
            var build = new ModBuild
            {
                car = Coupe,
                paint = new ModPaint
                {
                    custom = true,
                    color = Body,
                    finish = 1,
                },
                livery = new ModLivery
                {
                    id = row.id,
                    color1 = LiveryFirst,
                    color2 = Color.White,
                },
            };
            thumbs.Add(Take(studio, camera, car, build, LiveryView, LiveryCrop));
            Save(thumbs[^1], Path.Combine(liveries, row.id + ".jpg"));
        }
    }

    /// <summary>
    /// Each car with part slots, far apart on the ground, spawned with every option so that each can be shown
    /// in turn.
    /// </summary>
    private static void Park(SceneMap map)
    {
        // Emptied before the cars spawn, so that no build set earlier is still in the shared field
        // as they load.
        ModRegistry.EditBuild = new ModBuild();
        // The coupé is put first by KitCars and may come again from the catalogue; without
        // Distinct it would be parked twice.
        var files = KitCars().Distinct(StringComparer.OrdinalIgnoreCase).ToList();
        int index = 0;
        foreach (string file in files)
        {
            var marker = new SceneObject(file, map.Owner);
            // All the cars face +x and are spread along z, at 0, 60, 120 m and so on from the
            // start.
            var at = HeadlessGame.FlatStart + new Vector3(0, 0, CarsApart * index++);
            marker.SetPose(at, Geometry.LookRotation(Vector3.UnitX));
            var spawn = marker.Add<SceneMapActorSpawn>();
            spawn.filename = file;
            // Stands where a slot reference would otherwise go; Stage later finds these cars by
            // m_mod_edit_all.
            spawn.config = ModRegistry.Compose("", ModRegistry.REF_EDIT_ALL);
            spawn.node0Offset = Vector3.Zero;
        }
    }

    /// <summary>Metres between the parked cars, so that none stands in another's picture.</summary>
    private const float CarsApart = 60;

    /// <summary>
    /// Dresses the car, lets the scene run so that the change takes hold, then places the camera
    /// relative to the car and returns the middle of the frame.
    /// </summary>
    private static Picture Take(
        Studio studio,
        Camera camera,
        Actor car,
        ModBuild build,
        (Vector3 Eye, Vector3 At) view,
        (int Width, int Height) crop
    )
    {
        var gfx = car.m_gfx_actor!;
        ModRegistry.EditBuild = build;
        gfx.ApplyPartsLive(build);
        gfx.ApplyModBuildLive(build);
        studio.Run(3);
        // Measured again for every picture, so the view follows the car if it has shifted on its
        // suspension or on the ground.
        var (centre, forward) = Measure(car);
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        // Turns a view's forward, side and up into render space. For a car facing +x the side is
        // -z, so the bonnet's eye (3.9, 1.7, 2.3) lands at centre + (3.9, 2.3, -1.7).
        Vector3 Place(Vector3 local) => centre + forward * local.X + side * local.Y + Vector3.UnitY * local.Z;
        var eye = Place(view.Eye);
        camera.Owner.SetPose(eye, Geometry.LookRotation(Place(view.At) - eye));
        // The frame must be drawn again after the camera moves, or ReadFrame would return the
        // previous view.
        studio.Run(2);
        return Crop(ShotsCommand.ReadFrame(), crop);
    }

    /// <summary>The fitted steering wheel seen from the driver's seat, a little above and beside the driver's eye.</summary>
    private static Picture TakeWheel(Studio studio, Camera camera, Actor car, ModBuild build)
    {
        var gfx = car.m_gfx_actor!;
        ModRegistry.EditBuild = build;
        gfx.ApplyPartsLive(build);
        // The driver would sit between the camera and the wheel; he is shown again before the
        // method returns.
        CrashDummySystem.GarageDriver(car, hide: true);
        studio.Run(3);
        // The car carries the props of every steering option, so the one that is not hidden is the
        // one just fitted. This has to follow the run above, and First throws if none is visible.
        var wheel = gfx.m_props.First(prop => prop is { pp_part_slot: "steering", pp_mod_hidden: false });
        var node = wheel.pp_mesh_obj!.getEntity()!.GetSceneObject();
        var hub = node.Position;
        var (_, forward) = Measure(car);
        // The wheel's own up axis serves as the direction from its hub towards the driver, so the
        // eye follows the tilt of the column.
        var back = Vector3.Normalize(node.Up);
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var eye = hub + back * 0.5f + Vector3.UnitY * 0.08f + side * 0.18f;
        camera.Owner.SetPose(eye, Geometry.LookRotation(hub - eye));
        float fieldOfView = camera.FieldOfView;
        camera.FieldOfView = 50;
        // The eye is only about half a metre from the hub, so near parts of the rim could be
        // clipped at the usual 0.3, which is set again afterwards.
        camera.NearClip = 0.05f;
        studio.Run(2);
        var picture = Crop(ShotsCommand.ReadFrame(), PartCrop);
        (camera.FieldOfView, camera.NearClip) = (fieldOfView, 0.3f);
        CrashDummySystem.GarageDriver(car, hide: false);
        return picture;
    }

    /// <summary>The centre of the car's nodes and its heading, flat, in render space.</summary>
    private static (Vector3 Centre, Vector3 Forward) Measure(Actor car)
    {
        // Takes the middle of the nodes' bounding box and not their average, so that a dense
        // cluster of nodes at one end does not pull the camera's aim towards it.
        var low = new Vector3(float.MaxValue);
        var high = new Vector3(float.MinValue);
        for (int node = 0; node < car.ar_num_nodes; node++)
        {
            var at = QorSpace.ToRender(car.ar_nodes[node].AbsPosition);
            (low, high) = (Vector3.Min(low, at), Vector3.Max(high, at));
        }
        // Dropping the height keeps the camera level on a pitched car. The heading must have some
        // horizontal part, since a zero vector cannot be normalised.
        var forward = QorSpace.ToRender(car.getDirection()) with { Y = 0 };
        return ((low + high) / 2, Vector3.Normalize(forward));
    }

    /// <summary>
    /// Replaces a picture already at the path; the folder must exist.
    /// </summary>
    internal static void Save(Picture thumb, string path) =>
        File.WriteAllBytes(path, ImageCodec.EncodeJpeg(thumb, Quality));

    /// <summary>
    /// Cuts the crop from the middle of the frame and averages each 3 by 3 block into one pixel.
    /// The frame must be at least as large as the crop: at 1920 by 1080 a part crop starts at (328,
    /// 240), while a smaller frame would give negative starts.
    /// </summary>
    internal static Picture Crop(Picture frame, (int Width, int Height) crop)
    {
        int x0 = (frame.Width - crop.Width) / 2;
        int y0 = (frame.Height - crop.Height) / 2;
        var thumb = new Picture(crop.Width / Shrink, crop.Height / Shrink);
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
                sum /= Shrink * Shrink;
                // The cast drops the fraction, so a mean of 127.9 is stored as 127.
                thumb[x, y] = new Color32((byte)sum.X, (byte)sum.Y, (byte)sum.Z, 255);
            }
        }
        return thumb;
    }

    internal static Picture Sheet(List<Picture> thumbs)
    {
        int w = PartCrop.Width / Shrink;
        int h = PartCrop.Height / Shrink;
        // Rounds up so that a part-filled last row is counted: 13 pictures in 6 columns give 18 /
        // 6 = 3 rows.
        int rows = (thumbs.Count + Columns - 1) / Columns;
        var sheet = new Picture(Columns * w, rows * h);
        for (int k = 0; k < thumbs.Count; k++)
        {
            int ox = k % Columns * w;
            // Rows are filled from the highest y downwards: with 3 rows, picture 0 starts at y 400
            // and picture 12 at y 0.
            int oy = (rows - 1 - k / Columns) * h;
            // The smaller of cell and picture bounds the copy, so a 179-high livery is not read
            // past its end and a larger picture would not spill into the next cell.
            for (int y = 0; y < Math.Min(h, thumbs[k].Height); y++)
            {
                for (int x = 0; x < Math.Min(w, thumbs[k].Width); x++)
                    sheet[ox + x, oy + y] = thumbs[k][x, y];
            }
        }
        return sheet;
    }
}
