using Varnok.Game.Shell.Messages;

namespace Varnok.Game.Shell;

// The message queue. Any thread may push; only the main thread pops.
public sealed partial class GameContext
{
    private readonly Queue<Message> m_msg_queue = new();
    private readonly object m_msg_mutex = new();
    private Message? m_msg_chain_end;

    public void PushMessage(Message message)
    {
        lock (m_msg_mutex)
        {
            m_msg_queue.Enqueue(message);
            m_msg_chain_end = message;
        }
    }

    /// <summary>Makes the message wait for the one pushed or chained last, while that one is still pending.</summary>
    public void ChainMessage(Message message)
    {
        lock (m_msg_mutex)
        {
            if (m_msg_chain_end is null)
                m_msg_queue.Enqueue(message);
            else
                m_msg_chain_end.chain.Add(message);
            m_msg_chain_end = message;
        }
    }

    public bool HasMessages() => PeekMessageType(out _);

    public bool PeekMessageType(out MsgType type)
    {
        lock (m_msg_mutex)
        {
            type = m_msg_queue.TryPeek(out var head) ? head.type : MsgType.MSG_INVALID;
            return head is not null;
        }
    }

    public Message PopMessage()
    {
        lock (m_msg_mutex)
        {
            var head = m_msg_queue.Dequeue();
            if (head == m_msg_chain_end)
                m_msg_chain_end = null;
            return head;
        }
    }
}
