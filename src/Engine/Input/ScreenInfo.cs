namespace TugOfWool.Engine.Input;

/// <summary>The game's screen in pixels (the portrait view the game is drawn into).</summary>
public sealed class ScreenInfo
{
    public int width { get; set; } = 1080;

    public int height { get; set; } = 1920;

    public bool IsPortrait => height >= width;

    /// <summary>Set by the game to keep the display awake; the host applies it.</summary>
    public bool NeverSleep { get; private set; }

    public event Action? SleepTimeoutChanged;

    public void SetNeverSleep()
    {
        NeverSleep = true;
        SleepTimeoutChanged?.Invoke();
    }
}
