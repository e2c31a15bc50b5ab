using System.Text;

namespace Engine;

/// <summary>A text or binary asset: scripts, data files, tables.</summary>
public sealed class TextAsset : Object
{
    private readonly byte[] data;
    private string? cachedText;

    public TextAsset(string text)
    {
        cachedText = text;
        data = new UTF8Encoding(false).GetBytes(text);
    }

    public TextAsset(byte[] bytes)
    {
        data = bytes;
    }

    /// <summary>The bytes as stored (a copy is not made; do not change them).</summary>
    public byte[] bytes => data;

    /// <summary>The bytes read as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string text => cachedText ??= DecodeText(data);

    public long dataSize => data.LongLength;

    public override string ToString() => text;

    private static string DecodeText(byte[] b)
    {
        var span = b.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF)
            span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
