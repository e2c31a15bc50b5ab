using BasicLib;
using Engine;
using Engine.Lua;
using HotPatch;

namespace Launch;

/// <summary>Background music on one looping source and effects on 20 sources, with stored volume settings.</summary>
[LuaExport]
public class AudioManager : DDOLSingleton<AudioManager>
{
    public const int EffectSourceCount = 20;

    public float musicVolumeScale = 1f;
    public float effectVolumeScale = 0.5f;
    private bool musicOn = true;
    private bool soundOn = true;
    public AudioSource? musicSource;
    public List<AudioSource> audioSourceList = new();

    public bool MusicOn
    {
        get => musicOn;
        set
        {
            PlayerPrefs.SetInt("bgmVolumOn", value ? 0 : 1);
            PlayerPrefs.Save();
            musicOn = value;
            if (musicSource != null)
                musicSource.volume = value ? musicVolumeScale : 0f;
        }
    }

    public bool SoundOn
    {
        get => soundOn;
        set
        {
            PlayerPrefs.SetInt("effVolumOn", value ? 0 : 1);
            PlayerPrefs.Save();
            soundOn = value;
            foreach (var source in audioSourceList)
                source.volume = value ? effectVolumeScale : 0f;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        // Sources exist before anything can play.
        CreateSources();
    }

    private void CreateSources()
    {
        if (musicSource != null)
            return;
        if (PlayerPrefs.HasKey("bgmVolumScale"))
            musicVolumeScale = PlayerPrefs.GetFloat("bgmVolumScale");
        if (PlayerPrefs.HasKey("effVolumScale"))
            effectVolumeScale = PlayerPrefs.GetFloat("effVolumScale");
        musicOn = PlayerPrefs.GetInt("bgmVolumOn", 0) == 0;
        soundOn = PlayerPrefs.GetInt("effVolumOn", 0) == 0;

        musicSource = gameObject.AddComponent<AudioSource>();
        musicSource.playOnAwake = false;
        musicSource.loop = true;
        musicSource.volume = musicOn ? musicVolumeScale : 0f;
        for (var i = 1; i <= EffectSourceCount; i++)
        {
            var child = new GameObject("AudioSource:" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            child.transform.SetParent(transform, false);
            var source = child.AddComponent<AudioSource>();
            source.playOnAwake = false;
            source.loop = false;
            source.volume = soundOn ? effectVolumeScale : 0f;
            audioSourceList.Add(source);
        }
    }

    public void PlayMusic(AudioClip? clip, float volumeScale)
    {
        if (musicSource == null)
            return;
        // the scale may be refused: nothing changes before it is taken
        SetBGMVolumScale(volumeScale);
        musicSource.clip = clip;
        musicSource.Play();
    }

    public void PlayMusic(string path)
    {
        if (IsPlayingMusic(Path.GetFileName(path)))
            return;
        PlayMusic(ResourceManager.Instance.Load<AudioClip>(path, false), 1f);
    }

    public void PlayMusicEx(string package, string assetPath, float volumeScale) =>
        PlayMusic(AssetBundleManager.Instance.LoadAudio(package, assetPath), volumeScale);

    public void PlayEffectSound2D(AudioClip? clip, bool loop)
    {
        if (clip == null || audioSourceList.Count == 0)
            return;
        var source = audioSourceList.FirstOrDefault(s => !s.isPlaying);
        if (source == null)
        {
            source = audioSourceList[0];
            source.Stop();
        }
        source.loop = loop;
        source.clip = clip;
        source.volume = soundOn ? effectVolumeScale : 0f;
        source.Play();
    }

    public void PlayEffectSound2D(string path, bool loop) =>
        PlayEffectSound2D(ResourceManager.Instance.Load<AudioClip>(path, true), loop);

    public void PlayEffectSound2DEx(string package, string assetPath, float volumeScale, bool loop)
    {
        SetEffectSoundVolumScale(volumeScale);
        PlayEffectSound2D(AssetBundleManager.Instance.LoadAudio(package, assetPath), loop);
    }

    public void StopMusic() => musicSource?.Stop();

    public void StopEffectSound(string clipName)
    {
        foreach (var source in audioSourceList)
        {
            if (source.isPlaying && source.clip != null && source.clip.name == clipName)
                source.Stop();
        }
    }

    public void StopEffectSound(AudioClip? clip)
    {
        if (clip != null)
            StopEffectSound(clip.name);
    }

    public void StopEffectSoundEx(string assetPath)
    {
        var file = assetPath[(assetPath.LastIndexOf('/') + 1)..];
        var dot = file.LastIndexOf('.');
        var clipName = dot < 0 ? file : file[..dot];
        var source = audioSourceList.FirstOrDefault(s => s.isPlaying && s.clip != null && s.clip.name == clipName);
        source?.Stop();
    }

    public void StopAllEffectSound()
    {
        foreach (var source in audioSourceList)
            source.Stop();
    }

    private IEnumerable<AudioSource> AllSources()
    {
        if (musicSource != null)
            yield return musicSource;
        foreach (var source in audioSourceList)
            yield return source;
    }

    public void Stop()
    {
        foreach (var source in AllSources())
            source.Stop();
    }

    public void Pause()
    {
        foreach (var source in AllSources())
            source.Pause();
    }

    public void UnPause()
    {
        foreach (var source in AllSources())
            source.UnPause();
    }

    public void SetMute(bool mute)
    {
        foreach (var source in AllSources())
            source.mute = mute;
    }

    public bool IsPlayingMusic() => musicSource != null && musicSource.isPlaying;

    public bool IsPlayingMusic(string clipName) =>
        IsPlayingMusic() && musicSource!.clip != null && musicSource.clip.name == clipName;

    public bool IsPlayingEffectSound(string clipName) =>
        audioSourceList.Any(s => s.isPlaying && s.clip != null && s.clip.name == clipName);

    // The store refuses a scale that is not a finite number, so it is written first: a refused scale
    // changes nothing.
    public void SetBGMVolumScale(float scale)
    {
        PlayerPrefs.SetFloat("bgmVolumScale", scale);
        musicVolumeScale = scale;
        if (musicSource != null)
            musicSource.volume = musicOn ? scale : 0f;
        PlayerPrefs.Save();
    }

    public void SetEffectSoundVolumScale(float scale)
    {
        PlayerPrefs.SetFloat("effVolumScale", scale);
        effectVolumeScale = scale;
        PlayerPrefs.Save();
    }

    public float GetBGMVolumScale() => musicVolumeScale;

    public float GetEffectSoundVolumScale() => effectVolumeScale;
}

/// <summary>An authored set of audio source settings.</summary>
public class SoundClip : Engine.Object
{
    public AudioClip? audioClip;
    public Engine.Audio.AudioMixerGroup? Output;
    public bool mute;
    public bool bypassEffects;
    public bool bypassListenerEffects;
    public bool bypassReverbZones;
    public bool playOnAwake;
    public bool loop;
    public int priority = 128;
    public float volume = 1f;
    public float pitch = 1f;
    public float StereoPan;
    public float spatialBlend;
    public float reverbZoneMix = 1f;
    public float dopplerLevel = 1f;
    public float spread;
    public AudioRolloffMode VolumeRolloff;
    public float minDistance = 1f;
    public float maxDistance = 500f;

    public void CopyFrom(AudioSource? source)
    {
        if (source == null || source.clip == null)
            return;
        audioClip = source.clip;
        Output = source.outputAudioMixerGroup;
        mute = source.mute;
        bypassEffects = source.bypassEffects;
        bypassListenerEffects = source.bypassListenerEffects;
        bypassReverbZones = source.bypassReverbZones;
        playOnAwake = source.playOnAwake;
        loop = source.loop;
        priority = source.priority;
        volume = source.volume;
        pitch = source.pitch;
        StereoPan = source.panStereo;
        spatialBlend = source.spatialBlend;
        reverbZoneMix = source.reverbZoneMix;
        dopplerLevel = source.dopplerLevel;
        spread = source.spread;
        VolumeRolloff = source.rolloffMode;
        minDistance = source.minDistance;
        maxDistance = source.maxDistance;
    }

    public void CopyTo(AudioSource? source)
    {
        if (source == null || audioClip == null)
            return;
        source.clip = audioClip;
        source.outputAudioMixerGroup = Output;
        source.mute = mute;
        source.bypassEffects = bypassEffects;
        source.bypassListenerEffects = bypassListenerEffects;
        source.bypassReverbZones = bypassReverbZones;
        source.playOnAwake = playOnAwake;
        source.loop = loop;
        source.priority = priority;
        source.volume = volume;
        source.pitch = pitch;
        source.panStereo = StereoPan;
        source.spatialBlend = spatialBlend;
        source.reverbZoneMix = reverbZoneMix;
        source.dopplerLevel = dopplerLevel;
        source.spread = spread;
        source.rolloffMode = VolumeRolloff;
        source.minDistance = minDistance;
        source.maxDistance = maxDistance;
    }
}
