/*
 * Turns sound file bytes into float samples and, in a separate later step, interleaved float
 * samples into 16-bit PCM. Decode picks a reader from the first four bytes and is what the
 * engine's AudioClip.Decoder is set to. DesktopAudioBackend calls ToPcm16 when it builds a clip's
 * SoundEffect, which takes only mono or stereo. The class keeps no state between calls.
 */
using System.Buffers.Binary;
using NVorbis;

namespace Engine.Desktop.Audio;

/// <summary>Reads the sound files the game ships: WAV (the engine's reader) and Ogg Vorbis (NVorbis).</summary>
public static class AudioDecoder
{
    /// <summary>Decodes by content (RIFF or Ogg signature); throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static (float[] samples, int channels, int frequency) Decode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The length test comes first because AsSpan(0, 4) throws on a shorter array; such input
        // falls through to the InvalidDataException below.
        if (data.Length >= 4 && data.AsSpan(0, 4).SequenceEqual("OggS"u8))
            return DecodeOgg(data);
        if (data.Length >= 4 && data.AsSpan(0, 4).SequenceEqual("RIFF"u8))
            return WavReader.Read(data);
        throw new InvalidDataException("not a WAV or Ogg Vorbis file");
    }

    public static (float[] samples, int channels, int frequency) DecodeOgg(byte[] data)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            if (channels < 1 || rate < 1) throw new InvalidDataException("Ogg Vorbis stream has no audio");
            var total = reader.TotalSamples > 0 ? reader.TotalSamples * channels : 0;
            // The stream's stated total only presizes the list, capped at 67,108,864 floats so a
            // huge claim cannot force a huge allocation; the read loop decides the real length.
            var samples = new List<float>((int)Math.Min(total, 1 << 26));
            var buffer = new float[4096 * channels];
            int n;
            while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                samples.AddRange(buffer.AsSpan(0, n));
            return (samples.ToArray(), channels, rate);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"bad Ogg Vorbis data: {e.Message}", e);
        }
    }

    /// <summary>16-bit little-endian PCM of the samples, mono or stereo (more channels fold into stereo).</summary>
    public static byte[] ToPcm16(ReadOnlySpan<float> samples, int channels, out int outChannels)
    {
        outChannels = channels == 1 ? 1 : 2;
        // Integer division drops a trailing incomplete frame: 7 stereo samples give 3 frames.
        var frames = samples.Length / channels;
        var bytes = new byte[frames * outChannels * 2];
        for (var f = 0; f < frames; f++)
        {
            if (channels <= 2)
            {
                for (var c = 0; c < outChannels; c++)
                    Write(bytes, (f * outChannels + c) * 2, samples[f * channels + c]);
            }
            else
            {
                // Even channels to the left, odd to the right (front pairs come first in every layout).
                float l = 0, r = 0;
                for (var c = 0; c < channels; c++)
                {
                    if ((c & 1) == 0) l += samples[f * channels + c];
                    else r += samples[f * channels + c];
                }
                // Scales each side's sum to an average: with 6 channels each side adds 3, so k is
                // 1/3.
                var k = 2f / channels;
                Write(bytes, f * 4, l * k);
                Write(bytes, f * 4 + 2, r * k);
            }
        }
        return bytes;
    }

    static void Write(byte[] b, int at, float v)
    {
        // Clamping precedes the cast, which would wrap: 2.0 gives 65534, stored as 32767 rather
        // than -2.
        var s = (short)Math.Clamp((int)MathF.Round(v * 32767f), short.MinValue, short.MaxValue);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(at, 2), s);
    }
}
