/*
 * Checks what the player sees while an action is slow or fails. The share tests replace the
 * scene's picture source with one whose task the test completes by hand, press the button, then
 * run a frame so the scene can act on the result. The link test makes the address unacceptable and
 * follows the notice through game time until it disappears.
 */
using TugOfWool.Engine.Input;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;
using TugOfWool.Game.Screens;
using TugOfWool.Game.Tests.Screens;

namespace TugOfWool.Game.Tests.Services;

/// <summary>A share that takes a while shows its progress at once; a link that does not open says so on screen.</summary>
public sealed class SlowActionNoticeTests
{
    /// <summary>A window's picture source whose painting finishes only when the test says so.</summary>
    private sealed class SlowPictures : IPictureSource
    {
        /// <summary>
        /// Each asynchronous request gets this one task, so a single SetResult finishes them; a
        /// null result stands for a picture that could not be made.
        /// </summary>
        public TaskCompletionSource<PicturePixels?> Painting { get; } = new();

        /// <summary>
        /// Throws so that a share which paints synchronously fails the test instead of passing
        /// unnoticed.
        /// </summary>
        public byte[]? SpritePixels(Sprite sprite, out int width, out int height) => throw new InvalidOperationException("painted on the main thread");

        public Task<PicturePixels?> SpritePixelsAsync(Sprite sprite) => Painting.Task;

        public byte[]? CaptureScreen(out int width, out int height)
        {
            width = height = 0;
            return null;
        }
    }

    [Fact]
    public void Share_shows_its_progress_from_the_press_and_the_dialog_replaces_it_when_the_picture_is_ready()
    {
        using var f = new ScreensFixture();
        var slow = new SlowPictures();
        // Must come before the click, or the share would paint with the source already installed.
        f.Scene.Services.Set<IPictureSource>(slow);
        var dialog = f.Refs.ShareDialog;
        string path = f.Folder + "/screenshot.png";

        f.Click(nameof(UIManager.OnShare));
        Assert.True(dialog.preparing!.activeSelf);
        f.Step(0.5f);
        Assert.True(dialog.preparing.activeSelf);
        Assert.False(dialog.panel.activeSelf);
        Assert.False(File.Exists(path));

        // The back key waits with it rather than reaching home's quit dialog.
        f.Key(KeyCode.Escape);
        Assert.True(dialog.preparing.activeSelf);
        Assert.False(f.Active("QuitPanel"));

        // Four bytes for each of 16 x 16 pixels, 1024 in all, matching the size passed with them.
        var pixels = new byte[16 * 16 * 4];
        Array.Fill(pixels, (byte)200);
        slow.Painting.SetResult(new PicturePixels(pixels, 16, 16));
        f.Frame();
        Assert.True(dialog.panel.activeSelf);
        Assert.False(dialog.preparing.activeSelf);
        Assert.True(File.Exists(path));
        // The same two path lines as any share that writes its picture, so waiting adds no extra
        // ones.
        Assert.Equal(2, f.Log.Entries.Count(e => e.Key == LogLevel.Error && e.Value == path));
        Assert.Equal(1, dialog.ShareCount);
        f.AssertClean();
    }

    [Fact]
    public void A_share_whose_picture_cannot_be_made_takes_its_progress_away()
    {
        using var f = new ScreensFixture();
        var slow = new SlowPictures();
        f.Scene.Services.Set<IPictureSource>(slow);
        f.Click(nameof(UIManager.OnShare));
        slow.Painting.SetResult(null);
        f.Frame();
        Assert.False(f.Refs.ShareDialog.preparing!.activeSelf);
        Assert.False(f.Refs.ShareDialog.panel.activeSelf);
        Assert.Equal(1, f.LogCount(LogLevel.Error, "Share picture could not be read; nothing is shared"));
    }

    [Fact]
    public void A_link_that_cannot_be_opened_says_so_on_screen_for_a_moment()
    {
        using var f = new ScreensFixture();
        var notice = f.Refs.LinkNotice;
        // The control character gets the address refused, which leads to the warning and the
        // notice.
        f.Refs.UIManager.packageName = "bad\u0001name";
        f.Click(nameof(UIManager.OnRate));
        Assert.Contains(f.Log.Entries, e => e.Key == LogLevel.Warning && e.Value.StartsWith("Refusing to open unsafe URL ", StringComparison.Ordinal));
        Assert.True(notice.notice.activeSelf);
        Assert.Equal("The link could not be opened", notice.label.text);
        f.Step(2f);
        Assert.True(notice.notice.activeSelf);
        // The notice is still up after 2 s and gone after 2.6 s, so its time must end between the
        // two.
        f.Step(0.6f);
        Assert.False(notice.notice.activeSelf);

        // A link that opens shows nothing.
        f.Refs.UIManager.packageName = "com.tugofwool.game";
        f.Click(nameof(UIManager.OnRate));
        Assert.False(notice.notice.activeSelf);
        f.AssertClean();
    }
}
