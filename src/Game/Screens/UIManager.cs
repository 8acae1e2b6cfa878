namespace TugOfWool.Game.Screens;

/// <summary>The screen controller. Temporary form: publishes itself and records results until the screens are built.</summary>
public sealed partial class UIManager : Behaviour
{
#pragma warning disable CA2211
    public static UIManager? instance;
#pragma warning restore CA2211

    public int playerWinCount;
    public int EnemyWincount;

    /// <summary>Winner texts passed to <see cref="OnWin"/>, in order.</summary>
    public List<string> Results { get; } = new();

    protected override void Awake()
    {
        instance ??= this;
    }

    public void OnWin(string winner)
    {
        Results.Add(winner);
        Match.GameManager.currentState = Match.State.WIN;
    }
}
