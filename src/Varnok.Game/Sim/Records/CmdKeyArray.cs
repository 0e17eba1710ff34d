using System.Runtime.InteropServices;
using Varnok.Host.Platform;

namespace Varnok.Game.Sim.Records;

/// <summary>An actor's command keys. Any index gives a key, whatever a vehicle file names. Stepping thread.</summary>
public sealed class CmdKeyArray
{
    private readonly command_t[] m_commandkey = new command_t[SimConstants.MAX_COMMANDS + 1];
    private readonly Dictionary<int, command_t> m_virtualkey = [];
    private readonly command_t m_dummykey = new();

    public CmdKeyArray()
    {
        for (int i = 0; i < m_commandkey.Length; i++)
            m_commandkey[i] = new command_t();
    }

    /// <summary>A negative index names a virtual key, which exists from its first use.</summary>
    public command_t this[int index]
    {
        get
        {
            if (index < 0)
                return CollectionsMarshal.GetValueRefOrAddDefault(m_virtualkey, index, out _) ??= new command_t();
            if (index < m_commandkey.Length)
                return m_commandkey[index];

            Log.Error($"[Qor] Command key index out of range: {index}");
            return m_dummykey;
        }
    }
}
