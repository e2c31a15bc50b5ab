/*
 * Checks the AudioManager singleton: its defaults, the settings it keeps in PlayerPrefs, how it
 * picks one of its twenty effect sources, and how effects and music are stopped. Clips are made in
 * memory, and the tests look at the manager's sources straight after a call, without running
 * engine frames, so a started clip still counts as playing. Switches and volume scales are
 * separate settings: switching off sets the volume to 0 and keeps the scale.
 */
using Engine;
using Launch;

namespace Assets.Tests;

public class AudioTests : AssetsTest
{
    /// <summary>
    /// The length is given in samples: 44100 * 2 makes 88200 for the default two seconds of mono
    /// sound.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 2f) => AudioClip.Create(name, (int)(44100 * seconds), 1, 44100, false);

    [Fact]
    public void First_run_uses_the_default_settings_and_builds_twenty_named_sources()
    {
        var mgr = AudioManager.Instance;
        Assert.Equal(1f, mgr.GetBGMVolumScale());
        Assert.Equal(0.5f, mgr.GetEffectSoundVolumScale());
        Assert.True(mgr.MusicOn);
        Assert.True(mgr.SoundOn);
        Assert.Equal(20, mgr.audioSourceList.Count);
        Assert.Equal("AudioSource:1", mgr.audioSourceList[0].gameObject.name);
        Assert.Equal("AudioSource:20", mgr.audioSourceList[19].gameObject.name);
        Assert.True(mgr.musicSource!.loop);
        Assert.All(mgr.audioSourceList, s => Assert.False(s.loop || s.playOnAwake));
    }

    [Fact]
    public void Switches_and_scales_are_stored_and_survive_a_new_manager()
    {
        var mgr = AudioManager.Instance;
        mgr.SetBGMVolumScale(0.8f);
        mgr.MusicOn = false;
        // The stored flag is inverted: it is 1 after music was switched off.
        Assert.Equal(1, PlayerPrefs.GetInt("bgmVolumOn"));
        Assert.Equal(0f, mgr.musicSource!.volume);
        mgr.MusicOn = true;
        // The scale outlived the mute, so switching on brings back 0.8.
        Assert.Equal(0.8f, mgr.musicSource.volume);
        mgr.SoundOn = false;
        Assert.All(mgr.audioSourceList, s => Assert.Equal(0f, s.volume));

        // Settings are written through at once, so a fresh manager reads them back from the store.
        Engine.Object.DestroyImmediate(mgr.gameObject);
        // The old manager was destroyed at once, so this access builds a new one, which has to
        // read the store.
        var again = AudioManager.Instance;
        Assert.NotSame(mgr, again);
        Assert.Equal(0.8f, again.GetBGMVolumScale());
        Assert.False(again.SoundOn);
    }

    [Fact]
    public void A_twenty_first_effect_takes_the_first_source_and_the_next_an_idle_one()
    {
        var mgr = AudioManager.Instance;
        for (var i = 0; i < 20; i++)
            mgr.PlayEffectSound2D(Clip("fx" + i), false);
        Assert.All(mgr.audioSourceList, s => Assert.True(s.isPlaying));
        mgr.PlayEffectSound2D(Clip("fx20"), false);
        // With no idle source left, the first in the list is taken over and its clip replaced.
        Assert.Equal("fx20", mgr.audioSourceList[0].clip!.name);
        mgr.audioSourceList[5].Stop();
        mgr.PlayEffectSound2D(Clip("fx21"), false);
        Assert.Equal("fx21", mgr.audioSourceList[5].clip!.name);
        // No assertion follows: the null clip passes if the call doesn't throw.
        mgr.PlayEffectSound2D((AudioClip?)null, false);
    }

    [Fact]
    public void Stopping_by_name_stops_all_and_by_path_stops_one()
    {
        var mgr = AudioManager.Instance;
        var click = Clip("click");
        mgr.PlayEffectSound2D(click, true);
        mgr.PlayEffectSound2D(click, true);
        mgr.StopEffectSoundEx("Lobby/Audios/click.ogg");
        // Folder and extension are dropped to get "click", and one of the two playing sources
        // stops; the next call, without an extension, stops the other.
        Assert.Equal(1, mgr.audioSourceList.Count(s => s.isPlaying));
        mgr.StopEffectSoundEx("Lobby/Audios/click");
        Assert.False(mgr.IsPlayingEffectSound("click"));
        mgr.PlayEffectSound2D(click, true);
        mgr.PlayEffectSound2D(click, true);
        mgr.StopEffectSound("click");
        Assert.False(mgr.IsPlayingEffectSound("click"));
    }

    [Fact]
    public void A_new_effect_scale_applies_to_the_next_effect_only()
    {
        var mgr = AudioManager.Instance;
        mgr.PlayEffectSound2D(Clip("loop"), true);
        mgr.SetEffectSoundVolumScale(0.2f);
        // The source already playing keeps the 0.5 it started with.
        Assert.Equal(0.5f, mgr.audioSourceList[0].volume);
        mgr.PlayEffectSound2D(Clip("next"), false);
        Assert.Equal(0.2f, mgr.audioSourceList[1].volume);
        Assert.Equal(0.2f, PlayerPrefs.GetFloat("effVolumScale"));
    }

    [Fact]
    public void Music_of_the_same_name_is_not_restarted_and_keeps_its_scale()
    {
        var mgr = AudioManager.Instance;
        mgr.PlayMusic(Clip("bgm"), 0.3f);
        // The last part of the path matches the playing clip's name, so clip and scale stay as
        // they are.
        mgr.PlayMusic("Audios/bgm");
        Assert.True(mgr.IsPlayingMusic("bgm"));
        Assert.Equal(0.3f, mgr.GetBGMVolumScale());
        mgr.Stop();
        Assert.False(mgr.IsPlayingMusic());
    }
}
