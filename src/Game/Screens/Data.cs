using TugOfWool.Engine.Platform;
using TugOfWool.Engine.UI;

namespace TugOfWool.Game.Screens;

/// <summary>What survives a restart, read and written straight through the settings store; nothing is cached here.</summary>
public static class Data
{
    private static SettingsStore? _store;

    private const string MusicKey = "MUSIC";
    private const string SoundKey = "SOUND";

    /// <summary>The store behind every property; set when the game scene is built.</summary>
    public static SettingsStore Store
    {
        get => _store ?? throw new InvalidOperationException("Data has no settings store yet.");
        set
        {
            ArgumentNullException.ThrowIfNull(value);

            // A volume is a gain: past 1 it is louder than the game was mixed for, and a hand-edited file can hold anything.
            value.LimitFloat(MusicKey, 0f, 1f);
            value.LimitFloat(SoundKey, 0f, 1f);
            _store = value;
        }
    }

    /// <summary>The name as typed; one read from a settings file edited by hand goes through the name filter and the field's limit.</summary>
    public static string PlayerName
    {
        get => TextCut.ToFit(NameText.Strip(Store.GetString("PLAYER_NAME", "Player")), NameText.MaxLength);
        set => Store.SetString("PLAYER_NAME", NameText.Strip(value));
    }

    /// <summary>How many avatars a player can have.</summary>
    public const int Avatars = 15;

    private const string PlayerImageKey = "PLAYER_IMAGE_ID";

    public static int PlayerImageId
    {
        get => Store.GetInt(PlayerImageKey, -1);
        set => Store.SetInt(PlayerImageKey, value);
    }

    /// <summary>
    /// A new profile's avatar, drawn from a generator of its own on <paramref name="seed"/> rather than the scene's:
    /// a scene built afterwards then draws nothing for it, so two games on one seed stay alike whichever profile is new.
    /// </summary>
    public static void StoreFirstAvatar(SettingsStore store, int seed)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (store.GetInt(PlayerImageKey, -1) == -1)
        {
            store.SetInt(PlayerImageKey, new Engine.Timing.Rng(seed).Range(0, Avatars));
        }
    }

    public static string PlayerSex
    {
        get => Store.GetString("PLAYER_SEX", "Male");
        set => Store.SetString("PLAYER_SEX", value ?? string.Empty);
    }

    public static float Music
    {
        get => Store.GetFloat(MusicKey, 1f);
        set => Store.SetFloat(MusicKey, value);
    }

    public static float Sound
    {
        get => Store.GetFloat(SoundKey, 1f);
        set => Store.SetFloat(SoundKey, value);
    }

    public static string NormalData
    {
        // This key differs from the property's name, unlike the three below. The default is three
        // comma-separated zeros.
        get => Store.GetString("NormalPlayed", "0,0,0");
        set => Store.SetString("NormalPlayed", value);
    }

    public static string QuickData
    {
        get => Store.GetString("QuickData", "0,0,0");
        set => Store.SetString("QuickData", value);
    }

    public static string RescueData
    {
        get => Store.GetString("RescueData", "0,0,0");
        set => Store.SetString("RescueData", value);
    }

    public static string CrazyData
    {
        get => Store.GetString("CrazyData", "0,0,0");
        set => Store.SetString("CrazyData", value);
    }
}
