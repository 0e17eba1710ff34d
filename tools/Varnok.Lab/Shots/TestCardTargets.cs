using System.Numerics;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Lab.Shots;

/// <summary>
/// Redraws the test card's figure every frame through a command list into two half-float targets at once, red into
/// the first and blue into the second, seen flat from the front and once the frame's pose is done; two panels on the card show the targets. Main thread.
/// </summary>
internal sealed class TestCardTargets : Component
{
    public const int Size = 128;

    /// <summary>Half the height and width of the flat view, in metres.</summary>
    public const float HalfView = 1.5f;

    public static readonly Color Clear = new(0.1f, 0.1f, 0.1f);

    private const string TwoColours = """
        #pragma shader TestCard/TwoTargets
        #pragma property color _First 1 0 0 1
        #pragma property color _Second 0 0 1 1
        #include "Vertex.glsl"

        #ifdef FRAGMENT
        layout(location = 0) out vec4 first;
        layout(location = 1) out vec4 second;

        void main()
        {
            first = _First;
            second = _Second;
        }
        #endif
        """;

    private readonly CommandList m_commands = new("Test card targets");

    public RenderTarget First { get; private set; } = null!;
    public RenderTarget Second { get; private set; } = null!;

    /// <summary>The skinned figure that is redrawn.</summary>
    public SkinnedMeshView Figure { get; private set; } = null!;

    /// <summary>The point that the flat view is centred on; it looks along +z.</summary>
    public Vector3 Centre { get; private set; }

    public static TestCardTargets Build(SceneObject parent, SkinnedMeshView figure, Vector3 centre, Vector3 panels)
    {
        var painter = new SceneObject("Two targets", parent).Add<TestCardTargets>();
        (painter.Centre, painter.Figure) = (centre, figure);
        painter.First = Target("First target");
        painter.Second = Target("Second target");
        painter.Record(figure);
        Panel(parent, "First panel", panels, painter.First);
        Panel(parent, "Second panel", panels + Vector3.UnitX, painter.Second);
        return painter;
    }

    /// <summary>Where a world point lands in the targets, in pixels from the bottom left.</summary>
    public Vector2 PixelOf(Vector3 world) =>
        ((world - Centre).AsVector2() / HalfView * 0.5f + new Vector2(0.5f)) * Size;

    protected override void OnEnabled() => HostLoop.BeforeRender += Paint;

    protected override void OnDisabled() => HostLoop.BeforeRender -= Paint;

    /// <summary>Once the frame's figure is posed.</summary>
    private void Paint() => m_commands.Execute();

    private void Record(SkinnedMeshView figure)
    {
        var material = new Material(ShaderLibrary.ShaderFromText("TestCardTwoTargets.glsl", TwoColours), "Two colours");
        m_commands.SetTargets(First, Second);
        m_commands.ClearTargets(Clear);
        m_commands.SetViewport(new Rect(0, 0, Size, Size));
        m_commands.SetView(
            Matrix4x4.CreateTranslation(-(Centre - 5 * Vector3.UnitZ)),
            Matrix4x4.CreateOrthographicLeftHanded(2 * HalfView, 2 * HalfView, 0.1f, 20)
        );
        m_commands.DrawRenderer(figure, 0, material);
    }

    private static RenderTarget Target(string name) =>
        RenderTarget.TryCreate(name, Size, Size, PixelFormat.RgbaHalf, linear: true)!;

    private static void Panel(SceneObject parent, string name, Vector3 at, RenderTarget target)
    {
        var panel = new SceneObject(name, parent) { LocalPosition = at, LocalScale = new(0.9f) };
        panel.Add(new MeshView(Shapes.Quad(), Material.Unlit(Color.White, target)));
    }
}
