using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using TugOfWool.Assets.Audio;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Desktop.Audio;

/// <summary>
/// What the Raylib backend keeps for one clip: the base sound, a few aliases so a clip can sound
/// several times at once, and (for looping) the clip as a WAV file that music streams read from: on disk in the
/// stream folder when there is one (read a buffer at a time, it then holds no memory of the game's: the two music
/// loops are almost 6 MB), else in native memory. A clip made to loop (the music) gets its base sound only if it is
/// ever played once through: Raylib holds a sound as 32-bit stereo at the device's rate, about eight times the
/// WAV, and the music alone would take over twenty megabytes that way.
/// </summary>
internal sealed unsafe class RaylibClip : IDisposable
{
    private const int WavHeaderSize = 44;

    private byte* _wav;
    private int _wavSize;
    private string? _wavPath;
    private Action<string>? _warn;
    private Sound _sound;
    private bool _hasSound;
    private bool _soundFailed;

    private RaylibClip(string name, int voices)
    {
        Name = name;
        Owners = new AudioSourceRef[voices];
        Voices = voices;
    }

    public string Name { get; }

    /// <summary>The base sound; only after <see cref="EnsureSound"/> has returned true.</summary>
    public Sound Sound => _sound;

    /// <summary>The one-shot voices, used in turn; none until the base sound is loaded.</summary>
    public Sound[] Aliases { get; private set; } = [];

    /// <summary>Which source started each voice and how its volume relates to the source's.</summary>
    public AudioSourceRef[] Owners { get; }

    private int Voices { get; }

    /// <summary>Whether the base sound is loaded (a looping clip's only once it has been played through).</summary>
    public bool HasSound => _hasSound;

    public int NextVoice { get; set; }

    /// <summary>The backend frame in which this clip was last started audibly (long ago at first).</summary>
    public long LastStartFrame { get; set; } = long.MinValue / 2;

    /// <summary>
    /// Makes the Raylib sound for <paramref name="samples"/>, and for a clip that may loop the WAV its streams read
    /// (its sound waits until it is played through); null when Raylib refuses it. The clip keeps no reference to
    /// <paramref name="samples"/>.
    /// </summary>
    public static RaylibClip? Create(string name, short[] samples, int voices, bool streamable, string? streamFolder, Action<string>? warn = null)
    {
        var clip = new RaylibClip(name, voices);
        if (streamable)
        {
            clip.EnableStreaming(samples, streamFolder, warn);
            return clip;
        }

        Sound sound;
        fixed (short* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = SoundSynth.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // The sound gets its own copy of the samples.
            sound = Raylib.LoadSoundFromWave(wave);
        }

        return clip.Adopt(sound) ? clip : null;
    }

    /// <summary>Loads the base sound and its voices if they are not there yet; false when Raylib refuses it.</summary>
    public bool EnsureSound()
    {
        if (_hasSound || _soundFailed || !Streamable)
        {
            return _hasSound;
        }

        // A looping clip played through: its sound is made from the WAV its streams read.
        Wave wave;
        if (_wavPath is not null && StillOwnFile())
        {
            wave = Raylib.LoadWave(_wavPath);
        }
        else
        {
            fixed (byte* type = ".wav"u8)
            {
                wave = Raylib.LoadWaveFromMemory((sbyte*)type, _wav, _wavSize);
            }
        }

        Sound sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        _soundFailed = !Adopt(sound);
        return _hasSound;
    }

    private bool Adopt(Sound sound)
    {
        // Aliasing an invalid sound crashes inside Raylib.
        if (!Raylib.IsSoundValid(sound))
        {
            return false;
        }

        _sound = sound;
        var aliases = new Sound[Voices];
        for (int i = 0; i < aliases.Length; i++)
        {
            aliases[i] = Raylib.LoadSoundAlias(sound);
        }

        Aliases = aliases;
        _hasSound = true;
        return true;
    }

    /// <summary>Whether the WAV that streams read is there.</summary>
    public bool Streamable => _wav != null || _wavPath is not null;

    /// <summary>The WAV file that streams read, when it is on disk.</summary>
    public string? StreamFile => _wavPath;

    /// <summary>
    /// Makes the WAV that streams read, from the clip's samples (once): a file in <paramref name="folder"/> when given
    /// and writable, else in memory.
    /// </summary>
    public void EnableStreaming(short[] samples, string? folder, Action<string>? warn = null)
    {
        if (Streamable)
        {
            return;
        }

        _warn = warn;
        _wavPath = folder is not null && BitConverter.IsLittleEndian ? WavFile(folder, samples) : null;
        if (_wavPath is null)
        {
            BuildWav(samples);
        }
    }

    /// <summary>A fresh looping stream over this clip (invalid unless it is streamable); the caller unloads it.</summary>
    public Music OpenStream()
    {
        if (_wavPath is not null && StillOwnFile())
        {
            return Raylib.LoadMusicStream(_wavPath);
        }

        if (_wav == null)
        {
            return default;
        }

        fixed (byte* type = ".wav"u8)
        {
            return Raylib.LoadMusicStreamFromMemory((sbyte*)type, _wav, _wavSize);
        }
    }

    // The clip's WAV in the folder, written unless the same one is there (from an earlier start or another game
    // running); null when it cannot be written. A new file replaces the old in one rename, so a game reading it
    // meanwhile keeps the whole old one. Only a regular file is opened: a FIFO in its place would block the open
    // (before the first frame), and a link or a folder is not the game's to read or write through.
    private string? WavFile(string folder, short[] samples)
    {
        string path = Path.Combine(folder, Name + ".wav");
        Span<byte> header = stackalloc byte[WavHeaderSize];
        WriteHeader(header, samples.Length * sizeof(short));
        var data = MemoryMarshal.AsBytes(samples.AsSpan());
        try
        {
            bool regular = InputFile.IsOwnRegularFile(path, out bool exists, out string what);
            if (exists && !regular)
            {
                ClearSpecialFile(path, what);
                return null;
            }

            if (exists && SameFile(path, header, data))
            {
                return path;
            }

            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        string part = path + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".part";
        try
        {
            // Whatever an earlier run left under this name goes first (a FIFO would block even an open for writing);
            // a new file is then made, never one that is already there opened.
            File.Delete(part);
            using (var file = new FileStream(part, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                file.Write(header);
                file.Write(data);
            }

            File.Move(part, path, overwrite: true);
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A full disk or a file held open elsewhere: this game keeps its copy in memory instead.
            try
            {
                File.Delete(part);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Left for a later start to write over.
            }

            return null;
        }
    }

    /// <summary>
    /// Something other than a regular file under the clip's own name: the name is removed (the link, not what it
    /// points at; a folder only when empty) or, when it cannot be, left alone; either way once in the log, and this run
    /// keeps the music in memory.
    /// </summary>
    private void ClearSpecialFile(string path, string what)
    {
        string outcome;
        try
        {
            if (what == "a folder")
            {
                Directory.Delete(path, recursive: false);
            }
            else
            {
                File.Delete(path);
            }

            outcome = "removed it";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            outcome = "left it alone (" + ex.Message + ")";
        }

        _warn?.Invoke("Audio: the cached music file " + path + " is " + what + ", not a regular file; " + outcome + " and made the music in memory");
    }

    /// <summary>
    /// Whether the WAV on disk is still a regular file just before a stream or sound opens it by name; when something
    /// else has taken its place the clip goes over to memory (once, with a warning) instead of opening it.
    /// </summary>
    private bool StillOwnFile()
    {
        string path = _wavPath!;
        if (InputFile.IsOwnRegularFile(path, out bool exists, out string what))
        {
            return true;
        }

        _wavPath = null;
        if (exists)
        {
            ClearSpecialFile(path, what);
        }
        else
        {
            _warn?.Invoke("Audio: the cached music file " + path + " is gone; made the music in memory");
        }

        BuildWav(SoundSynth.Get(Name));
        return false;
    }

    private static bool SameFile(string path, ReadOnlySpan<byte> header, ReadOnlySpan<byte> data)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        if (file.Length != header.Length + data.Length)
        {
            return false;
        }

        Span<byte> chunk = stackalloc byte[16 * 1024];
        file.ReadExactly(chunk[..header.Length]);
        if (!chunk[..header.Length].SequenceEqual(header))
        {
            return false;
        }

        for (int at = 0; at < data.Length; at += chunk.Length)
        {
            int n = Math.Min(chunk.Length, data.Length - at);
            file.ReadExactly(chunk[..n]);
            if (!chunk[..n].SequenceEqual(data.Slice(at, n)))
            {
                return false;
            }
        }

        return true;
    }

    // Music streams decode straight from this memory, so it lives as long as the clip.
    private void BuildWav(short[] samples)
    {
        int dataBytes = samples.Length * sizeof(short);
        _wavSize = WavHeaderSize + dataBytes;
        _wav = (byte*)NativeMemory.Alloc((nuint)_wavSize);
        var span = new Span<byte>(_wav, _wavSize);
        WriteHeader(span, dataBytes);
        MemoryMarshal.AsBytes(samples.AsSpan()).CopyTo(span[WavHeaderSize..]);
        if (!BitConverter.IsLittleEndian)
        {
            for (int i = WavHeaderSize; i + 1 < _wavSize; i += 2)
            {
                (span[i], span[i + 1]) = (span[i + 1], span[i]);
            }
        }
    }

    // A 16-bit mono PCM header at the synthesizer's rate.
    private static void WriteHeader(Span<byte> span, int dataBytes)
    {
        int size = WavHeaderSize + dataBytes;
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], size - 8);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SoundSynth.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SoundSynth.SampleRate * sizeof(short));
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], sizeof(short));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
    }

    /// <summary>Frees everything; streams opened from this clip must be unloaded first.</summary>
    public void Dispose()
    {
        for (int i = 0; i < Aliases.Length; i++)
        {
            Raylib.StopSound(Aliases[i]);
            Raylib.UnloadSoundAlias(Aliases[i]);
        }
        Aliases = [];
        if (_hasSound)
        {
            Raylib.UnloadSound(_sound);
            _hasSound = false;
        }
        if (_wav != null)
        {
            NativeMemory.Free(_wav);
            _wav = null;
        }
    }
}
