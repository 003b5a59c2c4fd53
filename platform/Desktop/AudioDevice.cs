/*
 * Plays audio clips through Raylib for the desktop host. Open looks for a likely output, starts
 * the device and registers an instance as the engine's IAudioOutput only if the device reports
 * ready. Play converts a clip on first use and keeps the resulting sound for later plays and for
 * Stop. Close releases those sounds and the device, so it belongs after the last Play or Stop.
 */
using Raylib_cs;

namespace Squirm.Platform.Desktop;

/// <summary>The sound device of the desktop host; without a device every sound is silently skipped.</summary>
internal sealed unsafe class AudioDevice : IAudioOutput
{
    /// <summary>
    /// Keyed by clip instance, so two clips with equal samples get separate sounds; entries stay
    /// until Close.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private static AudioDevice? open;

    public static void Open(Engine engine)
    {
        // Opening the device on a machine with none makes the sound library print a page of errors; look first.
        if (!AnyOutputLikely())
        {
            Log.Info("audio: no output device, sounds are muted");
            return;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("audio: no output device, sounds are muted");
            return;
        }
        open = new AudioDevice();
        engine.SetService<IAudioOutput>(open);
    }

    /// <summary>Whether a sound card or a sound server is there to be opened.</summary>
    private static bool AnyOutputLikely()
    {
        // Other systems are not probed; there the ready check in Open decides.
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        if (Directory.Exists("/dev/snd") || Environment.GetEnvironmentVariable("PULSE_SERVER") is not null)
        {
            return true;
        }
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        // With a runtime directory of /run/user/1000, this looks for /run/user/1000/pulse/native,
        // then /run/user/1000/pipewire-0.
        return runtime is not null
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public static void Close()
    {
        if (open is null)
        {
            return;
        }
        // Sounds are unloaded while the device is still open, since their buffers belong to it.
        foreach (var s in open.sounds.Values)
        {
            Raylib.UnloadSound(s);
        }
        open.sounds.Clear();
        open = null;
        Raylib.CloseAudioDevice();
    }

    public bool Play(AudioClip clip, float volume)
    {
        if (!sounds.TryGetValue(clip, out var sound))
        {
            var pcm = new short[clip.Samples.Length];
            for (var i = 0; i < pcm.Length; i++)
            {
                // Clamping keeps the cast within 16 bits: 0.5 becomes 16383 (truncated), and 1.7
                // becomes 32767.
                pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
            }
            // The array is pinned only for the load, which copies the samples.
            fixed (short* p = pcm)
            {
                var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
                sound = Raylib.LoadSoundFromWave(wave);
            }
            sounds[clip] = sound;
        }
        // Each clip has one sound, so this volume also applies to a play still under way.
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
        return true;
    }

    public void Stop(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var sound))
        {
            Raylib.StopSound(sound);
        }
    }
}
