/*
 * Types names into the profile field and the second player's field through the real screens, then
 * checks the field, the settings store and the match. The same pairs of typed and expected text go
 * through three routes: set at once, typed over several frames, and entered for the second player.
 * Two further tests cover editing keys and a name already in the settings, which passes the same
 * filter when it is read.
 */
using System.Globalization;
using TugOfWool.Game.Screens;

namespace TugOfWool.Game.Tests.Screens;

/// <summary>Names typed into the game's own fields: what is stored and shown never holds half a character or an invisible one.</summary>
public sealed class NameInputTests
{
    public static TheoryData<string, string> Names => NameCases.Typed;

    [Theory]
    [MemberData(nameof(Names))]
    public void A_profile_name_typed_by_the_script_is_stored_whole_and_filtered(string typed, string stored)
    {
        using var f = new ScreensFixture();
        f.Click(nameof(UIManager.OnClickProfileSetting));
        f.Type("nameInput", typed);
        // The field shows the filtered name before Save is clicked, so the player sees what will
        // be stored.
        Assert.Equal(stored, f.Ui.nameInput.text);
        f.Click(nameof(UIManager.OnSaveEditProfile));
        Assert.Equal(stored, f.Store.GetString("PLAYER_NAME"));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_profile_name_typed_on_the_keyboard_one_character_a_frame_is_stored_whole_and_filtered(string typed, string stored)
    {
        using var f = new ScreensFixture();
        f.Click(nameof(UIManager.OnClickProfileSetting));
        // Empties the field and leaves it taking the text queued below; no other step selects it.
        f.Type("nameInput", string.Empty);
        // Text elements keep a surrogate pair, or a letter with its combining mark, together in
        // one frame.
        var elements = StringInfo.GetTextElementEnumerator(typed);
        while (elements.MoveNext())
        {
            f.Scene.Input.QueueText(elements.GetTextElement());
            f.Frame();
        }

        // Past the limit nothing more goes in, whole or in part.
        f.Scene.Input.QueueText("😀");
        f.Frame();
        // The emoji is two UTF-16 characters and the limit is 16. After 14 characters it fits
        // exactly; after 15 it would end at 17, so it stays out whole.
        string expected = stored.Length + 2 <= 16 ? stored + "😀" : stored;
        Assert.Equal(expected, f.Ui.nameInput.text);
        f.Click(nameof(UIManager.OnSaveEditProfile));
        Assert.Equal(expected, f.Store.GetString("PLAYER_NAME"));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_second_players_typed_name_reaches_the_match_whole_and_filtered(string typed, string shown)
    {
        using var f = new ScreensFixture();
        f.Click(nameof(UIManager.OnHomePlay));
        f.Click(nameof(UIManager.OnNormal_2_Player));
        // Type fails the test if the field is not usable yet, so the search panel gets time to
        // come up first.
        f.Step(1.1f);
        f.Type("playerInput", "Ann");
        f.Type("enemyInput", typed);
        f.Click(nameof(MatchingPlayerVSPlayer.OnClickReady));
        Assert.Equal(shown, f.Refs.GameManager.currentOpponentName);
    }

    [Fact]
    public void Backspace_and_the_arrows_step_over_whole_characters()
    {
        using var f = new ScreensFixture();
        f.Click(nameof(UIManager.OnClickProfileSetting));
        // The last letter is an e with a combining accent: two characters, one visible letter. One
        // Backspace must take both.
        f.Type("nameInput", "Ab😀e\u0301");
        f.Key(Engine.Input.KeyCode.Backspace);
        Assert.Equal("Ab😀", f.Ui.nameInput.text);
        // One step left passes both halves of the emoji, so the c lands between b and the emoji
        // and does not split the pair.
        f.Key(Engine.Input.KeyCode.LeftArrow);
        f.Scene.Input.QueueText("c");
        f.Frame();
        Assert.Equal("Abc😀", f.Ui.nameInput.text);
        f.Key(Engine.Input.KeyCode.Delete);
        Assert.Equal("Abc", f.Ui.nameInput.text);
    }

    /// <summary>
    /// The first name loses its invisible direction mark and zero-width space. The second is 15 + 2
    /// = 17 characters, so the emoji goes whole.
    /// </summary>
    [Theory]
    [InlineData("\u202EAda\u200B", "Ada")]
    [InlineData("ABCDEFGHIJKLMNO😀", "ABCDEFGHIJKLMNO")]
    public void A_name_from_a_settings_file_edited_by_hand_is_read_through_the_same_filter(string inFile, string read)
    {
        using var f = new ScreensFixture(preset: s => s.SetString("PLAYER_NAME", inFile));
        // Already filtered before a panel is opened or anything is saved.
        Assert.Equal(read, Data.PlayerName);
        f.Click(nameof(UIManager.OnClickProfileSetting));
        Assert.Equal(read, f.Ui.nameInput.text);
    }
}
