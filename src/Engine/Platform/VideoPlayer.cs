using System.Diagnostics;

namespace TugOfWool.Engine.Platform;

/// <summary>
/// Plays a video file into a render target: an ffmpeg process decodes RGBA frames on a background thread into
/// reused buffers, and the frame step picks the frame to show from the elapsed time. Without ffmpeg nothing
/// plays, and that is said once in the log. A file that ends without giving one frame is not started again:
/// <see cref="NoFrame"/> says so instead, so a bad file cannot keep ffmpeg restarting.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private static bool _missingLogged;
    private readonly object _gate = new();
    private Process? _process;
    private Thread? _reader;
    private byte[]? _latest;
    private int _latestIndex = -1;
    private int _shownIndex = -1;
    private volatile bool _stopping;
    private float _elapsed;
    private int _frameBytes;

    public int Width { get; set; } = 320;

    public int Height { get; set; } = 240;

    public int Fps { get; set; } = 15;

    public bool isLooping { get; set; } = true;

    /// <summary>A file address ("file://" + path) or a plain path.</summary>
    public string url { get; set; } = string.Empty;

    /// <summary>The picture the frames go into.</summary>
    public Sprite? targetTexture { get; set; }

    public bool isPlaying { get; private set; }

    /// <summary>The ffmpeg to run; null finds it on PATH.</summary>
    public string? ffmpegPath { get; set; }

    /// <summary>Raised with the file's path when a playback ended before its first frame; nothing restarts it.</summary>
    public event Action<string>? NoFrame;

    private bool _playWhenEnabled;
    private string _playingPath = string.Empty;

    /// <summary>Frames that reached the render target since the last <see cref="Play"/>.</summary>
    public int FramesShown { get; private set; }

    public void Play()
    {
        Stop();
        if (!gameObject.activeInHierarchy)
        {
            // Nobody sees a hidden player: decode only once it is shown.
            _playWhenEnabled = true;
            return;
        }

        string path = url.StartsWith("file://", StringComparison.Ordinal) ? url["file://".Length..] : url;
        var ffmpeg = ffmpegPath ?? FfmpegLocator.Find();
        if (ffmpeg is null)
        {
            if (!_missingLogged)
            {
                _missingLogged = true;
                Log.Info("ffmpeg was not found: promotion videos cannot play, icons are shown instead");
            }

            return;
        }

        if (!File.Exists(path))
        {
            Log.Warning("Video file not found: " + path);
            return;
        }

        _frameBytes = Width * Height * 4;
        var psi = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-nostdin", "-loglevel", "error", "-i", path, "-an", "-vf", $"fps={Fps},scale={Width}:{Height}", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" })
        {
            psi.ArgumentList.Add(a);
        }

        try
        {
            _process = Process.Start(psi);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("Could not start ffmpeg: " + ex.Message);
            return;
        }

        if (_process is null)
        {
            return;
        }

        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
        _stopping = false;
        _latestIndex = -1;
        _shownIndex = -1;
        _elapsed = 0f;
        FramesShown = 0;
        _playingPath = path;
        isPlaying = true;
        var proc = _process;
        _reader = new Thread(() => ReadFrames(proc)) { IsBackground = true, Name = "video-frames" };
        _reader.Start();
    }

    private void ReadFrames(Process proc)
    {
        var stream = proc.StandardOutput.BaseStream;
        var spare = new byte[_frameBytes];
        int index = 0;
        try
        {
            while (!_stopping)
            {
                int got = 0;
                while (got < _frameBytes)
                {
                    int n = stream.Read(spare, got, _frameBytes - got);
                    if (n <= 0)
                    {
                        return;
                    }

                    got += n;
                }

                lock (_gate)
                {
                    (_latest, spare) = (spare, _latest ?? new byte[_frameBytes]);
                    _latestIndex = index++;
                }

                // Pace decoding to playback: ffmpeg runs far ahead of real time otherwise.
                while (!_stopping && _latestIndex > _shownIndex + 1)
                {
                    Thread.Sleep(5);
                }
            }
        }
        catch (IOException)
        {
            // The pipe closed under us: playback was stopped.
        }
        catch (ObjectDisposedException)
        {
        }
        finally
        {
            lock (_gate)
            {
                _readerDone = true;
            }
        }
    }

    private bool _readerDone;

    protected internal override void Update()
    {
        if (!isPlaying)
        {
            return;
        }

        _elapsed += Time.deltaTime;
        int wanted = (int)(_elapsed * Fps);
        bool finished = false;
        lock (_gate)
        {
            if (_latest is not null && _latestIndex > _shownIndex && _latestIndex <= wanted + 1)
            {
                _shownIndex = _latestIndex;
                if (targetTexture is not null)
                {
                    if (targetTexture.Pixels is null || targetTexture.Pixels.Length != _frameBytes)
                    {
                        targetTexture.Pixels = new byte[_frameBytes];
                        targetTexture.Resize(Width, Height);
                    }

                    Buffer.BlockCopy(_latest, 0, targetTexture.Pixels, 0, _frameBytes);
                    targetTexture.Version++;
                }

                FramesShown++;
            }

            finished = _readerDone && _latestIndex == _shownIndex;
        }

        if (finished)
        {
            if (FramesShown == 0)
            {
                string path = _playingPath;
                Stop();
                NoFrame?.Invoke(path);
            }
            else if (isLooping)
            {
                Play();
            }
            else
            {
                Stop();
            }
        }
    }

    public void Stop()
    {
        _playWhenEnabled = false;
        isPlaying = false;
        _stopping = true;
        var p = _process;
        _process = null;
        if (p is not null)
        {
            try
            {
                if (!p.HasExited)
                {
                    p.Kill(entireProcessTree: true);
                }

                p.WaitForExit(2000);
            }
            catch (InvalidOperationException)
            {
            }
            finally
            {
                p.Dispose();
            }
        }

        _reader?.Join(1000);
        _reader = null;
        lock (_gate)
        {
            _readerDone = false;
        }
    }

    protected internal override void OnEnable()
    {
        if (_playWhenEnabled)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();
}
