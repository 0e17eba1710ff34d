using Varnok.Host.Maths;

namespace Varnok.Host.Graphics;

/// <summary>What turns the scene's plain data into pictures. The headless host has none. Main thread.</summary>
public interface IRenderBackend : IDisposable
{
    GpuFacts Facts { get; }

    /// <summary>The GPU's time for the latest frame whose measurement has arrived, or 0.</summary>
    float GpuFrameMilliseconds { get; }

    /// <summary>Draws all enabled cameras and then the <see cref="ScreenOverlay"/> into the window.</summary>
    void RenderFrame(int width, int height);

    /// <summary>Draws one camera into a target now.</summary>
    void Render(Camera camera, RenderTarget target);

    void Execute(CommandList commands);

    bool Supports(Shader shader);

    bool Supports(ComputeProgram program, int kernel);

    void Read(GpuBuffer buffer, Span<byte> target);

    void ReadLater(GpuBuffer buffer, int byteCount, ReadBackHandler arrived);

    /// <summary>Reads a target, or with none the frame that was last drawn and not yet presented.</summary>
    void ReadPixels(RenderTarget? source, Span<Color32> pixels);

    void ReadPixels(RenderTarget source, Span<Color> pixels);

    /// <summary>Hands a target's pixels over during a later frame, four bytes each or four half-floats each.</summary>
    void ReadPixelsLater(RenderTarget source, ReadBackHandler arrived, bool asHalves = false);
}

/// <summary>What the graphics device is and can do.</summary>
public sealed record GpuFacts
{
    public string DeviceName { get; init; } = "None";

    /// <summary>The family of the programming interface, such as "OpenGL".</summary>
    public string Api { get; init; } = "None";
    public bool SupportsCompute { get; init; }

    /// <summary>Whether one call can draw many copies of a mesh; the host gathers them without a device too.</summary>
    public bool SupportsInstancing { get; init; } = true;
    public bool SupportsDeferredReads { get; init; }
    public bool SupportsGpuTiming { get; init; }

    /// <summary>Whether the pictures are computed by the CPU.</summary>
    public bool IsSoftware { get; init; }

    /// <summary>How many buffers one compute kernel can use.</summary>
    public int MaxComputeBuffers { get; init; }
    public long MaxBufferBytes { get; init; } = int.MaxValue;
    public int MaxTextureSize { get; init; } = 16384;
}
