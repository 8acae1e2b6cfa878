/*
 * Adds the service objects to the scene's handles; each is null until code in this assembly
 * assigns it, although its type says otherwise, so read them only afterwards.
 */
using TugOfWool.Game.Services;

namespace TugOfWool.Game.Scene;

public sealed partial class SceneRefs
{
    public AdsManager AdsManager { get; internal set; } = null!;

    public CrossPromotionManager CrossPromotionManager { get; internal set; } = null!;

    public CrossPromotionVideoManager CrossPromotionVideoManager { get; internal set; } = null!;

    public NativeShare Share { get; internal set; } = null!;

    public ShareDialog ShareDialog { get; internal set; } = null!;

    public LinkNotice LinkNotice { get; internal set; } = null!;
}
