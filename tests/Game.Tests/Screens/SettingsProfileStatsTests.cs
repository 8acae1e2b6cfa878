/*
 * Covers the settings card, the profile editor with its avatar picker, and the statistics screen,
 * checking what they show against what the settings store holds. A test can fill the store through
 * the fixture's preset, works the real buttons, sliders and text fields, then reads the values
 * back from the store or through Data. Volumes, sex and avatar are stored the moment they change,
 * while the name is stored only on save. Closing a panel takes time, so a Step follows before the
 * test checks that it is gone.
 */
using TugOfWool.Engine.Input;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;
using TugOfWool.Game.Screens;

namespace TugOfWool.Game.Tests.Screens;

/// <summary>Settings, the profile editor and the statistics screen, all stored through the settings store.</summary>
public sealed class SettingsProfileStatsTests
{
    /// <summary>
    /// Null means the key is not written at all, which must show as full volume; 0.3 and 0.7 must
    /// come back unchanged and not swapped.
    /// </summary>
    [Theory]
    [InlineData(null, null, 1f, 1f)]
    [InlineData(0.3f, 0.7f, 0.3f, 0.7f)]
    public void Settings_open_on_the_stored_volumes(float? music, float? sound, float shownMusic, float shownSound)
    {
        using var f = new ScreensFixture(preset: s =>
        {
            // Matches only when a value was given, so the null case leaves the key missing instead
            // of storing zero.
            if (music is { } m)
            {
                s.SetFloat("MUSIC", m);
            }

            if (sound is { } v)
            {
                s.SetFloat("SOUND", v);
            }
        });
        f.Click(nameof(UIManager.OnClickSetting));
        Assert.True(f.Active("settingPanel"));
        Assert.Equal(shownMusic, f.Ui.musicSlider.value, 5);
        Assert.Equal(shownSound, f.Ui.soundSlider.value, 5);
    }

    [Fact]
    public void The_sliders_store_music_and_sound_as_they_move_and_the_volumes_follow()
    {
        using var f = new ScreensFixture();
        f.Click(nameof(UIManager.OnClickSetting));
        // Ends on zero on purpose: a stored 0 must be kept as silence and not be taken for a
        // missing value. The -1 default tells the two apart.
        foreach (float v in new[] { 0.8f, 0.35f, 0f })
        {
            f.Slide("musicSlider", v);
            Assert.Equal(v, f.Store.GetFloat("MUSIC", -1f), 5);
            Assert.Equal(v, f.Refs.SoundManager.bgAu.volume, 5);
        }

        f.Slide("soundSlider", 0f);
        Assert.Equal(0f, f.Store.GetFloat("SOUND", -1f));
        f.Audio.Events.Clear();
        f.Click(nameof(UIManager.OnSettingBack));
        var click = Assert.Single(f.Audio.Events, e => e.Clip == "click");
        // The click is still played when sound is off, only at volume 0, so the event exists and
        // its volume is what is checked.
        Assert.Equal(0f, click.Volume);
        f.Step(0.75f);
        Assert.False(f.Active("settingPanel"));
        Assert.True(f.Ui.canEscape);
    }

    [Fact]
    public void The_profile_editor_shows_the_profile_and_saving_an_empty_name_stores_an_empty_name()
    {
        using var f = new ScreensFixture(preset: s =>
        {
            s.SetString("PLAYER_NAME", "Ada");
            s.SetString("PLAYER_SEX", "Female");
            s.SetInt("PLAYER_IMAGE_ID", 10);
        });
        f.Click(nameof(UIManager.OnClickProfileSetting));
        Assert.Equal("Ada", f.Ui.nameInput.text);
        // Exactly one of the two buttons carries its selected sprite: Female stored gives male_dis
        // with female_sel.
        Assert.Equal("male_dis", f.Ui.maleImg.sprite!.name);
        Assert.Equal("female_sel", f.Ui.femaleImg.sprite!.name);
        // The stored image id is an index into opponentSprites, so the player and the opponents
        // share one set of avatars.
        Assert.Same(f.Refs.GameManager.opponentSprites[10], f.Ui.playerMainImageSetting.sprite);
        Assert.True(f.Log.ContainsExact(LogLevel.Error, "10"));
        f.Type("nameInput", string.Empty);
        f.Audio.Events.Clear();
        f.Click(nameof(UIManager.OnSaveEditProfile));
        Assert.Equal(2, f.Audio.Events.Count(e => e.Clip == "click"));
        // The key must still exist, so saving an empty name writes it over "Ada" and does not
        // remove the entry.
        Assert.True(f.Store.HasKey("PLAYER_NAME"));
        Assert.Equal(string.Empty, Data.PlayerName);
        f.Step(0.55f);
        Assert.False(f.Active("EditProfilePanel"));
        Assert.True(f.Ui.canEscape);
    }

    [Fact]
    public void Sex_and_avatar_are_stored_when_chosen_and_back_keeps_them_but_drops_an_unsaved_name()
    {
        using var f = new ScreensFixture(preset: s => s.SetString("PLAYER_NAME", "Ada"));
        f.Click(nameof(UIManager.OnClickProfileSetting));
        f.Click(nameof(UIManager.OnEditProfileFemale));
        // Stored by the tap itself, with no save in between; this is why going back later keeps
        // the sex and the avatar.
        Assert.Equal("Female", f.Store.GetString("PLAYER_SEX"));
        Assert.Equal(("male_dis", "female_sel"), (f.Ui.maleImg.sprite!.name, f.Ui.femaleImg.sprite!.name));
        f.Click(nameof(UIManager.OnEditProfileMale));
        Assert.Equal("Male", f.Store.GetString("PLAYER_SEX"));
        Assert.Equal(("male_sel", "female_dis"), (f.Ui.maleImg.sprite!.name, f.Ui.femaleImg.sprite!.name));

        f.Click(nameof(UIManager.OnClickPickImage));
        Assert.True(f.Log.ContainsExact(LogLevel.Error, "232323232"));
        var dim = f.Ui.SelectProfileScreen.GetComponent<Image>()!;
        Assert.True(dim.enabled);
        Assert.Equal(new Color(0f, 0f, 0f, 0.3f), dim.color);
        f.Step(0.5f);
        var grid = f.Ui.SelectProfileScreen.transform.GetChild(0).gameObject.GetComponent<RectTransform>()!;
        // Zero decimals of precision, so the opening animation may end slightly off: 279.8 rounds
        // to 280 and passes.
        Assert.Equal(280f, grid.sizeDelta.Y, 0);
        // All avatar buttons share this handler, so the argument selects the one for image 13.
        f.Click(nameof(UIManager.OnSelectCurrentProfile), 13);
        Assert.Equal(13, f.Store.GetInt("PLAYER_IMAGE_ID"));
        // The flag drops at once while the picture is still closing; the dimming and the grid's
        // height are only checked after the wait.
        Assert.False(f.Ui.isSelectImgEnable);
        f.Step(1.5f);
        Assert.False(dim.enabled);
        Assert.True(grid.sizeDelta.Y < 1f);

        f.Type("nameInput", "Not saved");
        f.Click(nameof(UIManager.OnBackEditProfile));
        f.Step(0.6f);
        // Sex and avatar were stored as they were chosen, but the typed name lived only in the
        // text field, so the old one remains.
        Assert.Equal("Ada", Data.PlayerName);
        Assert.Equal(13, Data.PlayerImageId);
        Assert.Equal("Male", Data.PlayerSex);
    }

    [Fact]
    public void With_the_picker_open_save_stores_the_name_and_back_only_close_the_picker()
    {
        using var f = new ScreensFixture();
        f.Click(nameof(UIManager.OnClickProfileSetting));
        f.Click(nameof(UIManager.OnClickPickImage));
        f.Type("nameInput", "Kim");
        f.Click(nameof(UIManager.OnSaveEditProfile));
        Assert.Equal("Kim", f.Store.GetString("PLAYER_NAME"));
        Assert.False(f.Ui.isSelectImgEnable);
        // Without the picker, saving closes the editor within 0.55 s. After 0.6 s it must still be
        // open, which shows that this press closed only the picker.
        f.Step(0.6f);
        Assert.True(f.Active("EditProfilePanel"));

        f.Click(nameof(UIManager.OnClickPickImage));
        f.Key(KeyCode.Escape);
        Assert.False(f.Ui.isSelectImgEnable);
        f.Step(0.6f);
        Assert.True(f.Active("EditProfilePanel"));
        // With the picker gone, the same key now closes the editor itself.
        f.Key(KeyCode.Escape);
        f.Step(0.6f);
        Assert.False(f.Active("EditProfilePanel"));
    }

    /// <summary>
    /// Reads the table row by row: played, won and lost of one mode family, then the next. A cell's
    /// index is family * 3 + column, so the games won in the third family are at 2 * 3 + 1 = 7.
    /// </summary>
    private static string[] Grid(ScreensFixture f)
    {
        var s = f.Refs.StatisticsScreen;
        var cells = new List<string>();
        for (int family = 0; family < 4; family++)
        {
            foreach (var col in new[] { s.textPlayed, s.textWon, s.textLost })
            {
                cells.Add(col.transform.GetChild(family).gameObject.GetComponent<Text>()!.text);
            }
        }

        return cells.ToArray();
    }

    [Fact]
    public void Statistics_read_the_records_each_time_they_open_and_close_once_on_two_backs()
    {
        using var f = new ScreensFixture();
        f.Click(nameof(UIManager.OnClickStatisticks));
        Assert.All(Grid(f), c => Assert.Equal("0", c));
        f.Click(nameof(StatisticsScreen.Back));
        // A second back, called directly while the panel is already closing, followed by the key
        // as a third. Together they may fire the closing animation only once.
        typeof(StatisticsScreen).GetMethod(nameof(StatisticsScreen.Back))!.Invoke(f.Refs.StatisticsScreen, null);
        f.Key(KeyCode.Escape);
        Assert.Equal(1, f.Ui.statisticksPanel.GetComponent<Animator>()!.FiredTriggers.Count(t => t == "Disable"));
        f.Step(1.1f);
        Assert.False(f.Active("statisticksPanel"));

        (GameType Type, string Winner)[] results =
        {
            (GameType.NORMAL_1_PLAYER, "Player"), (GameType.NORMAL_2_PLAYER, "Enemy"), (GameType.QUICKMATCH_1_PLAYER, "Player"),
            (GameType.RESCUE_2_PLAYER, "Enemy"), (GameType.CRAZY_1_PLAYER, "Player"), (GameType.CRAZY_1_PLAYER, "Player"),
        };
        foreach (var r in results)
        {
            GameManager.currentType = r.Type;
            // The state is put back to PLAYING before each result, since the previous OnWin ended
            // the match.
            GameManager.currentState = State.PLAYING;
            f.Ui.OnWin(r.Winner);
        }

        f.Click(nameof(UIManager.OnClickStatisticks));
        // One- and two-player games of a family share a row. The two normal games, one won and one
        // lost, give 2, 1, 1; the two crazy wins give 2, 2, 0.
        Assert.Equal(new[] { "2", "1", "1", "1", "1", "0", "1", "0", "1", "2", "2", "0" }, Grid(f));

        // The back key closes it on release.
        f.Key(KeyCode.Escape);
        f.Step(1.1f);
        Assert.False(f.Active("statisticksPanel"));
    }

    [Fact]
    public void Statistics_show_a_stored_record_as_it_is_without_parsing()
    {
        using var f = new ScreensFixture(preset: s => s.SetString("QuickData", "12,007,5"));
        f.Click(nameof(UIManager.OnClickStatisticks));
        // Skips the three normal cells to reach the quick-match row. "007" keeps its zeros, which
        // it would lose if the record were turned into numbers and back.
        Assert.Equal(new[] { "12", "007", "5" }, Grid(f).Skip(3).Take(3));
    }

    [Fact]
    public void The_settings_card_shows_the_games_version_in_small_type()
    {
        using var f = new ScreensFixture();
        f.Click(nameof(UIManager.OnClickSetting));

        var label = f.Scene.Find("VersionText")!;
        Assert.True(label.activeInHierarchy);
        // The label sits two levels below the panel, inside the card, so it appears and leaves
        // together with the settings.
        Assert.Same(f.Panel("settingPanel").transform, label.transform.parent!.parent);
        var text = label.GetComponent<Text>()!;
        Assert.Equal("Version " + AppVersion.Current, text.text);
        // The pattern is anchored only at the start: three dotted numbers are required, and a
        // suffix after them is allowed.
        Assert.Matches(@"^\d+\.\d+\.\d+", AppVersion.Current);
        Assert.True(text.fontSize < 40f);
    }
}
