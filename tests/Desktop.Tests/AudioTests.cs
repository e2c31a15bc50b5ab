/*
 * Checks sound from decoding to output. AudioDecodingTests feeds built WAV data, an Ogg fixture
 * and broken bytes to the decoder and to AudioClip. AudioSourceTests swaps the shared backend for
 * a silent one that runs on engine time, so playback is moved on by stepping frames.
 * AudioDeviceTests starts whole programs in child processes, with environment variables choosing
 * the OpenAL driver, and judges them by exit code, output and the recorded file.
 */
using System.Diagnostics;
using Engine;
using Engine.Audio;
using Engine.Desktop.Audio;

namespace Desktop.Tests;

public class AudioDecodingTests
{
    static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    /// <summary>A WAV file of one 440 Hz cycle pattern in the given encoding.</summary>
    static byte[] Wav(int format, int bits, int channels, int rate, int frames, bool extensible = false)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // Bytes per frame over all channels: 2 channels at 24 bits give 6.
        var block = channels * bits / 8;
        // The u8 literals go out as raw bytes with no length prefix. The RIFF size stays 0, so the
        // decoder has to manage without it.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        w.Write("LIST"u8); w.Write(3); w.Write("abc"u8); w.Write((byte)0); // odd-sized chunk with its pad byte
        w.Write("fmt "u8); w.Write(extensible ? 40 : 16);
        // 0xFFFE marks the extensible header; the real format code then moves to the sub-format
        // field written below.
        w.Write((ushort)(extensible ? 0xFFFE : format)); w.Write((ushort)channels); w.Write(rate);
        w.Write(rate * block); w.Write((ushort)block); w.Write((ushort)bits);
        if (extensible)
        {
            // The extension is 22 bytes long: 2 for the valid bits, 4 for the channel mask and 16
            // for the sub-format. With its own 2-byte length and the basic 16 bytes that makes the
            // chunk size of 40.
            w.Write((ushort)22); w.Write((ushort)bits); w.Write(0);
            // The format code fills the first two bytes of the 16-byte sub-format; the other 14
            // are left at zero.
            w.Write((ushort)format); w.Write(new byte[14]);
        }
        w.Write("data"u8); w.Write(frames * block);
        for (var f = 0; f < frames; f++)
        for (var c = 0; c < channels; c++)
        {
            // The second channel is the first with its sign turned, so mixed-up or merged channels
            // are noticed.
            var v = 0.5 * Math.Sin(2 * Math.PI * 440 * f / rate) * (c == 0 ? 1 : -1);
            switch (format, bits)
            {
                // 8-bit WAV samples are unsigned with silence at 128, unlike the signed wider
                // formats.
                case (1, 8): w.Write((byte)(128 + Math.Round(v * 127))); break;
                case (1, 16): w.Write((short)Math.Round(v * 32767)); break;
                // There is no 24-bit type to write, so the low three bytes go out one by one,
                // lowest first.
                case (1, 24): var s = (int)Math.Round(v * 8388607); w.Write((byte)s); w.Write((byte)(s >> 8)); w.Write((byte)(s >> 16)); break;
                case (1, 32): w.Write((int)Math.Round(v * int.MaxValue)); break;
                case (3, 32): w.Write((float)v); break;
            }
        }
        return ms.ToArray();
    }

    [Theory]
    [InlineData(1, 8, 1)]
    [InlineData(1, 16, 1)]
    [InlineData(1, 16, 2)]
    [InlineData(1, 24, 2)]
    [InlineData(1, 32, 1)]
    [InlineData(3, 32, 2)]
    public void Wav_encodings_decode_to_the_same_signal(int format, int bits, int channels)
    {
        // Both header forms must give the same samples, so each encoding is decoded once with the
        // plain header and once with the extensible one.
        foreach (var extensible in new[] { false, true })
        {
            var (samples, ch, rate) = AudioDecoder.Decode(Wav(format, bits, channels, 8000, 800, extensible));
            Assert.Equal(channels, ch);
            Assert.Equal(8000, rate);
            Assert.Equal(800 * channels, samples.Length);
            // Frame 5 of the sine, first channel, within the encoding's precision.
            var expected = 0.5 * Math.Sin(2 * Math.PI * 440 * 5 / 8000.0);
            // Frame 5 is 440 * 5 / 8000 = 0.275 of a cycle, so the expected value is about 0.494.
            // The margin of 0.01 leaves room for the coarse steps of 8-bit samples.
            Assert.InRange(samples[5 * channels], expected - 0.01, expected + 0.01);
            if (channels == 2) Assert.InRange(samples[5 * 2 + 1], -expected - 0.01, -expected + 0.01);
        }
    }

    [Fact]
    public void Ogg_vorbis_decodes_to_its_tone()
    {
        var (samples, channels, rate) = AudioDecoder.Decode(File.ReadAllBytes(Fixture("tone440.ogg")));
        Assert.Equal(1, channels);
        Assert.Equal(22050, rate);
        // The length may differ from half a second by a tenth, so the test does not depend on the
        // exact number of samples the encoder kept.
        Assert.InRange(samples.Length, 22050 * 0.45, 22050 * 0.55);
        // 440 Hz over ~0.5 s crosses zero about 440 times.
        var crossings = 0;
        // Counts the places where the sign changes between neighbours; zero counts as positive, so
        // passing through an exact zero is still one crossing.
        for (var i = 1; i < samples.Length; i++)
            if (samples[i - 1] < 0 != samples[i] < 0) crossings++;
        Assert.InRange(crossings, 400, 480);
    }

    /// <summary>
    /// The inputs fail at different stages: no known signature, a RIFF/WAVE header with no chunks
    /// behind it, and an Ogg signature followed by junk. Each must end in the same exception type,
    /// whichever reader meets it.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 0, 0, 0, 9, 9, 9 })]
    public void Bad_sound_data_is_refused_as_invalid(byte[] data)
    {
        Assert.Throws<InvalidDataException>(() => AudioDecoder.Decode(data));
    }

    [Fact]
    public void A_clip_from_a_file_is_named_after_its_base_name_and_bad_files_give_null()
    {
        // AudioClip decodes through this static delegate. The test sets it itself, so it does not
        // depend on a backend having been installed earlier.
        AudioClip.Decoder = AudioDecoder.Decode;
        var clip = AudioClip.FromFileBytes(File.ReadAllBytes(Fixture("tone440.ogg")), "Lobby/Audios/clickBtn_OK.ogg");
        Assert.NotNull(clip);
        Assert.Equal("clickBtn_OK", clip!.name);
        Assert.InRange(clip.length, 0.45f, 0.55f);
        Assert.Equal(22050, clip.frequency);

        var errors = new List<string>();
        // The callback is kept in a variable so that the finally block removes the same delegate;
        // the event is static and would otherwise go on calling it in later tests.
        Application.LogCallback log = (text, _, type) => { if (type == LogType.Error) errors.Add(text); };
        Application.logMessageReceived += log;
        try
        {
            Assert.Null(AudioClip.FromFileBytes(new byte[] { 1, 2, 3 }, "broken.wav"));
        }
        finally
        {
            Application.logMessageReceived -= log;
        }
        Assert.Contains(errors, e => e.Contains("broken.wav"));
    }

    [Fact]
    public void Clip_data_reads_and_writes_wrap_around_the_end()
    {
        // The clip has 4 samples and writing starts at 2: 0.1 and 0.2 fill places 2 and 3, then
        // 0.3 wraps to place 0. Place 1 is never written and stays 0.
        var clip = AudioClip.Create("c", 4, 1, 1000, false);
        Assert.True(clip.SetData(new[] { 0.1f, 0.2f, 0.3f }, 2));
        var back = new float[4];
        Assert.True(clip.GetData(back, 0));
        Assert.Equal(new[] { 0.3f, 0f, 0.1f, 0.2f }, back);
    }
}

public class AudioSourceTests : IDisposable
{
    /// <summary>
    /// Taken before the constructor replaces the shared backend, so that Dispose can restore it.
    /// </summary>
    readonly IAudioBackend _saved = AudioBackend.Current;

    public AudioSourceTests() => AudioBackend.Current = new SilentAudioBackend();

    public void Dispose() => AudioBackend.Current = _saved;

    /// <summary>
    /// Builds a silent mono clip at 1000 samples a second, so 0.5 s is 500 samples, and a source
    /// that does not start by itself. Tests therefore decide when playback begins.
    /// </summary>
    static AudioSource Source(float seconds, out AudioClip clip)
    {
        clip = AudioClip.FromSamples("beep", new float[(int)(1000 * seconds)], 1, 1000);
        var go = new GameObject("src");
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        return s;
    }

    [Fact]
    public void A_clip_plays_for_its_length_and_a_looping_one_keeps_playing()
    {
        var s = Source(0.5f, out _);
        Assert.False(s.isPlaying);
        s.Play();
        Assert.True(s.isPlaying);
        EngineLoop.RunFrames(20, 0.02f); // 0.4 s
        Assert.True(s.isPlaying);
        EngineLoop.RunFrames(10, 0.02f); // 0.6 s
        Assert.False(s.isPlaying);

        s.loop = true;
        s.Play();
        // 100 frames of 0.02 s are 2 s, four times the clip's length, so only looping can still be
        // playing.
        EngineLoop.RunFrames(100, 0.02f);
        Assert.True(s.isPlaying);
        s.Stop();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Giving_a_playing_source_another_clip_stops_it_until_played_again()
    {
        var s = Source(1f, out _);
        s.Play();
        s.clip = AudioClip.FromSamples("other", new float[2000], 1, 1000);
        Assert.False(s.isPlaying);
        s.Play();
        Assert.True(s.isPlaying);
        EngineLoop.RunFrames(30, 0.05f); // 1.5 s of a 2 s clip
        Assert.True(s.isPlaying);
        // Assigning the clip it already has is no change and must not interrupt playback.
        s.clip = s.clip;
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_goes_on_from_it()
    {
        var s = Source(1f, out _);
        s.Play();
        EngineLoop.RunFrames(10, 0.05f);
        s.Pause();
        Assert.False(s.isPlaying);
        var at = s.time;
        Assert.InRange(at, 0.45f, 0.55f);
        // The pause lasts 2 s, longer than the whole clip, so a position that kept moving would be
        // noticed.
        EngineLoop.RunFrames(40, 0.05f);
        Assert.Equal(at, s.time, 3);
        s.UnPause();
        Assert.True(s.isPlaying);
        // About 0.5 s of the clip is left after the pause; 0.6 s of frames is enough to reach its
        // end.
        EngineLoop.RunFrames(12, 0.05f);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Mute_keeps_playing_and_settings_are_stored_within_range()
    {
        var s = Source(1f, out _);
        s.mute = true;
        s.Play();
        Assert.True(s.isPlaying);
        // Values out of range are clamped, not refused: volume 2 becomes 1, pan -5 becomes -1 and
        // pitch 9 becomes 3. The others are in range and come back unchanged.
        s.volume = 2;
        s.panStereo = -5;
        s.pitch = 9;
        s.spatialBlend = 1;
        s.priority = 7;
        s.minDistance = 3;
        Assert.Equal((1f, -1f, 3f, 1f, 7, 3f), (s.volume, s.panStereo, s.pitch, s.spatialBlend, s.priority, s.minDistance));
    }

    [Fact]
    public void Play_on_awake_plays_when_enabled_and_disabling_stops()
    {
        var clip = AudioClip.FromSamples("x", new float[1000], 1, 1000);
        var go = new GameObject("p");
        // The object is switched off before the source is added; otherwise the source would wake
        // before it had a clip to play.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        Assert.False(s.isPlaying);
        go.SetActive(true);
        Assert.True(s.isPlaying);
        s.enabled = false;
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void One_shots_count_as_playing_and_a_destroyed_clip_plays_nothing()
    {
        var s = Source(0.2f, out var clip);
        // The source's own clip was never started, so isPlaying can be true only because of the
        // one-shot, and Stop has to end that as well.
        s.PlayOneShot(AudioClip.FromSamples("shot", new float[500], 1, 1000));
        Assert.True(s.isPlaying);
        s.Stop();
        Assert.False(s.isPlaying);
        // The source still refers to the destroyed clip, and Play must then do nothing.
        Engine.Object.DestroyImmediate(clip);
        s.Play();
        Assert.False(s.isPlaying);
    }
}

public class AudioDeviceTests
{
    /// <summary>
    /// Runs a program from the test's output folder and returns its exit code with standard output
    /// followed by standard error. Output is only available once the program has ended; after 60 s
    /// it is killed and the test fails with a TimeoutException.
    /// </summary>
    static (int code, string output) Run(string dll, IDictionary<string, string?> env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Lets SDL run without a display. The caller's variables are applied afterwards and can
        // override it.
        psi.Environment["SDL_VIDEODRIVER"] = "offscreen";
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs. If they were read only after the wait, a
        // full pipe could block the program and the wait would end in the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{dll} did not exit in 60 s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void Recorded_output_of_a_played_tone_is_not_silent()
    {
        var dir = Path.Combine(Path.GetTempPath(), "desktop-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var wav = Path.Combine(dir, "out.wav");
        var conf = Path.Combine(dir, "alsoft.conf");
        // The wave driver of OpenAL Soft writes the mixed sound to this file instead of a sound
        // card, so the test needs no hardware.
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={wav}\n");
        var passed = false;
        try
        {
            var (code, output) = Run("DesktopProbe.dll", new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "wave", ["ALSOFT_CONF"] = conf });
            Assert.True(code == 0, $"probe exit {code}: {output}");
            Assert.Contains("device", output);
            Assert.Contains("played", output);
            // The wave writer fixes its sizes only on close; read what it wrote.
            var (samples, channels, _) = WavReader.Read(File.ReadAllBytes(wav));
            // The root mean square measures loudness without positive and negative samples
            // cancelling out, as they would in a plain average. Max(1, ...) avoids a division by
            // zero: an empty recording gives 0 and fails as silent.
            double sum = 0;
            foreach (var v in samples) sum += v * v;
            var rms = Math.Sqrt(sum / Math.Max(1, samples.Length));
            Assert.True(channels >= 1);
            Assert.True(rms > 0.01, $"recorded output is silent (rms {rms})");
            passed = true;
        }
        finally
        {
            // The folder is removed only after success, so a failed run leaves its recording and
            // configuration to look at.
            if (passed) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_game_starts_muted_with_one_warning_when_no_device_opens()
    {
        var dir = Path.Combine(Path.GetTempPath(), "desktop-audio-" + Guid.NewGuid().ToString("N"));
        try
        {
            // No OpenAL output driver by that name exists, so no device can be opened.
            var (code, output) = Run("Launcher.dll", new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "no-such-driver" },
                "--frames", "3", "--data-dir", dir);
            Assert.True(code == 0, $"launcher exit {code}: {output}");
            // Counts the lines that carry the warning: none would mean the silence goes
            // unexplained, more than one that it is repeated.
            var warnings = output.Split('\n').Count(l => l.Contains(DesktopAudioBackend.NoDeviceWarning));
            Assert.Equal(1, warnings);
        }
        finally
        {
            // The test does not create this folder itself, so it may be missing if the launcher
            // fails early. Deleting it unchecked would then throw and hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
