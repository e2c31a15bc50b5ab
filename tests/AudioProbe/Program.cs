using Engine;
using Engine.Desktop.Audio;

namespace AudioProbe;

/// <summary>
/// Plays a clip through the desktop audio backend and reports on stdout: "muted" or "device", then
/// "played" once the clip has run. Usage: AudioProbe [FILE] (no file: a generated 440 Hz tone, 0.5 s).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var backend = DesktopAudioBackend.Install();
        Console.WriteLine(backend.IsMuted ? "muted" : "device");
        var clip = args.Length > 0 ? AudioClip.FromFileBytes(File.ReadAllBytes(args[0]), args[0]) : Tone();
        if (clip == null) return 3;
        var source = new GameObject("probe").AddComponent<AudioSource>();
        source.clip = clip;
        source.Play();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(clip.length + 3);
        // The silent backend runs on engine time, the device on the wall clock: tick the engine as we wait.
        while (source.isPlaying && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
            EngineLoop.Tick(0.01f);
        }
        Console.WriteLine(source.isPlaying ? "still playing" : "played");
        return 0;
    }

    static AudioClip Tone()
    {
        const int rate = 22050;
        var samples = new float[rate / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / rate);
        return AudioClip.FromSamples("tone", samples, 1, rate);
    }
}
