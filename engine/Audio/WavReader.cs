/*
 * Decodes a WAV file held in memory into interleaved float samples plus channel count and sample
 * rate. Read walks the chunks after the 12-byte header, remembers what the format chunk says,
 * skips unknown chunks and returns at the first data chunk, whose bytes ToFloat converts. The
 * format chunk must therefore come before the data. No state is kept between calls, and content it
 * rejects is reported as InvalidDataException.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>Reads RIFF WAV files: PCM 8/16/24/32-bit and IEEE float, any channel count.</summary>
public static class WavReader
{
    public static (float[] samples, int channels, int frequency) Read(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var span = data.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file");
        int pos = 12, format = 0, channels = 0, rate = 0, bits = 0;
        var haveFmt = false;
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            // The size field is unsigned 32-bit; capping it before the cast keeps it from turning
            // negative. A data chunk that declares 0xFFFFFFFF is then cut below to the bytes
            // really present.
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(pos + 4, 4)), int.MaxValue - 16);
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > span.Length) throw new InvalidDataException("WAV format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 2, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 14, 2));
                // WAVE_FORMAT_EXTENSIBLE keeps the real format at the start of its sub-format GUID.
                if (format == 0xFFFE && size >= 40 && body + 26 <= span.Length)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 24, 2));
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFmt) throw new InvalidDataException("WAV data comes before its format");
                // The lower bound also keeps the modulo below from dividing by zero.
                if (channels < 1 || channels > 16) throw new InvalidDataException($"unsupported channel count {channels}");
                if (rate < 1) throw new InvalidDataException("WAV sample rate is 0");
                var len = Math.Min(size, span.Length - body);
                var samples = ToFloat(span.Slice(body, len), format, bits);
                // A truncated last frame is dropped.
                var whole = samples.Length - samples.Length % channels;
                if (whole != samples.Length) Array.Resize(ref samples, whole);
                return (samples, channels, rate);
            }
            // Chunks start on even offsets, so an odd size is followed by one pad byte: a 5-byte
            // body at 20 puts the next chunk at 26.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("WAV file has no data chunk");
    }

    /// <summary>
    /// Integer samples are divided by the magnitude of their most negative value, so that value
    /// maps to -1. Bytes left over after the last whole sample are ignored.
    /// </summary>
    static float[] ToFloat(ReadOnlySpan<byte> pcm, int format, int bits)
    {
        switch (format, bits)
        {
            case (1, 8):
            {
                var r = new float[pcm.Length];
                // 8-bit PCM is unsigned with silence at 128: 0 gives -1 and 255 gives about 0.992.
                for (var i = 0; i < r.Length; i++) r[i] = (pcm[i] - 128) / 128f;
                return r;
            }
            case (1, 16):
            {
                var r = new float[pcm.Length / 2];
                for (var i = 0; i < r.Length; i++) r[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice(i * 2, 2)) / 32768f;
                return r;
            }
            case (1, 24):
            {
                var r = new float[pcm.Length / 3];
                // Only the top byte is cast to sbyte, which carries the sign into the upper bits:
                // bytes 00 00 80 give -8388608, thus -1.
                for (var i = 0; i < r.Length; i++)
                    r[i] = (pcm[i * 3] | (pcm[i * 3 + 1] << 8) | ((sbyte)pcm[i * 3 + 2] << 16)) / 8388608f;
                return r;
            }
            case (1, 32):
            {
                var r = new float[pcm.Length / 4];
                // The int is rounded to float before the division, so int.MaxValue gives exactly
                // 1.
                for (var i = 0; i < r.Length; i++) r[i] = BinaryPrimitives.ReadInt32LittleEndian(pcm.Slice(i * 4, 4)) / 2147483648f;
                return r;
            }
            case (3, 32):
            {
                var r = new float[pcm.Length / 4];
                // Float samples pass through unscaled and unclamped, so they may lie outside
                // -1..1.
                for (var i = 0; i < r.Length; i++) r[i] = BinaryPrimitives.ReadSingleLittleEndian(pcm.Slice(i * 4, 4));
                return r;
            }
            default:
                throw new InvalidDataException($"unsupported WAV encoding (format {format}, {bits} bits)");
        }
    }
}
