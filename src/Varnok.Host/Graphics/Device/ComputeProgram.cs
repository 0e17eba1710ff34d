namespace Varnok.Host.Graphics;

/// <summary>The kernels of one GLSL compute file, run through a <see cref="CommandList"/>. Any thread.</summary>
public sealed class ComputeProgram
{
    internal ComputeProgram(string name, ShaderSource source) => (Name, Source) = (name, source);

    public string Name { get; }
    public IReadOnlyList<string> Kernels => Source.Kernels;

    internal ShaderSource Source { get; }

    public static ComputeProgram? Find(string name) => ShaderLibrary.FindCompute(name);

    /// <summary>The kernel's index, or -1.</summary>
    public int FindKernel(string name) => Source.Kernels.IndexOf(name);

    /// <summary>Whether the kernel exists and compiles on this device. Main thread.</summary>
    public bool IsSupported(int kernel) => (uint)kernel < Kernels.Count && Gpu.Backend?.Supports(this, kernel) == true;

    public override string ToString() => Name;
}
