using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using TugOfWool.Assets.Audio;

namespace TugOfWool.Desktop.Audio;

/// <summary>
/// Hooks the limiter onto Raylib's final mix. Raylib mixes in stereo floats and plays a centred mono sound at
/// 0.6875 of its level on each side; the make-up gain gives that back, so a clip comes out at the level it was
/// synthesized at and the volume sliders scale it from there.
/// </summary>
public static unsafe class MixBus
{
    /// <summary>Raylib's device channels (stereo, fixed when Raylib is built).</summary>
    public const int Channels = 2;

    /// <summary>Raylib's gain on each side for a sound at the centre pan.</summary>
    public const float CentrePanGain = 0.6875f;

    /// <summary>The loudest the mix may get: 2 dB below full scale.</summary>
    public static readonly float Ceiling = MathF.Pow(10f, -2f / 20f);

    private const float ReleaseSeconds = 0.15f;

    // One device per process, and Raylib calls the processor with its audio lock held.
    private static MixLimiter? _limiter;
    private static bool _attached;

    /// <summary>The limiter the device's mix goes through, as the game builds it (tests render through this one).</summary>
    public static MixLimiter CreateLimiter() => new(Channels, Ceiling, 1f / CentrePanGain, ReleaseSeconds, SoundSynth.SampleRate);

    internal static void Attach()
    {
        if (_attached)
        {
            return;
        }

        _limiter = CreateLimiter();
        Raylib.AttachAudioMixedProcessor(&Process);
        _attached = true;
    }

    internal static void Detach()
    {
        if (!_attached)
        {
            return;
        }

        Raylib.DetachAudioMixedProcessor(&Process);
        _attached = false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Process(void* buffer, uint frames)
    {
        // An exception must not cross into native code.
        try
        {
            _limiter?.Process(new Span<float>(buffer, checked((int)frames * Channels)));
        }
        catch (Exception)
        {
        }
    }
}
