using System.Net;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;
using TugOfWool.Game.Online;

namespace TugOfWool.Game.Screens;

/// <summary>
/// The online panel, opened from mode selection: host a family, join by address, by room code through the relay,
/// or a game heard on the LAN. While it waits it shows "Waiting for a player…" with Cancel; once both games agree,
/// the match is handed to the window (<see cref="TakeMatch"/>), which plays it in a scene of its own and comes back
/// here through <see cref="MatchEnded"/>.
/// </summary>
public sealed class OnlineMenu : Behaviour
{
    private const float HideDelay = 0.8f;

    /// <summary>The four families a host can choose, in the order of the host buttons.</summary>
    public static readonly string[] Families = { "NORMAL", "QUICKMATCH", "RESCUE", "CRAZY" };

    public GameObject onlinePanel = null!;
    public GameObject onlineWaitPanel = null!;
    public InputField onlineAddressField = null!;
    public InputField onlineRoomField = null!;
    public Text waitStatusText = null!;
    public Text waitAddressText = null!;
    public Text waitRoomText = null!;
    public Text waitButtonText = null!;
    public Text roomNote = null!;
    public GameObject homePanel = null!;
    public Text lanEmptyText = null!;
    public Button[] lanRows = Array.Empty<Button>();
    public Text[] lanRowTexts = Array.Empty<Text>();
    public GameObject selectModePanel = null!;

    /// <summary>The relay the room code goes through (command line or configuration); null when none is set.</summary>
    public IPEndPoint? relay;

    /// <summary>The LAN port games are announced and heard on; null (offline, headless) for no LAN discovery at all.</summary>
    public int? lanDiscoveryPort;

    private OnlineLobby? _lobby;
    private OnlineMatchStart? _ready;
    private bool _notice;
    private readonly List<(string Address, int Port)> _heard = new();
    private LanBrowser? _browser;
    private IReadOnlyList<LanGameInfo>? _shown;

    public OnlineLobby Lobby => _lobby ??= new OnlineLobby(Log);

    /// <summary>The match both games agreed on, once; the taker owns its link.</summary>
    public OnlineMatchStart? TakeMatch()
    {
        var m = _ready;
        _ready = null;
        return m;
    }

    protected override void Start()
    {
        roomNote.text = relay is null ? "Start the game with --relay ADDR:PORT to use room codes" : "Relay " + relay;
        lanEmptyText.text = lanDiscoveryPort is null ? "Games on the network are not listed offline" : "Listening for games…";
    }

    protected override void OnDestroy()
    {
        _lobby?.Dispose();
        StopListening();
    }

    protected override void Update()
    {
        ListLanGames();
        if (_lobby is null)
        {
            return;
        }

        _lobby.Poll();
        if (_lobby.State == OnlineLobby.Phase.Ready && _lobby.Match is { } match)
        {
            _ready = match;
            _lobby.Cancel();
            StopListening();
            onlineWaitPanel.SetActive(false);
            Log.Info("Online: the match starts");
            return;
        }

        if (onlineWaitPanel.activeSelf && !_notice)
        {
            Refresh();
        }

        if (Input.BackDown && onlinePanel.activeSelf)
        {
            if (onlineWaitPanel.activeSelf)
            {
                OnOnlineCancel();
            }
            else
            {
                OnOnlineBack();
            }
        }
    }

    /// <summary>The Online button of mode selection.</summary>
    public void OnOnline()
    {
        CancelInvoke(nameof(DisableOnline));
        onlinePanel.SetActive(true);
        onlinePanel.GetComponent<Animator>()?.SetTrigger("Enable");
        SoundManager.instance?.PlayClick();
    }

    public void OnOnlineBack()
    {
        Lobby.Cancel();
        onlineWaitPanel.SetActive(false);
        onlinePanel.GetComponent<Animator>()?.SetTrigger("Disable");
        Invoke(nameof(DisableOnline), HideDelay);
        SoundManager.instance?.PlayClick();
    }

    public void DisableOnline()
    {
        onlinePanel.SetActive(false);
        StopListening();
    }

    /// <summary>While the panel shows: the games heard on the LAN, a row each (another version's greyed out).</summary>
    private void ListLanGames()
    {
        if (lanDiscoveryPort is not int port || !onlinePanel.activeInHierarchy)
        {
            return;
        }

        _browser ??= new LanBrowser(port, Log);
        _browser.Poll();
        var games = _browser.Games;
        if (ReferenceEquals(games, _shown))
        {
            return;
        }

        _shown = games;
        _heard.Clear();
        for (int i = 0; i < lanRows.Length; i++)
        {
            bool shown = i < games.Count;
            lanRows[i].gameObject.SetActive(shown);
            if (!shown)
            {
                continue;
            }

            var game = games[i];
            _heard.Add((game.Address, game.Port));
            lanRowTexts[i].text = LogText.Escaped(game.HostName, 24) + " · " + FamilyName(game.Family) + (game.Joinable ? string.Empty : " (another version)");
            lanRows[i].interactable = game.Joinable;
        }

        lanEmptyText.gameObject.SetActive(games.Count == 0);
    }

    private static string FamilyName(string family) => family switch
    {
        "NORMAL" => "Normal",
        "QUICKMATCH" => "Quick Match",
        "RESCUE" => "Rescue",
        "CRAZY" => "Crazy",
        _ => "?",
    };

    private void StopListening()
    {
        _browser?.Dispose();
        _browser = null;
        _shown = null;
    }

    /// <summary>Hosts the family at <paramref name="family"/> of <see cref="Families"/>.</summary>
    public void OnOnlineHost(int family)
    {
        SoundManager.instance?.PlayClick();
        if (family < 0 || family >= Families.Length)
        {
            return;
        }

        Lobby.Host(OnlineConnect.TwoPlayerType(Families[family]), relay, System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue), lanDiscoveryPort: lanDiscoveryPort);
        ShowWait();
    }

    public void OnOnlineJoin()
    {
        SoundManager.instance?.PlayClick();
        Lobby.Join(onlineAddressField.text);
        ShowWait();
    }

    public void OnOnlineJoinRoom()
    {
        SoundManager.instance?.PlayClick();
        Lobby.JoinRoom(relay, onlineRoomField.text);
        ShowWait();
    }

    /// <summary>Joins a game heard on the LAN, by its address and port.</summary>
    public void JoinHeard(string address, int port)
    {
        SoundManager.instance?.PlayClick();
        Lobby.Join(address + ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ShowWait();
    }

    /// <summary>A row of the list of games heard on the LAN.</summary>
    public void OnOnlineJoinLan(int row)
    {
        if (row >= 0 && row < _heard.Count)
        {
            var game = _heard[row];
            JoinHeard(game.Address, game.Port);
        }
    }

    /// <summary>Cancel while waiting, or OK under a message.</summary>
    public void OnOnlineCancel()
    {
        SoundManager.instance?.PlayClick();
        Lobby.Cancel();
        _notice = false;
        onlineWaitPanel.SetActive(false);
    }

    /// <summary>
    /// The window is back from an online match: home, with the reason it ended early (such as "Connection lost")
    /// on top when there is one.
    /// </summary>
    public void MatchEnded(string? notice)
    {
        Lobby.Cancel();
        CancelInvoke(nameof(DisableOnline));
        onlinePanel.SetActive(false);
        selectModePanel.SetActive(false);
        homePanel.SetActive(true);
        if (notice is null)
        {
            onlineWaitPanel.SetActive(false);
            return;
        }

        _notice = true;
        onlineWaitPanel.SetActive(true);
        waitStatusText.text = notice;
        waitAddressText.text = "The match counts for nobody.";
        waitRoomText.text = string.Empty;
        waitButtonText.text = "OK";
    }

    private void ShowWait()
    {
        _notice = false;
        onlineWaitPanel.SetActive(true);
        Refresh();
    }

    private void Refresh()
    {
        var lobby = Lobby;
        waitStatusText.text = lobby.Status;
        waitAddressText.text = lobby.HostAddress is string at ? "Others join at " + at : string.Empty;
        waitRoomText.text = lobby.RoomCode is string code ? "Room code " + code : string.Empty;
        waitButtonText.text = lobby.State == OnlineLobby.Phase.Failed ? "OK" : "Cancel";
    }
}
