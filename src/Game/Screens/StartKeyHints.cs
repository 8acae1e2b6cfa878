using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;

namespace TugOfWool.Game.Screens;

/// <summary>
/// Before play starts, each lane shows the key that sends a sheep up it (1 to 5 for the bottom side, 6 to 0 for the
/// top side in two-player games) and a small "Esc: pause" hint; all of it goes once play starts. Drawing only.
/// </summary>
public sealed class StartKeyHints : Behaviour
{
    /// <summary>How far inside the lane ends the keys sit, in world units from the screen's middle.</summary>
    public float keyHeight = 3.05f;

    public List<GameObject> roads = new();
    public List<RectTransform> bottomKeys = new();
    public List<RectTransform> topKeys = new();
    public GameObject escHint = null!;
    public Canvas canvas = null!;

    /// <summary>Online, each player taps 1 to 5 on their own side and nobody pauses: only the bottom keys show.</summary>
    public bool onlineMatch;

    protected override void Update()
    {
        bool armed = GameManager.currentState == State.START;
        bool twoPlayers = armed && !GameManager.currentType.NameContains("1") && !onlineMatch;
        escHint.SetActive(armed && !onlineMatch);
        Place(bottomKeys, armed, -keyHeight);
        Place(topKeys, twoPlayers, keyHeight);
    }

    private void Place(List<RectTransform> keys, bool show, float worldY)
    {
        var cam = Scene.MainCamera;
        float scale = canvas.ScaleFactor;
        for (int i = 0; i < keys.Count; i++)
        {
            var key = keys[i].gameObject;
            if (key.activeSelf != show)
            {
                key.SetActive(show);
            }

            if (!show || cam is null || scale <= 0f || i >= roads.Count)
            {
                continue;
            }

            // Follow the lane wherever the camera frames the field; the canvas is centred on the screen.
            var p = cam.WorldToScreenPoint(new Vector3(roads[i].transform.position.X, worldY, 0f));
            keys[i].anchoredPosition = new Vector2((p.X - Scene.Screen.width * 0.5f) / scale, (p.Y - Scene.Screen.height * 0.5f) / scale);
        }
    }
}
