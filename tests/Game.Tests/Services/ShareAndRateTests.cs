/*
 * Drives the share and rate actions of a game built by GameFixture and checks what they leave
 * behind: picture files in the fixture's folder, log entries, sound events and the last values the
 * share dialog received. Sharing reuses a picture that already exists, so each test starts from a
 * new fixture and the order of calls inside it decides how many path lines are logged.
 */
using TugOfWool.Engine.Platform;
using TugOfWool.Game.Tests.Gameplay;

namespace TugOfWool.Game.Tests.Services;

public class ShareAndRateTests
{
    private const string Text =
        "I like this amazing game,you should also try this game\n\n"
        + "Android : https://play.google.com/store/apps/details?id=com.tugofwool.game\n\n"
        + "iOS : https://apps.apple.com/app/id1234567890?action=write-review";

    /// <summary>
    /// Counts only Error entries whose text is exactly the path; a share that writes the picture
    /// adds two, one that reuses it adds one.
    /// </summary>
    private static int PathLines(GameFixture f, string path) =>
        f.Log.Entries.Count(e => e.Key == LogLevel.Error && e.Value == path);

    [Fact]
    public void The_first_share_writes_the_picture_and_logs_its_path_twice_the_second_reuses_it()
    {
        using var f = new GameFixture();
        string path = f.Folder + "/screenshot.png";
        int sounds = f.Audio.Events.Count;

        f.Refs.UIManager.OnShare();
        Assert.True(File.Exists(path));
        Assert.Equal(2, PathLines(f, path));
        var dialog = f.Refs.ShareDialog;
        Assert.Equal(1, dialog.ShareCount);
        Assert.Equal(Text, dialog.LastText);
        Assert.Equal(path, dialog.LastFile);
        Assert.Equal("image/png", dialog.LastMimeType);
        Assert.True(dialog.panel.activeSelf);
        // Sharing adds no sound event, while rating adds one click.
        Assert.Equal(sounds, f.Audio.Events.Count);

        // An unchanged write time shows that the second share left the file alone; its existence
        // would not.
        var written = File.GetLastWriteTimeUtc(path);
        f.Refs.UIManager.OnShare();
        Assert.Equal(3, PathLines(f, path));
        Assert.Equal(written, File.GetLastWriteTimeUtc(path));
        Assert.Equal(2, dialog.ShareCount);
        Assert.Empty(f.Scene.Exceptions);
    }

    [Fact]
    public void Clearing_the_saved_pictures_makes_the_next_share_write_the_picture_again()
    {
        using var f = new GameFixture();
        string path = f.Folder + "/screenshot.png";
        f.Refs.UIManager.OnShare();
        // A picture that no share made goes too, while settings.json in the same folder must
        // survive.
        File.WriteAllBytes(f.Folder + "/old_capture.png", new byte[] { 1, 2, 3 });
        f.Refs.Share.ClearSavedScreenshots();
        Assert.Empty(Directory.GetFiles(f.Folder, "*.png"));
        Assert.True(File.Exists(Path.Combine(f.Folder, "settings.json")));

        f.Refs.UIManager.OnShare();
        Assert.True(File.Exists(path));
        // Two writing shares at two lines each give 4; a reused picture would have given 3.
        Assert.Equal(4, PathLines(f, path));
    }

    [Fact]
    public void The_share_text_ends_with_the_review_address_and_no_line_feed()
    {
        using var f = new GameFixture();
        string text = f.Refs.UIManager.ShareText;
        Assert.Equal(Text, text);
        Assert.EndsWith("?action=write-review", text);
    }

    [Fact]
    public void Rate_opens_the_store_page_and_then_plays_the_click()
    {
        using var f = new GameFixture();
        int before = f.Audio.Events.Count(e => e.Clip == "click");
        f.Refs.UIManager.OnRate();
        Assert.True(f.Log.ContainsExact(LogLevel.Info, "Open URL https://play.google.com/store/apps/details?id=com.tugofwool.game"));
        Assert.Equal(before + 1, f.Audio.Events.Count(e => e.Clip == "click"));
    }

    [Fact]
    public void A_captured_screen_is_saved_under_a_dated_name_and_shared_with_its_own_texts()
    {
        using var f = new GameFixture();
        f.Refs.Share.Screenshot();
        f.Frame();
        var dialog = f.Refs.ShareDialog;
        Assert.Equal(1, dialog.ShareCount);
        Assert.Equal("Test subject.", dialog.LastSubject);
        Assert.Equal("Select sharing app", dialog.LastChooserTitle);
        Assert.Equal("Test text", dialog.LastText);
        // Only the layout of the digits is checked, so the test does not depend on the clock.
        Assert.Matches(@"/\d\d-\d\d-\d{4}_\d\d:\d\d:\d\d_screenshot\.png$", dialog.LastFile);
        Assert.True(File.Exists(dialog.LastFile));
    }
}
