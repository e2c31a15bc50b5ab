namespace Engine;

public enum AudioDataLoadState { Unloaded = 0, Loading = 1, Loaded = 2, Failed = 3 }

public enum AudioClipLoadType { DecompressOnLoad = 0, CompressedInMemory = 1, Streaming = 2 }

/// <summary>
/// A sound asset: interleaved float samples in -1..1. Its name is the file's base name when it comes
/// from a file. The audio backend keeps its playable copy in <see cref="NativeClip"/>.
/// </summary>
public sealed class AudioClip : Object
{
    float[] _data;

    AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name;
        _data = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>Frames: samples per channel.</summary>
    public int samples => _data.Length / channels;
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Seconds.</summary>
    public float length => samples / (float)frequency;
    public AudioClipLoadType loadType => AudioClipLoadType.DecompressOnLoad;
    public bool preloadAudioData => true;
    public bool loadInBackground => false;
    public bool ambisonic => false;
    public AudioDataLoadState loadState => _data.Length > 0 || samples == 0 ? AudioDataLoadState.Loaded : AudioDataLoadState.Unloaded;

    /// <summary>Backend-owned playable copy; the engine never looks inside.</summary>
    public object? NativeClip { get; set; }
    /// <summary>Bumped when the samples change so the backend rebuilds its copy.</summary>
    public int Version { get; private set; }
    /// <summary>The samples, interleaved, for the backend.</summary>
    public ReadOnlySpan<float> SampleData => _data;

    public bool LoadAudioData() => true;
    public bool UnloadAudioData() => true;

    /// <summary>A silent clip of the given size (fill it with <see cref="SetData"/>).</summary>
    public static AudioClip Create(string? name, int lengthSamples, int channels, int frequency, bool stream)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "length must not be negative");
        Check(channels, frequency);
        return new AudioClip(name ?? "", new float[(long)lengthSamples * channels], channels, frequency);
    }

    /// <summary>A clip over interleaved samples (the array is taken, not copied).</summary>
    public static AudioClip FromSamples(string? name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        Check(channels, frequency);
        if (interleaved.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames");
        return new AudioClip(name ?? "", interleaved, channels, frequency);
    }

    /// <summary>Decodes a sound file's bytes (WAV, or what the installed decoder reads) into a clip named
    /// after the file's base name; null when the data cannot be read (logged).</summary>
    public static AudioClip? FromFileBytes(byte[] bytes, string? fileName)
    {
        var name = Path.GetFileNameWithoutExtension(fileName ?? "");
        try
        {
            var decoded = Decoder(bytes);
            return FromSamples(name, decoded.samples, decoded.channels, decoded.frequency);
        }
        catch (Exception e) when (e is InvalidDataException or NotSupportedException or ArgumentException)
        {
            Debug.LogError($"cannot read audio '{fileName}': {e.Message}");
            return null;
        }
    }

    /// <summary>Turns file bytes into interleaved samples. The engine reads WAV itself; the desktop
    /// backend installs a decoder that also reads Ogg Vorbis.</summary>
    public static Func<byte[], (float[] samples, int channels, int frequency)> Decoder { get; set; } = WavReader.Read;

    static void Check(int channels, int frequency)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "a clip needs at least one channel");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), "frequency must be positive");
    }

    /// <summary>Copies samples from frame <paramref name="offsetSamples"/> into <paramref name="data"/>, wrapping
    /// around the end of the clip as the phone engine does.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (data is null || _data.Length == 0) return false;
        var start = (int)(((long)offsetSamples * channels) % _data.Length);
        if (start < 0) start += _data.Length;
        for (var i = 0; i < data.Length; i++) data[i] = _data[(start + i) % _data.Length];
        return true;
    }

    /// <summary>Writes samples from frame <paramref name="offsetSamples"/>, wrapping around the end.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        if (data is null || _data.Length == 0) return false;
        var start = (int)(((long)offsetSamples * channels) % _data.Length);
        if (start < 0) start += _data.Length;
        for (var i = 0; i < data.Length; i++) _data[(start + i) % _data.Length] = data[i];
        Version++;
        return true;
    }

    protected override void OnObjectDestroyed()
    {
        (NativeClip as IDisposable)?.Dispose();
        NativeClip = null;
        _data = Array.Empty<float>();
        base.OnObjectDestroyed();
    }
}
