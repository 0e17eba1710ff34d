using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Host.Maths;

namespace Varnok.Host.Graphics;

/// <summary>
/// Recorded compute dispatches and off-screen draws, run in order by <see cref="Execute"/>. A value holds for all
/// later commands of the list, whatever their kernel or material. Recording again allocates nothing. Main thread.
/// </summary>
public sealed class CommandList(string name = "")
{
    private readonly List<Command> m_commands = [];
    private readonly List<int> m_ints = [];

    public string Name => name;

    /// <summary>The values set so far while the list runs.</summary>
    internal PropertyBag Values { get; } = new();
    internal ReadOnlySpan<Command> Commands => CollectionsMarshal.AsSpan(m_commands);

    public void Clear()
    {
        m_commands.Clear();
        m_ints.Clear();
    }

    /// <summary>
    /// Submits the commands now, once the skinned views that it redraws are posed for this frame. Without a device
    /// nothing else happens.
    /// </summary>
    public void Execute()
    {
        PoseRedrawnViews();
        Gpu.Backend?.Execute(this);
    }

    public void SetFloat(PropertyId id, float value) => SetVector(id, new Vector4(value, 0, 0, 0));

    public void SetVector(PropertyId id, Vector4 value) => SetValue(id, PropertyValue.Of(value));

    public void SetColor(PropertyId id, Color value) => SetValue(id, PropertyValue.Of(value));

    public void SetTexture(PropertyId id, Texture? texture) => SetValue(id, PropertyValue.Of(texture));

    /// <summary>Binds a buffer to the storage block of that name.</summary>
    public void SetBuffer(PropertyId id, GpuBuffer buffer) => SetValue(id, PropertyValue.Of(buffer));

    public void SetInt(PropertyId id, int value) => SetInts(id, [value]);

    /// <summary>Sets an int, ivec or int array uniform. The values are copied now.</summary>
    public void SetInts(PropertyId id, ReadOnlySpan<int> values)
    {
        m_commands.Add(new(CommandKind.SetInts) { Id = id, Numbers = (m_ints.Count, values.Length, 0) });
        m_ints.AddRange(values);
    }

    public void Dispatch(ComputeProgram program, int kernel, int groupsX, int groupsY = 1, int groupsZ = 1) =>
        m_commands.Add(
            new(CommandKind.Dispatch)
            {
                Subject = program,
                Index = kernel,
                Numbers = (groupsX, groupsY, groupsZ),
            }
        );

    /// <summary>Draws into the whole of one or two targets from here on, with the first one's depth buffer.</summary>
    public void SetTargets(RenderTarget first, RenderTarget? second = null) =>
        m_commands.Add(new(CommandKind.SetTargets) { Subject = first, Second = second });

    /// <summary>
    /// Draws into the whole of one or two colour targets from here on, testing and writing depth in a depth-only
    /// target of the same size instead of the first one's depth buffer.
    /// </summary>
    /// <exception cref="ArgumentException">The depth target holds colour.</exception>
    public void SetTargets(RenderTarget first, RenderTarget? second, RenderTarget depth)
    {
        if (depth.Format != PixelFormat.Depth)
            throw new ArgumentException($"Target '{depth.Name}' holds colour, not depth.", nameof(depth));
        m_commands.Add(
            new(CommandKind.SetTargets)
            {
                Subject = first,
                Second = second,
                Third = depth,
            }
        );
    }

    /// <summary>Limits drawing, but not clearing, to a rectangle in pixels.</summary>
    public void SetViewport(Rect pixels) =>
        m_commands.Add(
            new(CommandKind.SetViewport)
            {
                Value = PropertyValue.Of(new Vector4(pixels.Min, pixels.Width, pixels.Height)),
            }
        );

    /// <summary>Clears the depth, in the depth target where one is set, and every colour target to a linear colour.</summary>
    public void ClearTargets(Color linear) =>
        m_commands.Add(new(CommandKind.Clear) { Value = PropertyValue.Of(linear.Rgba) });

    /// <summary>Takes left-handed matrices with depth from 0 to 1, as a <see cref="Camera"/> gives them.</summary>
    public void SetView(in Matrix4x4 view, in Matrix4x4 projection)
    {
        m_commands.Add(new(CommandKind.SetView) { Matrix = view });
        m_commands.Add(new(CommandKind.SetProjection) { Matrix = projection });
    }

    public void DrawMesh(Mesh mesh, int submesh, Material material, in Matrix4x4 toWorld) =>
        m_commands.Add(
            new(CommandKind.Draw)
            {
                Subject = mesh,
                Second = material,
                Index = submesh,
                Matrix = toWorld,
            }
        );

    /// <summary>
    /// Draws a submesh of a visual where it stands, with its vertices as it last drew them (a skinned or deformed mesh
    /// included), in another material. A visual with nothing to draw is skipped.
    /// </summary>
    public void DrawRenderer(Visual renderer, int submesh, Material material) =>
        m_commands.Add(
            new(CommandKind.DrawRenderer)
            {
                Subject = renderer,
                Second = material,
                Index = submesh,
            }
        );

    /// <summary>Fills a target's lower mip levels from its first.</summary>
    public void GenerateMips(RenderTarget target) => m_commands.Add(new(CommandKind.GenerateMips) { Subject = target });

    private void PoseRedrawnViews()
    {
        foreach (ref readonly var command in Commands)
        {
            if (command is { Kind: CommandKind.DrawRenderer, Subject: SkinnedMeshView view })
                view.PoseForRedraw();
        }
    }

    internal ReadOnlySpan<int> IntsOf(in Command command) =>
        CollectionsMarshal.AsSpan(m_ints).Slice(command.Numbers.X, command.Numbers.Y);

    private void SetValue(PropertyId id, PropertyValue value) =>
        m_commands.Add(new(CommandKind.SetValue) { Id = id, Value = value });
}

internal enum CommandKind
{
    SetValue,
    SetInts,
    Dispatch,
    SetTargets,
    SetViewport,
    Clear,
    SetView,
    SetProjection,
    Draw,
    DrawRenderer,
    GenerateMips,
}

/// <summary>One entry of a <see cref="CommandList"/>; its kind says which of the fields count.</summary>
internal record struct Command(CommandKind Kind)
{
    public PropertyId Id;
    public PropertyValue Value;
    public object? Subject;
    public object? Second;
    public object? Third;
    public int Index;
    public (int X, int Y, int Z) Numbers;
    public Matrix4x4 Matrix;
}
