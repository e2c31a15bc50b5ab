namespace GameServer;

/// <summary>A bad packet the server can send right after each login answer.</summary>
public enum BadPacket
{
    None,

    /// <summary>A 5-byte packet with control byte 0xC1 (kind 3).</summary>
    UnsupportedKind,

    /// <summary>A length prefix of 2, which no packet can have.</summary>
    BadLength,
}

/// <summary>
/// Fault knobs for tests, readable and settable while the server runs. Every knob is off by default.
/// </summary>
public sealed class GameServerFaults
{
    private readonly object gate = new();
    private Random random = new(1);
    private int dropAfterMessages;
    private double dropProbability;

    /// <summary>
    /// One-shot: after this many more named messages have been received (all sessions), the connection that
    /// received the last one is cut. 0 switches it off.
    /// </summary>
    public int DropAfterMessages
    {
        get { lock (gate) return dropAfterMessages; }
        set { lock (gate) dropAfterMessages = Math.Max(0, value); }
    }

    /// <summary>
    /// Chance (0..1) of cutting the connection at each named message received or sent; a cut on a send may
    /// first write part of the packet.
    /// </summary>
    public double DropProbability
    {
        get { lock (gate) return dropProbability; }
        set { lock (gate) dropProbability = Math.Clamp(value, 0, 1); }
    }

    /// <summary>Seeds the random cuts (the same seed gives the same choices for the same traffic).</summary>
    public int Seed
    {
        set { lock (gate) random = new Random(value); }
    }

    /// <summary>Answers every reconnect request with errcode 1.</summary>
    public volatile bool RefuseReconnect;

    /// <summary>Delay in milliseconds before each received packet is handled.</summary>
    public volatile int DelayMs;

    /// <summary>Sent right after each login answer.</summary>
    public volatile BadPacket AfterLogin;

    /// <summary>Counts a received named message against <see cref="DropAfterMessages"/>; true when it is time to cut.</summary>
    internal bool CountReceivedForDrop()
    {
        lock (gate)
        {
            if (dropAfterMessages <= 0)
                return false;
            return --dropAfterMessages == 0;
        }
    }

    /// <summary>Draws a random cut; <paramref name="cutAt"/> is how many bytes of a packet of that length to write first.</summary>
    internal bool DrawRandomCut(int packetLength, out int cutAt)
    {
        lock (gate)
        {
            cutAt = 0;
            if (dropProbability <= 0 || random.NextDouble() >= dropProbability)
                return false;
            cutAt = packetLength > 1 && random.Next(2) == 0 ? random.Next(1, packetLength) : 0;
            return true;
        }
    }
}
