using System.Diagnostics;
using Engine.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Engine.Desktop.Audio;

/// <summary>
/// Audio through MonoGame's OpenAL: one SoundEffect per clip, one instance per voice. When no device can
/// be opened the backend runs muted (silent voices keep the timing) after one warning.
/// </summary>
public sealed class DesktopAudioBackend : IAudioBackend
{
    public const string NoDeviceWarning = "No sound device could be opened; audio is muted.";

    bool _muted;

    DesktopAudioBackend(bool muted) => _muted = muted;

    public bool IsMuted => _muted;

    /// <summary>Opens the sound device (or finds there is none) and installs the backend and the Ogg
    /// decoder into the engine.</summary>
    public static DesktopAudioBackend Install()
    {
        var backend = new DesktopAudioBackend(!TryOpenDevice(out var why));
        if (backend._muted) Debug.LogWarning($"{NoDeviceWarning} ({why})");
        AudioBackend.Current = backend;
        AudioClip.Decoder = AudioDecoder.Decode;
        return backend;
    }

    static bool TryOpenDevice(out string why)
    {
        why = "";
        try
        {
            // The first sound effect opens the OpenAL device.
            using var probe = new SoundEffect(new byte[4], 22050, AudioChannels.Mono);
            return true;
        }
        catch (Exception e) when (IsNoDevice(e))
        {
            why = Innermost(e).Message;
            return false;
        }
    }

    static bool IsNoDevice(Exception e) =>
        e is NoAudioHardwareException or DllNotFoundException ||
        (e is TypeInitializationException && e.InnerException is { } inner && IsNoDevice(inner));

    static Exception Innermost(Exception e) => e.InnerException is { } i ? Innermost(i) : e;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        if (_muted || clip.samples == 0) return new SilentAudioBackend.SilentVoice(clip);
        try
        {
            return new Voice(clip, Effect(clip));
        }
        catch (Exception e) when (IsNoDevice(e))
        {
            // The device went away: stay quiet from here on.
            _muted = true;
            Debug.LogWarning($"{NoDeviceWarning} ({Innermost(e).Message})");
            return new SilentAudioBackend.SilentVoice(clip);
        }
    }

    sealed class ClipEffect : IDisposable
    {
        public required SoundEffect Effect;
        public required int Version;
        public void Dispose() => Effect.Dispose();
    }

    static SoundEffect Effect(AudioClip clip)
    {
        if (clip.NativeClip is ClipEffect c && c.Version == clip.Version && !c.Effect.IsDisposed) return c.Effect;
        (clip.NativeClip as IDisposable)?.Dispose();
        var pcm = AudioDecoder.ToPcm16(clip.SampleData, clip.channels, out var outChannels);
        var effect = new SoundEffect(pcm, clip.frequency, outChannels == 1 ? AudioChannels.Mono : AudioChannels.Stereo)
        {
            Name = clip.name,
        };
        clip.NativeClip = new ClipEffect { Effect = effect, Version = clip.Version };
        return effect;
    }

    /// <summary>A SoundEffectInstance with its position kept by a stopwatch (OpenAL reports none through MonoGame).</summary>
    sealed class Voice : IAudioVoice
    {
        readonly SoundEffectInstance _instance;
        readonly float _length;
        readonly Stopwatch _clock = new();
        float _rate = 1;
        double _offset;
        bool _loop;

        public Voice(AudioClip clip, SoundEffect effect)
        {
            _instance = effect.CreateInstance();
            _length = clip.length;
        }

        public bool IsPlaying => _instance.State == SoundState.Playing;
        public bool IsPaused => _instance.State == SoundState.Paused;

        public float Time
        {
            get
            {
                var p = _offset + _clock.Elapsed.TotalSeconds * _rate;
                if (_length <= 0) return 0;
                return (float)(_loop ? p % _length : Math.Min(p, _length));
            }
            // MonoGame cannot seek an instance; the position reported follows the value set.
            set
            {
                _offset = Math.Clamp(value, 0, _length);
                if (_clock.IsRunning) _clock.Restart();
                else _clock.Reset();
            }
        }

        public void Play()
        {
            _instance.Stop();
            _offset = 0;
            _clock.Restart();
            try
            {
                _instance.Play();
            }
            catch (InstancePlayLimitException)
            {
                // Every OpenAL voice is busy: this sound is dropped, as a phone drops one over its voice limit.
                _clock.Reset();
            }
        }

        public void Stop()
        {
            _instance.Stop();
            _clock.Reset();
            _offset = 0;
        }

        public void Pause()
        {
            if (_instance.State != SoundState.Playing) return;
            _instance.Pause();
            _clock.Stop();
        }

        public void Resume()
        {
            if (_instance.State != SoundState.Paused) return;
            _instance.Resume();
            _clock.Start();
        }

        public void Apply(float volume, float pitch, float pan, bool loop)
        {
            _instance.Volume = Math.Clamp(volume, 0f, 1f);
            // MonoGame's pitch is in octaves (-1..1); ours is a rate.
            var rate = Math.Abs(pitch);
            _instance.Pitch = rate <= 0.0001f ? -1f : Math.Clamp(MathF.Log2(rate), -1f, 1f);
            _instance.Pan = Math.Clamp(pan, -1f, 1f);
            // Looping can only be set before the first play of an instance.
            if (_instance.IsLooped != loop && _instance.State == SoundState.Stopped) _instance.IsLooped = loop;
            _loop = loop;
            if (_clock.IsRunning && rate != _rate)
            {
                _offset += _clock.Elapsed.TotalSeconds * _rate;
                _clock.Restart();
            }
            _rate = rate;
        }

        public void Dispose() => _instance.Dispose();
    }
}
