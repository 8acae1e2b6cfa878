using TugOfWool.Engine.Platform;
using TugOfWool.Engine.UI;

namespace TugOfWool.Game.Services;

/// <summary>A short line on screen when a store or promotion link could not be opened, besides the log line.</summary>
public sealed class LinkNotice : Behaviour
{
    public const string Message = "The link could not be opened";

    public GameObject notice = null!;
    public Text label = null!;
    public float showSeconds = 2.5f;

    private float _hideAt;

    protected override void Update()
    {
        if (Scene.Services.Get<ILinkOpener>() is ILinkFailureSource failures && failures.TryTakeFailure(out _))
        {
            // Several failures at once make one notice.
            while (failures.TryTakeFailure(out _))
            {
            }

            label.text = Message;
            notice.SetActive(true);
            _hideAt = Time.time + showSeconds;
        }
        else if (notice.activeSelf && Time.time >= _hideAt)
        {
            notice.SetActive(false);
        }
    }
}
