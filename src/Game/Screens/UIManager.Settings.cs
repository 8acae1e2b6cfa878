/*
 * Runs the settings panel and the profile editor with its avatar picker. Opening a panel copies
 * stored values into its controls; closing one fires "Disable", blocks the back key through
 * canEscape and deactivates the panel after a delay. Volumes, sex and avatar are stored as soon as
 * they change, while the name waits for OnSaveEditProfile. The picker has no such delayed call:
 * the click handlers set isSelectImgEnable, and AnimateAvatarPicker, called from Update, moves the
 * grid towards that state.
 */
using TugOfWool.Engine.UI;

namespace TugOfWool.Game.Screens;

public sealed partial class UIManager
{
    private const float SettingHideDelay = 0.7f;
    private const float EditProfileHideDelay = 0.5f;
    private const float PickerOpenHeight = 280f;

    public Slider musicSlider = null!;
    public Slider soundSlider = null!;
    public InputField nameInput = null!;
    public Image playerMainImageSetting = null!;
    public Image maleImg = null!;
    public Image femaleImg = null!;
    public Sprite maleSelect = null!;
    public Sprite maleDis = null!;
    public Sprite femaleSelect = null!;
    public Sprite femaleDis = null!;
    public GameObject SelectProfileScreen = null!;
    public bool isSelectImgEnable;

    public void OnClickSetting()
    {
        settingPanel.SetActive(true);
        var store = Data.Store;
        // A volume that was never stored reads as 1, so the slider starts at that value.
        musicSlider.value = store.GetFloat("MUSIC", 1f);
        soundSlider.value = store.GetFloat("SOUND", 1f);
        Anim(settingPanel).SetTrigger("Enable");
        PlayClick();
    }

    public void OnMusicChange() => Data.Music = musicSlider.value;

    public void OnSoundChange() => Data.Sound = soundSlider.value;

    public void OnSettingBack()
    {
        Anim(settingPanel).SetTrigger("Disable");
        // The panel stays active for another 0.7 seconds, and HandleBackKey would otherwise take a
        // second press as a new request to close it. DisableSetting gives the key back, so the two
        // must stay paired.
        canEscape = false;
        Invoke(nameof(DisableSetting), SettingHideDelay);
        PlayClick();
    }

    public void DisableSetting()
    {
        canEscape = true;
        settingPanel.SetActive(false);
    }

    public void OnClickProfileSetting()
    {
        EditProfilePanel.SetActive(true);
        int id = Data.PlayerImageId;
        Log.Error(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        playerMainImageSetting.sprite = PlayerAvatar.At(id, Log);
        nameInput.text = Data.PlayerName;
        // Any stored value other than exactly "Male", including an empty one, shows the female
        // choice as selected.
        ShowSex(Data.PlayerSex == "Male");
        Anim(EditProfilePanel).SetTrigger("Enable");
        PlayClick();
    }

    /// <summary>The name field's change event; the name is stored only on save.</summary>
    public void OnNameChange()
    {
    }

    public void OnEditProfileMale()
    {
        ShowSex(male: true);
        Data.PlayerSex = "Male";
        PlayClick();
    }

    public void OnEditProfileFemale()
    {
        ShowSex(male: false);
        Data.PlayerSex = "Female";
        PlayClick();
    }

    private void ShowSex(bool male)
    {
        maleImg.sprite = male ? maleSelect : maleDis;
        femaleImg.sprite = male ? femaleDis : femaleSelect;
    }

    public void OnClickPickImage()
    {
        Log.Error("232323232");
        var dim = PickerDim;
        dim.color = new Color(0f, 0f, 0f, 0.3f);
        // Enabling the dim image is what starts the animation, since AnimateAvatarPicker returns
        // at once while it is disabled.
        dim.enabled = true;
        isSelectImgEnable = true;
        PlayClick();
    }

    public void OnSelectCurrentProfile(int index)
    {
        Data.PlayerImageId = index;
        isSelectImgEnable = false;
        playerMainImageSetting.sprite = PlayerAvatar.At(index, Log);
        PlayClick();
    }

    public void OnSaveEditProfile()
    {
        // Stored as typed: an empty field stores an empty name.
        Data.PlayerName = nameInput.text;
        OnBackEditProfile();
        PlayClick();
    }

    public void OnBackEditProfile()
    {
        // Back closes one layer at a time: with the picker open it only folds the picker, and the
        // editor itself stays.
        if (isSelectImgEnable)
        {
            isSelectImgEnable = false;
        }
        else
        {
            Anim(EditProfilePanel).SetTrigger("Disable");
            canEscape = false;
            Invoke(nameof(DisableEditProfile), EditProfileHideDelay);
        }

        PlayClick();
    }

    public void DisableEditProfile()
    {
        canEscape = true;
        EditProfilePanel.SetActive(false);
    }

    public void OnClickStatisticks() => statisticksPanel.SetActive(true);

    private Image? _pickerDim;
    private RectTransform? _pickerGrid;

    /// <summary>
    /// Looked up once and then kept, because Update asks for it each frame. SelectProfileScreen
    /// needs an Image, and the grid has to be its first child.
    /// </summary>
    private Image PickerDim => _pickerDim ??= SelectProfileScreen.GetComponent<Image>()!;

    private RectTransform PickerGrid => _pickerGrid ??= SelectProfileScreen.transform.GetChild(0).gameObject.GetComponent<RectTransform>()!;

    /// <summary>The profile editor's avatar picker: the grid grows open, or fades and shrinks shut.</summary>
    private void AnimateAvatarPicker()
    {
        var dim = PickerDim;
        if (!dim.enabled)
        {
            return;
        }

        var grid = PickerGrid;
        float dt = Time.deltaTime;
        if (isSelectImgEnable)
        {
            // Each frame covers a share of the remaining distance: at 60 frames a second that is
            // 15/60, so the height goes 0, 70, 122.5 and on towards 280. The cap at 1 keeps a long
            // frame from overshooting.
            grid.sizeDelta = Vector2.Lerp(grid.sizeDelta, new Vector2(0f, PickerOpenHeight), Math.Min(1f, 15f * dt));
            return;
        }

        dim.color = Color.Lerp(dim.color, new Color(0f, 0f, 0f, 0f), Math.Min(1f, 5f * dt));
        grid.sizeDelta = Vector2.Lerp(grid.sizeDelta, Vector2.Zero, Math.Min(1f, 15f * dt));
        // The shrinking height only approaches zero, so below 1 it counts as shut. Disabling the
        // image ends the animation and hides what is left of the dimming.
        if (grid.sizeDelta.Y < 1f)
        {
            dim.enabled = false;
        }
    }
}
