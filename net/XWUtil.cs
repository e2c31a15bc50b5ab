/*
 * Offers independent static helpers: a request signature, image type detection from leading bytes
 * or from a file name, the current time and the machine's IPv4 address. Only the address lookup
 * keeps state, a cached result; the others work from their arguments or the system clock.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace PBPROTO;

/// <summary>Signing and small helpers of the SDK client.</summary>
public static class XWUtil
{
    private static string? intranetIp;

    /// <summary>
    /// MD5 over secret + every non-empty key and value in byte-wise key order + secret, as 32 upper-case hex
    /// digits. Parameters with an empty key or value are not signed (they are still posted).
    /// </summary>
    public static string SignRequestByMd5Method(IDictionary<string, string> parameters, string secret)
    {
        var text = new StringBuilder(secret);
        // Ordinal order puts upper case before lower case whatever the culture, so the signature
        // is the same on each machine. With secret "s" and the fields b=2, a=1 and an empty c, the
        // signed text is "sa1b2s".
        foreach (var pair in parameters.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (!string.IsNullOrEmpty(pair.Key) && !string.IsNullOrEmpty(pair.Value))
                text.Append(pair.Key).Append(pair.Value);
        }
        text.Append(secret);
        byte[] digest = MD5.HashData(Encoding.UTF8.GetBytes(text.ToString()));
        return Convert.ToHexString(digest);
    }

    public static string? GetFileSuffix(byte[]? bytes)
    {
        // The checks below read up to index 9, so at least ten bytes are needed.
        if (bytes == null || bytes.Length <= 9)
            return null;
        if (bytes[0] == 'G' && bytes[1] == 'I' && bytes[2] == 'F')
            return "GIF";
        if (bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G')
            return "PNG";
        // JPEG is recognised by the JFIF text at bytes 6 to 9, not by its first bytes.
        if (bytes[6] == 'J' && bytes[7] == 'F' && bytes[8] == 'I' && bytes[9] == 'F')
            return "JPG";
        if (bytes[0] == 'B' && bytes[1] == 'M')
            return "BMP";
        return null;
    }

    public static string GetMimeType(byte[]? bytes) => GetFileSuffix(bytes) switch
    {
        "JPG" => "image/jpeg",
        "GIF" => "image/gif",
        "PNG" => "image/png",
        "BMP" => "image/bmp",
        _ => "application/octet-stream",
    };

    public static string GetMimeType(string fileName)
    {
        // A null name counts as empty and gets the general type; lower-casing lets "A.JPG" match.
        string name = (fileName ?? "").ToLowerInvariant();
        if (name.EndsWith(".bmp", StringComparison.Ordinal))
            return "image/bmp";
        if (name.EndsWith(".gif", StringComparison.Ordinal))
            return "image/gif";
        if (name.EndsWith(".jpg", StringComparison.Ordinal) || name.EndsWith(".jpeg", StringComparison.Ordinal))
            return "image/jpeg";
        if (name.EndsWith(".png", StringComparison.Ordinal))
            return "image/png";
        return "application/octet-stream";
    }

    public static long GetCurrentTimeMillis() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static string GetIntranetIp()
    {
        if (intranetIp != null)
            return intranetIp;
        string found = "127.0.0.1";
        try
        {
            var entry = Dns.GetHostEntry(Dns.GetHostName());
            // The first IPv4 address listed is taken; a host with only IPv6 addresses keeps the
            // loopback answer.
            var v4 = entry.AddressList.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
            if (v4 != null)
                found = v4.ToString();
        }
        catch (SocketException)
        {
            // No resolvable host entry: keep the loopback answer.
        }
        // The fallback is cached too, so later calls do not repeat the lookup even if it failed.
        intranetIp = found;
        return found;
    }
}
