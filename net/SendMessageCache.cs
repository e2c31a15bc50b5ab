namespace PBPROTO;

/// <summary>
/// Every sent named message until the server acknowledges it, with the session's send and receive counts;
/// on reconnection it tells which packets the server still lacks.
/// </summary>
public sealed class SendMessageCache
{
    private readonly Queue<byte[]> messageQueue = new();
    private int receiveId;
    private int sendId;

    public int MessageQueueCount => messageQueue.Count;

    public int SendId => sendId;

    public int GetReceiveId() => receiveId;

    public void AddMessageToQueue(byte[] packet)
    {
        sendId++;
        messageQueue.Enqueue(packet);
    }

    public bool PopMessageQueue() => messageQueue.TryDequeue(out _);

    public void AddReceiveCount() => receiveId++;

    /// <summary>
    /// The server has received <paramref name="remoteReceiveId"/> of our messages: drop the ones it has (their
    /// acknowledgements were lost) and list the rest, oldest first; they stay queued until acknowledged.
    /// </summary>
    public bool AdaptRemote(int remoteReceiveId, List<byte[]> resend)
    {
        if (sendId < remoteReceiveId)
            return false;
        int missing = sendId - remoteReceiveId;
        if (messageQueue.Count < missing)
            return false;
        while (messageQueue.Count > missing)
            messageQueue.Dequeue();
        resend.AddRange(messageQueue);
        return true;
    }

    public void Clear()
    {
        messageQueue.Clear();
        receiveId = 0;
        sendId = 0;
    }
}
