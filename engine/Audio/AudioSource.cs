using Engine.Audio;

namespace Engine
{
    public enum AudioRolloffMode { Logarithmic = 0, Linear = 1, Custom = 2 }

    public enum AudioVelocityUpdateMode { Auto = 0, Fixed = 1, Dynamic = 2 }

    /// <summary>
    /// Plays an <see cref="AudioClip"/> through the installed audio backend. Volume, pitch, stereo pan, loop
    /// and mute act on the sound; the 3D and mixer settings are kept for scripts and data but do not
    /// change what is heard (every sound of the game is 2D).
    /// </summary>
    public class AudioSource : Behaviour
    {
        IAudioVoice? _voice;
        AudioClip? _voiceClip;
        readonly List<IAudioVoice> _oneShots = new();
        float _volume = 1, _pitch = 1, _pan;
        bool _loop, _mute;

        AudioClip? _clip;

        /// <summary>The clip to play; giving a different clip stops what plays.</summary>
        public AudioClip? clip
        {
            get => _clip;
            set
            {
                if (ReferenceEquals(_clip, value)) return;
                _clip = value;
                _voice?.Stop();
            }
        }

        public float volume
        {
            get => _volume;
            set { _volume = Math.Clamp(value, 0f, 1f); ApplyAll(); }
        }

        /// <summary>Playback rate: 1 normal, 2 an octave up; -3..3 as the phone engine allows.</summary>
        public float pitch
        {
            get => _pitch;
            set { _pitch = Math.Clamp(value, -3f, 3f); ApplyAll(); }
        }

        public float panStereo
        {
            get => _pan;
            set { _pan = Math.Clamp(value, -1f, 1f); ApplyAll(); }
        }

        public bool loop
        {
            get => _loop;
            set { _loop = value; ApplyAll(); }
        }

        /// <summary>Silences the source; it keeps playing (and its position moves on).</summary>
        public bool mute
        {
            get => _mute;
            set { _mute = value; ApplyAll(); }
        }

        public bool playOnAwake { get; set; } = true;
        public int priority { get; set; } = 128;
        public float spatialBlend { get; set; }
        public float reverbZoneMix { get; set; } = 1;
        public float dopplerLevel { get; set; } = 1;
        public float spread { get; set; }
        public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Logarithmic;
        public float minDistance { get; set; } = 1;
        public float maxDistance { get; set; } = 500;
        public bool bypassEffects { get; set; }
        public bool bypassListenerEffects { get; set; }
        public bool bypassReverbZones { get; set; }
        public bool ignoreListenerVolume { get; set; }
        public bool ignoreListenerPause { get; set; }
        public bool spatialize { get; set; }
        public AudioVelocityUpdateMode velocityUpdateMode { get; set; }
        public AudioMixerGroup? outputAudioMixerGroup { get; set; }

        /// <summary>True while the clip plays (paused counts as not playing), or a one-shot sound does.</summary>
        public bool isPlaying
        {
            get
            {
                if (_voice is { IsPlaying: true }) return true;
                foreach (var v in _oneShots)
                    if (v.IsPlaying) return true;
                return false;
            }
        }

        /// <summary>Seconds into the clip.</summary>
        public float time
        {
            get => _voice?.Time ?? 0f;
            set { if (_voice != null) _voice.Time = value; }
        }

        public int timeSamples
        {
            get => clip is null ? 0 : (int)(time * clip.frequency);
            set { if (clip is not null) time = value / (float)clip.frequency; }
        }

        float EffectiveVolume(float scale = 1f)
        {
            if (_mute) return 0f;
            var v = _volume * scale;
            if (!ignoreListenerVolume) v *= AudioListener.volume;
            return Math.Clamp(v, 0f, 1f);
        }

        void ApplyAll()
        {
            _voice?.Apply(EffectiveVolume(), _pitch, _pan, _loop);
        }

        /// <summary>Starts the clip from the beginning (a clip already playing restarts).</summary>
        public void Play()
        {
            if (clip is null || !clip) return;
            if (_voice == null || !ReferenceEquals(_voiceClip, clip))
            {
                _voice?.Dispose();
                _voice = AudioBackend.Current.CreateVoice(clip);
                _voiceClip = clip;
            }
            _voice.Stop();
            _voice.Apply(EffectiveVolume(), _pitch, _pan, _loop);
            _voice.Play();
        }

        public void PlayDelayed(float delay)
        {
            if (delay <= 0) Play();
            else Invoke(nameof(Play), delay);
        }

        /// <summary>Plays a clip once over whatever this source plays; stops with <see cref="Stop"/>.</summary>
        public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
        {
            if (oneShot is null || !oneShot) return;
            _oneShots.RemoveAll(v =>
            {
                if (v.IsPlaying || v.IsPaused) return false;
                v.Dispose();
                return true;
            });
            var voice = AudioBackend.Current.CreateVoice(oneShot);
            voice.Apply(EffectiveVolume(volumeScale), _pitch, _pan, false);
            voice.Play();
            _oneShots.Add(voice);
        }

        public void Stop()
        {
            _voice?.Stop();
            foreach (var v in _oneShots) v.Dispose();
            _oneShots.Clear();
        }

        public void Pause()
        {
            _voice?.Pause();
            foreach (var v in _oneShots) v.Pause();
        }

        public void UnPause()
        {
            _voice?.Resume();
            foreach (var v in _oneShots) v.Resume();
        }

        protected override void OnEnable()
        {
            if (playOnAwake && clip is not null) Play();
        }

        protected override void OnDisable() => Stop();

        protected override void OnDestroy()
        {
            Stop();
            _voice?.Dispose();
            _voice = null;
        }

        /// <summary>The listener volume changed: every source takes it at once.</summary>
        internal void ListenerVolumeChanged() => ApplyAll();
    }

    /// <summary>The ear of the scene; its static volume scales every source.</summary>
    public class AudioListener : Behaviour
    {
        static float s_volume = 1;

        public static float volume
        {
            get => s_volume;
            set
            {
                s_volume = Math.Clamp(value, 0f, 1f);
                foreach (var s in FindObjectsOfType<AudioSource>()) s.ListenerVolumeChanged();
            }
        }

        public static bool pause { get; set; }
    }
}

namespace Engine.Audio
{
    /// <summary>An output group of the mixer; stored on sources, routing is not modelled.</summary>
    public sealed class AudioMixerGroup : Object
    {
        public AudioMixerGroup(string name = "") => this.name = name;
    }
}
