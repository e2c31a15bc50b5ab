/*
 * Collects name and value pairs in a list, duplicates included, and encodes them afresh on each
 * read of data, so fields added later appear only in a later read.
 */
using System.Globalization;
using System.Text;

namespace Engine.Networking;

/// <summary>Fields of a form POST, sent URL-encoded ("application/x-www-form-urlencoded") in the order added.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = new();

    public void AddField(string fieldName, string? value)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        _fields.Add(new(fieldName, value ?? ""));
    }

    public void AddField(string fieldName, int value) =>
        AddField(fieldName, value.ToString(CultureInfo.InvariantCulture));

    public IReadOnlyList<KeyValuePair<string, string>> fields => _fields;

    public string contentType => "application/x-www-form-urlencoded";

    /// <summary>The encoded body.</summary>
    public byte[] data
    {
        get
        {
            var sb = new StringBuilder();
            foreach (var (k, v) in _fields)
            {
                if (sb.Length > 0) sb.Append('&');
                // Escaping both halves keeps a literal & or = from splitting a field, and a space
                // becomes %20: name "a b" with value "c&d" gives a%20b=c%26d.
                sb.Append(Uri.EscapeDataString(k)).Append('=').Append(Uri.EscapeDataString(v));
            }
            return Encoding.UTF8.GetBytes(sb.ToString());
        }
    }
}
