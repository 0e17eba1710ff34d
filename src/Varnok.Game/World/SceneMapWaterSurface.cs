using System.Buffers.Binary;
using System.Numerics;

namespace Varnok.Game.World;

/// <summary>A map's water level, cell by cell. It never changes after the load, so any thread may read it.</summary>
public sealed class SceneMapWaterSurface
{
    /// <summary>The height that means no water here.</summary>
    public const float DRY = -10000;

    private const ushort DryCell = 0xFFFF;
    private const float MetresPerUnit = 0.01f;
    private const float SplashMetres = 0.5f;

    private readonly ushort[] m_cm;
    private readonly int m_res;
    private readonly float m_cell;
    private readonly float m_origin_x;
    private readonly float m_origin_z;
    private readonly float m_max_height;

    /// <param name="data">Little-endian 16-bit heights in centimetres, in rows along render-space z.</param>
    /// <param name="res">Cells per side.</param>
    /// <param name="cell">A cell's edge in metres.</param>
    /// <param name="render_origin">The centre of the first cell.</param>
    public SceneMapWaterSurface(ReadOnlySpan<byte> data, int res, float cell, Vector3 render_origin)
    {
        m_res = res;
        m_cell = cell;
        m_origin_x = render_origin.X;
        m_origin_z = render_origin.Z;
        m_cm = new ushort[res * res];
        for (int i = 0; i < Math.Min(m_cm.Length, data.Length / 2); i++)
        {
            m_cm[i] = BinaryPrimitives.ReadUInt16LittleEndian(data[(2 * i)..]);
            if (m_cm[i] != DryCell)
                m_max_height = MathF.Max(m_max_height, m_cm[i] * MetresPerUnit);
        }
    }

    public float MaxHeight => m_max_height;

    public float HeightAt(Vector3 qor_pos) =>
        qor_pos.Y > m_max_height + SplashMetres ? DRY : HeightAtRender(qor_pos.X, -qor_pos.Z);

    public float HeightAtRender(float x, float z)
    {
        int column = (int)((x - m_origin_x) / m_cell + 0.5f);
        int row = (int)((z - m_origin_z) / m_cell + 0.5f);
        if ((uint)column >= m_res || (uint)row >= m_res)
            return DRY;

        ushort level = m_cm[row * m_res + column];
        return level == DryCell ? DRY : level * MetresPerUnit;
    }
}
