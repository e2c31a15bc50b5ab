/*
 * Checks how the send cache drops, resends and counts queued messages, using one-byte payloads
 * numbered from 0 so that a payload shows which message it is.
 */
using PBPROTO;

namespace Net.Tests;

public class CacheTests
{
    private static SendMessageCache Cache(int sent, int queued)
    {
        var cache = new SendMessageCache();
        for (int i = 0; i < sent; i++)
            cache.AddMessageToQueue([(byte)i]);
        for (int i = 0; i < sent - queued; i++)
            Assert.True(cache.PopMessageQueue());
        return cache;
    }

    /// <summary>
    /// With 10 sent and 4 queued, messages 6 to 9 remain. A remote count of 8 resends 8 and 9 and
    /// leaves two queued; 10 resends nothing. 11 exceeds what was sent, and 5 needs message 5,
    /// already popped, so both are refused.
    /// </summary>
    [Theory]
    [InlineData(10, 4, 8, true, new byte[] { 8, 9 })]
    [InlineData(10, 4, 10, true, new byte[0])]
    [InlineData(10, 4, 6, true, new byte[] { 6, 7, 8, 9 })]
    [InlineData(10, 1, 8, false, null)]
    [InlineData(10, 4, 11, false, null)]
    [InlineData(10, 4, 5, false, null)]
    public void AdaptRemote_cases(int sent, int queued, int remote, bool ok, byte[]? resent)
    {
        var cache = Cache(sent, queued);
        var list = new List<byte[]>();
        Assert.Equal(ok, cache.AdaptRemote(remote, list));
        if (ok)
        {
            Assert.Equal(resent!, list.Select(p => p[0]));
            Assert.Equal(resent!.Length, cache.MessageQueueCount);
        }
    }

    [Fact]
    public void Pop_on_empty_is_false_and_Clear_resets_counts()
    {
        var cache = Cache(3, 0);
        Assert.False(cache.PopMessageQueue());
        cache.AddReceiveCount();
        cache.Clear();
        Assert.Equal((0, 0, 0), (cache.SendId, cache.GetReceiveId(), cache.MessageQueueCount));
    }
}
