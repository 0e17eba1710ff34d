/*
 * Replays a recorded command list on the device, in order. Execute passes each command to Run,
 * which keeps the current targets, view and frame uniforms in fields between commands. Values,
 * kernels and mip generation work without a target, while drawing commands need an earlier
 * SetTargets. Framebuffers borrowed or made for the targets are let go at the next SetTargets and
 * at the end of the list, even when a command throws.
 */
using System.Numerics;
using Silk.NET.OpenGL;
using Varnok.Host.Graphics;

namespace Varnok.Host.Desktop.OpenGl;

/// <summary>Carries out command lists. Main thread.</summary>
internal sealed class CommandRunner(Painter painter, CameraPass cameras)
{
    /// <summary>
    /// Makes a kernel's buffer writes visible to later shader storage access, vertex fetching and
    /// buffer copies or reads. Without the barrier, the commands after a dispatch could see old
    /// data.
    /// </summary>
    private const MemoryBarrierMask KernelWrites =
        MemoryBarrierMask.ShaderStorageBarrierBit
        | MemoryBarrierMask.VertexAttribArrayBarrierBit
        | MemoryBarrierMask.BufferUpdateBarrierBit;

    private readonly GlState m_state = painter.State;
    /// <summary>
    /// Built at the first usable target of a list and kept across later target changes, so the view
    /// and projection carry over from one target to the next.
    /// </summary>
    private FrameUniforms m_frame;
    /// <summary>
    /// Waits here until SetProjection combines it with the projection. Setting the view alone
    /// changes nothing drawn, so a list must give the view first and the projection second.
    /// </summary>
    private Matrix4x4 m_view;
    /// <summary>
    /// The first target's own framebuffer, borrowed while a second texture is attached to it. It is
    /// not disposed here, only given back without the attachment.
    /// </summary>
    private GlFramebuffer? m_withSecondTarget;
    /// <summary>
    /// Owned by this runner and disposed in DropTargets, unlike the borrowed one above.
    /// </summary>
    private GlFramebuffer? m_joined;
    /// <summary>
    /// True once a target has been accepted in the current list. A later refused target does not
    /// clear it.
    /// </summary>
    private bool m_hasTarget;

    /// <summary>Whether a target set last was refused for its size, so that drawing goes nowhere until the next one.</summary>
    private bool m_drawsNowhere;

    public void Execute(CommandList list)
    {
        try
        {
            foreach (ref readonly var command in list.Commands)
                Run(list, command);
        }
        finally
        {
            // Runs on failure too, so the next list starts without a target and no second texture
            // stays attached to a target's framebuffer.
            DropTargets();
            m_hasTarget = false;
            m_drawsNowhere = false;
        }
    }

    private void Run(CommandList list, in Command command)
    {
        var numbers = command.Value.Numbers;
        switch (command.Kind)
        {
            case CommandKind.SetValue:
                // Values go into the list's own bag as the replay reaches them, so a draw or
                // dispatch sees what was set before it and not what follows.
                list.Values.Set(command.Id, command.Value);
                break;
            case CommandKind.SetInts:
                list.Values.SetInts(command.Id, list.IntsOf(command));
                break;
            case CommandKind.Dispatch:
                Dispatch((ComputeProgram)command.Subject!, command.Index, command.Numbers, list.Values);
                break;
            case CommandKind.SetTargets:
                SetTargets((RenderTarget)command.Subject!, (RenderTarget?)command.Second, (RenderTarget?)command.Third);
                break;
            case CommandKind.GenerateMips:
                if (command.Subject is RenderTarget { IsRefused: false } mipped)
                    GlTexture.Of(m_state, mipped).GenerateMips();
                break;
            // The order of cases matters here. Those above run with or without a target; those
            // below are dropped after a refused target. This test precedes the next because a
            // refused first target leaves m_hasTarget false, and the list would otherwise throw
            // instead of drawing nothing.
            case var _ when m_drawsNowhere:
                break;
            case var _ when !m_hasTarget:
                throw new InvalidOperationException(
                    $"Command list '{list.Name}': {command.Kind} comes before any target."
                );
            case CommandKind.SetViewport:
                m_state.Gl.Viewport((int)numbers.X, (int)numbers.Y, (uint)numbers.Z, (uint)numbers.W);
                break;
            case CommandKind.Clear:
                m_state.Clear(Maths.Color.From(numbers));
                break;
            case CommandKind.SetView:
                m_view = command.Matrix;
                break;
            case CommandKind.SetProjection:
                // Only this step sends the matrices to the painter, joined with the view stored
                // last.
                m_frame.SetView(m_view, command.Matrix);
                painter.SetFrame(m_frame);
                break;
            case CommandKind.Draw:
                Draw((Mesh)command.Subject!, command.Index, (Material)command.Second!, command.Matrix, list.Values);
                break;
            case CommandKind.DrawRenderer:
                DrawRenderer((Visual)command.Subject!, command.Index, (Material)command.Second!, list.Values);
                break;
        }
    }

    private void Dispatch(ComputeProgram compute, int kernel, (int X, int Y, int Z) groups, PropertyBag values)
    {
        // The exception leaves through Execute, so the remaining commands of the list are not run.
        if (!compute.IsSupported(kernel))
            throw new InvalidOperationException($"Kernel {kernel} of {compute.Name} cannot run on this device.");

        painter.Programs.Get(compute, kernel)!.Use(new PropertySources(values, null, compute.Source.Defaults));
        m_state.Gl.DispatchCompute((uint)groups.X, (uint)groups.Y, (uint)groups.Z);
        m_state.Gl.MemoryBarrier(KernelWrites);
    }

    private void SetTargets(RenderTarget first, RenderTarget? second, RenderTarget? depth)
    {
        // The old attachments go first, since the framebuffer that carries them may be bound again
        // below for another use.
        DropTargets();
        // One refused target is enough to stop drawing. The early return leaves the frame and
        // m_hasTarget as they were, so a later usable target continues with the same view.
        m_drawsNowhere = first.IsRefused || second?.IsRefused == true || depth?.IsRefused == true;
        if (m_drawsNowhere)
            return;

        // A target's own framebuffer clears it when first made: make it now, not when the target is next read.
        if (second is not null)
            GlTexture.BindAsTarget(m_state, second);
        if (depth is not null)
            GlTexture.BindAsTarget(m_state, depth);
        // Lighting is prepared once per list. It may capture the sky into another framebuffer, so
        // it has to happen before the first target is bound.
        if (!m_hasTarget)
        {
            m_frame = cameras.PrepareLighting(Light.FindSun());
            m_frame.SetView(Matrix4x4.Identity, Matrix4x4.Identity);
        }

        m_hasTarget = true;
        m_frame.SetScreen(first.Width, first.Height);
        painter.SetFrame(m_frame);
        // Bound last of the targets, because the second and the depth target were bound above just
        // to be made.
        var framebuffer = GlTexture.BindAsTarget(m_state, first);
        // A depth target needs a framebuffer that joins all of them. With colour only, the second
        // texture is attached to the first target's framebuffer, and a single target needs nothing
        // more.
        if (depth is not null)
            JoinTargets(first, second, depth);
        else if (second is not null)
        {
            framebuffer.SetSecondTarget(GlTexture.Of(m_state, second).Handle);
            m_withSecondTarget = framebuffer;
        }
    }

    /// <summary>Binds a framebuffer of this list's own that draws into the targets, made anew for each setting.</summary>
    private void JoinTargets(RenderTarget first, RenderTarget? second, RenderTarget depth)
    {
        // Zero is OpenGL's name for no texture, used when only a depth target accompanies the
        // first.
        uint secondTexture = second is null ? 0 : GlTexture.Of(m_state, second).Handle;
        m_joined = GlFramebuffer.Joining(
            m_state,
            first.Width,
            first.Height,
            GlTexture.Of(m_state, first).Handle,
            secondTexture,
            GlTexture.Of(m_state, depth).Handle
        );
    }

    private void DropTargets()
    {
        // Detaching matters because this framebuffer outlives the list: later drawing into the
        // first target would otherwise still have the second one attached.
        m_withSecondTarget?.SetSecondTarget(0);
        m_withSecondTarget = null;
        m_joined?.Dispose();
        m_joined = null;
    }

    private void DrawRenderer(Visual renderer, int submesh, Material material, PropertyBag values)
    {
        // The owner's state, mesh, matrix and bones are read at replay, not when the command was
        // recorded. A destroyed owner or a released mesh skips the draw without an error.
        if (!renderer.Owner.IsDestroyed && renderer.DrawnMesh is { IsReleased: false } mesh)
            Draw(mesh, submesh, material, renderer.Owner.LocalToWorld, values, renderer.DrawnBones);
    }

    private void Draw(
        Mesh mesh,
        int submesh,
        Material material,
        in Matrix4x4 toWorld,
        PropertyBag values,
        Matrix4x4[]? bones = null
    )
    {
        var placement = new Placement(toWorld, default, Bones: bones);
        // A submesh that cannot be drawn is passed over silently. DrawPlain is given no lamp set,
        // unlike the draws of a camera's queue.
        if (mesh.CanDraw(submesh))
            painter.DrawPlain(new(mesh, submesh, material, placement, new(Properties: values)));
    }
}
