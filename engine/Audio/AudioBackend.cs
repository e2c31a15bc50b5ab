namespace Engine.Audio;

/// <summary>Plays clips. The desktop backend goes through OpenAL; without one the silent backend keeps
/// the timing (a voice plays for its clip's length) so game logic behaves the same.</summary>
public interface IAudioBackend
{
    /// <summary>True when nothing can be heard (no device, or the silent backend).</summary>
    bool IsMuted { get; }
    IAudioVoice CreateVoice(AudioClip clip);
}

/// <summary>One playing instance of a clip.</summary>
public interface IAudioVoice : IDisposable
{
    void Play();
    void Stop();
    void Pause();
    void Resume();
    /// <summary>Playing and not paused; false once a non-looping clip has ended.</summary>
    bool IsPlaying { get; }
    bool IsPaused { get; }
    /// <summary>Seconds into the clip.</summary>
    float Time { get; set; }
    /// <param name="volume">0..1, already including mute and the listener volume.</param>
    /// <param name="pitch">Playback rate (1 normal, 2 an octave up).</param>
    /// <param name="pan">-1 left .. 1 right.</param>
    void Apply(float volume, float pitch, float pan, bool loop);
}

public static class AudioBackend
{
    static IAudioBackend s_current = new SilentAudioBackend();

    /// <summary>The installed backend (the silent one until a host installs its own).</summary>
    public static IAudioBackend Current
    {
        get => s_current;
        set => s_current = value ?? new SilentAudioBackend();
    }
}

/// <summary>Voices that make no sound but run for their clip's length on the engine's unscaled clock.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsMuted => true;
    public IAudioVoice CreateVoice(AudioClip clip) => new SilentVoice(clip);

    /// <summary>A voice that keeps position by a clock; also the fallback of real backends for clips they cannot play.</summary>
    public sealed class SilentVoice : IAudioVoice
    {
        readonly float _length;
        readonly Func<double> _clock;
        double _startedAt, _offset;
        float _pitch = 1;
        bool _loop, _playing, _paused;

        public SilentVoice(AudioClip clip, Func<double>? clock = null)
        {
            _length = clip.length;
            _clock = clock ?? (() => Engine.Time.unscaledTimeAsDouble);
        }

        double Position
        {
            get
            {
                if (!_playing || _paused) return _offset;
                return _offset + (_clock() - _startedAt) * Math.Abs(_pitch);
            }
        }

        public bool IsPlaying => _playing && !_paused && (_loop || Position < _length);
        public bool IsPaused => _playing && _paused;

        public float Time
        {
            get
            {
                var p = Position;
                if (_length <= 0) return 0;
                return (float)(_loop ? p % _length : Math.Min(p, _length));
            }
            set
            {
                _offset = Math.Clamp(value, 0, Math.Max(0, _length));
                _startedAt = _clock();
            }
        }

        public void Play() { _offset = 0; _startedAt = _clock(); _playing = true; _paused = false; }
        public void Stop() { _playing = false; _paused = false; _offset = 0; }

        public void Pause()
        {
            if (!_playing || _paused) return;
            _offset = Position;
            _paused = true;
        }

        public void Resume()
        {
            if (!_playing || !_paused) return;
            _startedAt = _clock();
            _paused = false;
        }

        public void Apply(float volume, float pitch, float pan, bool loop)
        {
            if (pitch != _pitch && _playing && !_paused)
            {
                _offset = Position;
                _startedAt = _clock();
            }
            _pitch = pitch;
            _loop = loop;
        }

        public void Dispose() => Stop();
    }
}
