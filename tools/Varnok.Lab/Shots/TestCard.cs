using System.Numerics;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Lab.Shots;

/// <summary>
/// A scene whose pixels show whether the renderer keeps its conventions: which way the axes run, which faces are
/// culled, how colours are stored, where shadows fall, in what order glass blends. Each check has a place on the
/// ground or in the air whose colour a test can read. Main thread.
/// </summary>
internal sealed class TestCard
{
    /// <summary>An sRGB grey that a renderer which lost or doubled the conversion to linear would show far off 128.</summary>
    public static readonly Color MidGrey = new(0.5f, 0.5f, 0.5f);

    public static readonly Vector3 CameraAt = new(0, 3, -9);
    public static readonly Vector3 LooksAt = new(0, 1, 0);

    /// <summary>Unlit markers on the positive axes: red on x, green on y, blue on z.</summary>
    public static readonly Vector3 RedOnX = new(4, 1, 0);
    public static readonly Vector3 GreenOnY = new(0, 4.2f, 0);
    public static readonly Vector3 BlueOnZ = new(0, 1, 8);

    /// <summary>A quad that shows its front to the camera, and one beside it that shows its back.</summary>
    public static readonly Vector3 FrontFacing = new(-1.3f, 1.6f, -2);
    public static readonly Vector3 BackFacing = new(1.3f, 1.6f, -2);

    public static readonly Vector3 GreyPatch = new(0, 1.6f, -2);

    /// <summary>A post whose shadow the sun, low in the -x direction, throws along +x onto the ground.</summary>
    public static readonly Vector3 Post = new(-3.5f, 1, 0);
    public static readonly Vector3 InShadow = new(-2.2f, 0, 0);
    public static readonly Vector3 InSun = new(-2.2f, 0, -1.2f);

    /// <summary>Red glass in front of blue glass, both half see-through, made in the wrong order on purpose.</summary>
    public static readonly Vector3 Glass = new(2.6f, 0.6f, -4);

    private const float GlassAlpha = 0.6f;

    /// <summary>The foot of the skinned figure, whose upper half is bent toward +x at one metre up.</summary>
    public static readonly Vector3 FigureAt = new(-3.3f, 0, -3.2f);

    /// <summary>On the bent upper half, and where it would stand were the figure drawn as modelled.</summary>
    public static readonly Vector3 FigureBent = FigureAt + new Vector3(0.75f, 1, 0);
    public static readonly Vector3 FigureUnbent = FigureAt + new Vector3(0, 1.75f, 0);

    /// <summary>On the ground in the shadow of the bent half, and beside that shadow in the sun.</summary>
    public static readonly Vector3 FigureShadow = FigureAt + new Vector3(1.85f, 0, 0.05f);
    public static readonly Vector3 FigureSun = FigureAt + new Vector3(1.85f, 0, -0.6f);

    /// <summary>The first of the two panels that show what the command list drew; the second is 1 m along +x.</summary>
    public static readonly Vector3 TargetPanels = new(2.9f, 2.8f, 0);

    /// <summary>What drew into the two targets, once the card is built.</summary>
    public static TestCardTargets? Targets { get; private set; }

    /// <summary>A black label in the window's top left corner, in pixels, with white letters on it.</summary>
    public static readonly Rect Label = new(20, 620, 300, 80);

    public const string LabelText = "Varnok 1234";

    /// <summary>Below the label, the same words in the same face slanted, on a black box of the same size.</summary>
    public static readonly Rect ItalicLine = new(20, 530, 300, 80);

    /// <summary>Builds the card and gives its camera.</summary>
    public static Camera Build()
    {
        var root = new SceneObject("Test card");
        Light(root);
        Box(root, "Ground", new(0, -0.05f, 4), new(24, 0.1f, 24), Material.Lit(Color.White, smoothness: 0));
        Box(root, "Post", Post, new(0.5f, 2, 0.5f), Material.Lit(new Color(0.8f, 0.7f, 0.5f)));
        Box(root, "Red on x", RedOnX, new(0.8f), Material.Unlit(new Color(1, 0, 0)));
        Box(root, "Green on y", GreenOnY, new(0.8f), Material.Unlit(new Color(0, 1, 0)));
        Box(root, "Blue on z", BlueOnZ, new(0.8f), Material.Unlit(new Color(0, 0, 1)));
        Quad(root, "Front", FrontFacing, Quaternion.Identity, Material.Unlit(new Color(1, 1, 0)));
        Quad(
            root,
            "Back",
            BackFacing,
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI),
            Material.Unlit(new Color(1, 0, 1))
        );
        Quad(root, "Grey", GreyPatch, Quaternion.Identity, Material.Unlit(MidGrey));
        // Near glass first: a renderer that drew glass in the order made would put blue over red.
        Quad(root, "Red glass", Glass, Quaternion.Identity, GlassOf(new Color(1, 0, 0)));
        Quad(
            root,
            "Blue glass",
            Glass + new Vector3(0.25f, 0.25f, 0.5f),
            Quaternion.Identity,
            GlassOf(new Color(0, 0, 1))
        );

        var figure = TestCardFigure.Build(root, FigureAt);
        Targets = TestCardTargets.Build(root, figure, FigureAt + Vector3.UnitY, TargetPanels);

        var camera = new SceneObject("Camera", root).Add<Camera>();
        camera.Clear = CameraClear.Color;
        camera.Background = new Color(0.1f, 0.1f, 0.12f);
        camera.FieldOfView = 50;
        camera.Owner.SetPose(CameraAt, Geometry.LookRotation(LooksAt - CameraAt));
        Caption();
        return camera;
    }

    private static void Caption()
    {
        var canvas = new SceneObject("Caption").Add<UiCanvas>();
        var box = new SceneObject("Label", canvas.Owner).Add<UiImage>();
        box.Color = Color.Black;
        box.Frame.Pin(Vector2.Zero, Label.Min, Label.Size);
        var text = new SceneObject("Text", box.Owner).Add<UiText>();
        (text.Text, text.FontSize, text.Font, text.Align) = (LabelText, 44, UiFont.Bold, UiAlign.Middle);
        text.Frame.Fill();

        var slantedBox = new SceneObject("Italic line", canvas.Owner).Add<UiImage>();
        slantedBox.Color = Color.Black;
        slantedBox.Frame.Pin(Vector2.Zero, ItalicLine.Min, ItalicLine.Size);
        var slanted = new SceneObject("Text", slantedBox.Owner).Add<UiText>();
        (slanted.Text, slanted.FontSize, slanted.Font, slanted.Align) = (LabelText, 44, UiFont.Bold, UiAlign.Middle);
        slanted.Style = UiFontStyle.Italic;
        slanted.Frame.Fill();
    }

    private static void Light(SceneObject root)
    {
        var sun = new SceneObject("Sun", root).Add<Light>();
        sun.Kind = LightKind.Directional;
        sun.Shadows = ShadowStyle.Hard;
        sun.Intensity = 1.2f;
        sun.Owner.Rotation = Geometry.LookRotation(new Vector3(1, -0.9f, 0.05f));
        SceneLighting.Current.Sun = sun;
    }

    private static Material GlassOf(Color color) => Material.Unlit(color with { A = GlassAlpha }).MakeTransparent();

    private static void Box(SceneObject root, string name, Vector3 at, Vector3 size, Material material)
    {
        var box = new SceneObject(name, root) { LocalPosition = at, LocalScale = size };
        box.Add(new MeshView(Shapes.Cube(), material));
    }

    private static void Quad(SceneObject root, string name, Vector3 at, Quaternion rotation, Material material)
    {
        var quad = new SceneObject(name, root)
        {
            LocalPosition = at,
            LocalRotation = rotation,
            LocalScale = new(0.9f),
        };
        quad.Add(new MeshView(Shapes.Quad(), material));
    }
}
