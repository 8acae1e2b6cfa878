using Raylib_cs;
using TugOfWool.Assets.Audio;
using TugOfWool.Engine.Audio;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Desktop.Audio;

/// <summary>
/// Plays the synthesized clips through Raylib. One-shots rotate over a few aliases per clip so a
/// clip can overlap itself; a looping play streams the clip (seamless, and volume changes apply at
/// once). The whole mix goes through <see cref="MixBus"/>'s limiter. The same clip started again in the same or the
/// next frame (both sheep of a collision, both sides ready at once) is heard once: the copies would only double the
/// level of one sound. Without a playback device it says so once and goes silent.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>How many copies of one clip can sound at the same time.</summary>
    public const int VoicesPerClip = 4;

    // Frames per half of a stream's buffer. Raylib's default (1/30 s) runs dry after one slow frame, and a
    // stream that runs dry skips, which clicks; this rides out a stall of about 0.37 s. Volume is applied when
    // mixing, so changes stay immediate.
    private const int StreamBufferFrames = 16384;

    private readonly Log _log;
    private readonly SilentAudioBackend? _silent;
    private readonly Dictionary<string, RaylibClip?> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _clipSeconds = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, SourceVoice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<SourceVoice> _streaming = new();
    // Sources' clips that were replaced or stopped while still sounding: they ring out, then go.
    private readonly List<Sound> _ringing = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private long _frame;
    private bool _disposed;

    private readonly string? _streamFolder;

    /// <param name="log">Where the backend's problems go.</param>
    /// <param name="streamFolder">
    /// Where the music loops' WAV files are kept for their streams to read; null keeps them in memory.
    /// </param>
    public RaylibAudioBackend(Log log, string? streamFolder = null)
    {
        _log = log;
        _streamFolder = streamFolder;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            // Every call below becomes bookkeeping only: touching Raylib sounds without a device can crash.
            _silent = new SilentAudioBackend();
            _log.Warning("Audio: no playback device, the game runs without sound");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        MixBus.Attach();
    }

    /// <summary>True when there is no playback device and nothing is heard.</summary>
    public bool IsSilent => _silent is not null;

    /// <summary>
    /// Makes every synthesized clip, registers it in the catalogue with its real length and loads
    /// it into Raylib, so the first play does not stall. Call before the scene is built. Raylib
    /// keeps its own copies, so the synthesized samples are not kept (nor made at all when silent:
    /// the lengths are all that is needed then).
    /// </summary>
    /// <param name="audio">The scene's audio system, which gets a clip of each length.</param>
    /// <param name="rendered">The clips of <see cref="SoundSynth.RenderAll"/> when already made (in the background).</param>
    public void Preload(AudioSystem audio, short[][]? rendered = null)
    {
        var names = SoundSynth.ClipNames;

        // A later scene (an online match) reuses the first one's lengths and loaded sounds: no samples kept for it.
        short[][]? samples = rendered ?? (_clipSeconds.Count == names.Count ? null : SoundSynth.RenderAll());
        for (int i = 0; i < names.Count; i++)
        {
            float seconds = samples is null ? _clipSeconds[names[i]] : samples[i].Length / (float)SoundSynth.SampleRate;
            _clipSeconds[names[i]] = seconds;
            AudioClip clip = audio.Clip(names[i], seconds);
            if (!IsSilent)
            {
                Resolve(clip, samples?[i]);
            }
        }
    }

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        volume = Gain.Volume(volume);
        if (_silent is not null)
        {
            _silent.Play(source, clip, volume, loop);
            return;
        }
        if (!_voices.TryGetValue(source, out SourceVoice? voice))
        {
            voice = new SourceVoice(source);
            _voices[source] = voice;
        }
        Release(voice);
        RaylibClip? native = Resolve(clip);
        if (native is null)
        {
            return;
        }

        voice.Clip = native;
        if (loop)
        {
            // Only the music is made streamable up front; any other clip asked to loop gets its WAV now.
            if (!native.Streamable)
            {
                native.EnableStreaming(SoundSynth.Get(clip.name), _streamFolder, _log.Warning);
            }

            Music stream = native.OpenStream();
            if (!Raylib.IsMusicValid(stream))
            {
                WarnOnce("stream:" + clip.name, $"Audio: could not stream \"{clip.name}\"");
                return;
            }
            stream.Looping = true;
            Raylib.SetMusicVolume(stream, volume);
            Raylib.PlayMusicStream(stream);
            voice.Stream = stream;
            voice.HasStream = true;
            _streaming.Add(voice);
        }
        else
        {
            if (!NativeSound(native, clip.name))
            {
                return;
            }

            Sound alias = Raylib.LoadSoundAlias(native.Sound);
            // A doubled copy still plays, so the source reports it playing for as long as the clip lasts.
            voice.Muted = Doubles(native);
            Raylib.SetSoundVolume(alias, voice.Muted ? 0f : volume);
            Raylib.PlaySound(alias);
            voice.Alias = alias;
            voice.HasAlias = true;
        }
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        volume = Gain.Volume(volume);
        if (_silent is not null)
        {
            _silent.PlayOneShot(source, clip, volume);
            return;
        }
        RaylibClip? native = Resolve(clip);
        if (native is null || !NativeSound(native, clip.name) || Doubles(native))
        {
            return;
        }

        // A free voice if there is one, otherwise the one started longest ago.
        int count = native.Aliases.Length;
        int pick = native.NextVoice;
        for (int k = 0; k < count; k++)
        {
            int i = (native.NextVoice + k) % count;
            if (!Raylib.IsSoundPlaying(native.Aliases[i]))
            {
                pick = i;
                break;
            }
        }
        native.NextVoice = (pick + 1) % count;
        float sourceVolume = source.volume;
        native.Owners[pick] = new AudioSourceRef(source, sourceVolume > 0f ? volume / sourceVolume : 1f);
        Raylib.SetSoundVolume(native.Aliases[pick], volume);
        Raylib.PlaySound(native.Aliases[pick]);
    }

    /// <summary>
    /// Stops the source's own clip: a looping one at once, a one-shot clip lets go and rings out, as do the source's
    /// one-shots (cutting them would click).
    /// </summary>
    public void Stop(AudioSource source)
    {
        if (_silent is not null)
        {
            _silent.Stop(source);
            return;
        }
        if (_voices.Remove(source, out SourceVoice? voice))
        {
            Release(voice);
        }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        volume = Gain.Volume(volume);
        if (_silent is not null)
        {
            _silent.SetVolume(source, volume);
            return;
        }
        if (_voices.TryGetValue(source, out SourceVoice? voice))
        {
            if (voice.HasStream)
            {
                Raylib.SetMusicVolume(voice.Stream, volume);
            }

            if (voice.HasAlias)
            {
                Raylib.SetSoundVolume(voice.Alias, voice.Muted ? 0f : volume);
            }
        }
        foreach (RaylibClip? native in _clips.Values)
        {
            if (native is null)
            {
                continue;
            }

            for (int i = 0; i < native.Aliases.Length; i++)
            {
                AudioSourceRef owner = native.Owners[i];
                if (ReferenceEquals(owner.Source, source) && Raylib.IsSoundPlaying(native.Aliases[i]))
                {
                    Raylib.SetSoundVolume(native.Aliases[i], Gain.Volume(volume * owner.Scale));
                }
            }
        }
    }

    public bool IsPlaying(AudioSource source)
    {
        if (_silent is not null)
        {
            return _silent.IsPlaying(source);
        }

        if (!_voices.TryGetValue(source, out SourceVoice? voice))
        {
            return false;
        }

        if (voice.HasStream)
        {
            return Raylib.IsMusicStreamPlaying(voice.Stream);
        }

        return voice.HasAlias && Raylib.IsSoundPlaying(voice.Alias);
    }

    /// <summary>The WAV file on disk that the named clip's streams read, or null (kept in memory, or not streamable).</summary>
    public string? StreamFile(string clipName) => _clips.GetValueOrDefault(clipName)?.StreamFile;

    /// <summary>Keeps the looping streams fed; the host calls it once a frame.</summary>
    public void Update()
    {
        if (_silent is not null)
        {
            return;
        }

        _frame++;
        for (int i = 0; i < _streaming.Count; i++)
        {
            Raylib.UpdateMusicStream(_streaming[i].Stream);
        }

        for (int i = _ringing.Count - 1; i >= 0; i--)
        {
            if (!Raylib.IsSoundPlaying(_ringing[i]))
            {
                Raylib.UnloadSoundAlias(_ringing[i]);
                _ringing.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_silent is not null)
        {
            return;
        }

        foreach (SourceVoice voice in _voices.Values)
        {
            Release(voice);
        }

        _voices.Clear();
        foreach (Sound alias in _ringing)
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }
        _ringing.Clear();
        foreach (RaylibClip? native in _clips.Values)
        {
            native?.Dispose();
        }

        _clips.Clear();
        MixBus.Detach();
        Raylib.CloseAudioDevice();
    }

    /// <summary>Whether starting <paramref name="native"/> now would double a copy started this frame or the last.</summary>
    private bool Doubles(RaylibClip native)
    {
        if (_frame - native.LastStartFrame <= 1)
        {
            return true;
        }

        native.LastStartFrame = _frame;
        return false;
    }

    private void Release(SourceVoice voice)
    {
        if (voice.HasStream)
        {
            Raylib.StopMusicStream(voice.Stream);
            Raylib.UnloadMusicStream(voice.Stream);
            voice.HasStream = false;
            _streaming.Remove(voice);
        }
        if (voice.HasAlias)
        {
            // Cut off mid-sound it would click: the source lets it go and it rings out on its own.
            if (Raylib.IsSoundPlaying(voice.Alias))
            {
                _ringing.Add(voice.Alias);
            }
            else
            {
                Raylib.UnloadSoundAlias(voice.Alias);
            }
            voice.HasAlias = false;
        }
        voice.Muted = false;
        voice.Clip = null;
    }

    /// <summary>The Raylib side of a clip, made on first use from the synthesized samples.</summary>
    private RaylibClip? Resolve(AudioClip clip, short[]? samples = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_clips.TryGetValue(clip.name, out RaylibClip? native))
        {
            if (!SoundSynth.Exists(clip.name))
            {
                _log.Warning($"Audio: no sound named \"{clip.name}\"");
            }
            else
            {
                native = RaylibClip.Create(clip.name, samples ?? SoundSynth.Get(clip.name), VoicesPerClip, SoundSynth.IsLoop(clip.name), _streamFolder, _log.Warning);
                if (native is null)
                {
                    _log.Warning($"Audio: could not load the sound \"{clip.name}\"");
                }
            }
            _clips[clip.name] = native;
        }
        if (native is not null)
        {
            clip.Native = native;
        }

        return native;
    }

    /// <summary>The clip's sound for playing it through (a looping clip's is made at its first such play).</summary>
    private bool NativeSound(RaylibClip native, string name)
    {
        if (native.EnsureSound())
        {
            return true;
        }

        WarnOnce("sound:" + name, $"Audio: could not load the sound \"{name}\"");
        return false;
    }

    private void WarnOnce(string key, string text)
    {
        if (_warned.Add(key))
        {
            _log.Warning(text);
        }
    }
}
