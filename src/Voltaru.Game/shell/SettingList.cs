/*
 * Shows the music and sound settings on two switch images, where a press changes the setting in
 * Configuration and the switch is then redrawn from what Configuration reports. Language changes
 * are followed only while the object is enabled, and enabling it refreshes the language and switch
 * texts. Leaving goes through HomeManager, which brings the home tab back.
 */
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Audio;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;

namespace Voltaru.Game.Shell;

/// <summary>The settings tab: music and sound switches, language, rate us, credits and the version text.</summary>
public sealed class SettingList : MonoBehaviour
{
    /// <summary>The switch images; each has the children "Off" and "Text".</summary>
    public Image? sound;

    public Image? music;
    public Text? langText;
    public Text? versionText;

    public static SettingList? instance
    {
        get => ServiceRegistry.Find<SettingList>();
        set => ServiceRegistry.SetCurrent(value);
    }

    /// <summary>
    /// Keeps adding and removing the language handler in pairs: OnDisable and OnDestroy both
    /// unsubscribe, and the second call then does nothing.
    /// </summary>
    bool subscribed;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
        Unsubscribe();
    }

    protected override void Start()
    {
        Util.UpdateBannerContent(transform);
        DisplayMusicButton();
        DisplaySoundButton();
        if (versionText != null)
            versionText.text = "V" + Util.AppVersion;
    }

    protected override void OnEnable()
    {
        if (!subscribed)
        {
            LocalizationManager.OnLanguageChange += LanguageHasChanged;
            subscribed = true;
        }
        // A language change made while the tab was disabled was not heard, so the texts are read
        // afresh here.
        LanguageHasChanged();
    }

    protected override void OnDisable() => Unsubscribe();

    void Unsubscribe()
    {
        if (subscribed)
            LocalizationManager.OnLanguageChange -= LanguageHasChanged;
        subscribed = false;
    }

    public void SoundToggle()
    {
        PlayButtonSound();
        var config = Configuration.instance;
        if (config == null)
            return;
        if (config.SoundIsOn())
            config.SetSoundOff();
        else
            config.SetSoundOn();
        DisplaySoundButton();
    }

    public void MusicToggle()
    {
        PlayButtonSound();
        var config = Configuration.instance;
        if (config == null)
            return;
        // The setting alone is stored in Configuration; the menu music is stopped or started here
        // so the press is heard at once. Without a home screen only the setting changes.
        var menuMusic = HomeManager.instance?.groundMusic;
        if (config.MusicIsOn())
        {
            config.SetMusicOff();
            menuMusic?.StopMusic(false);
        }
        else
        {
            config.SetMusicOn();
            menuMusic?.PlayMusic();
        }
        DisplayMusicButton();
    }

    /// <summary>
    /// Without a Configuration the switch shows as on.
    /// </summary>
    public void DisplayMusicButton() => ShowSwitch(music, Configuration.instance?.MusicIsOn() ?? true);

    public void DisplaySoundButton() => ShowSwitch(sound, Configuration.instance?.SoundIsOn() ?? true);

    static void ShowSwitch(Image? image, bool on)
    {
        if (image == null)
            return;
        // Disables only the image's own drawing. Its object stays active, so the "Off" and "Text"
        // children can still show.
        image.enabled = on;
        image.transform.Find("Off")?.gameObject.SetActive(!on);
        var text = image.transform.Find("Text")?.gameObject.GetComponent<Text>();
        if (text != null)
            text.text = Util.Localized(on ? "ON" : "OFF");
    }

    public void RateUs() => Util.RateUs();

    /// <summary>Leave the settings for the home tab.</summary>
    public void Close()
    {
        gameObject.SetActive(false);
        PlayButtonSound();
        // ShowHome plays no button sound of its own, so the press sounds once.
        HomeManager.instance?.ShowHome();
    }

    public void ShowLanguageSelection()
    {
        PlayButtonSound();
        Util.ShowPopUp("LanguageSelection");
    }

    public void ShowCredit()
    {
        PlayButtonSound();
        Util.ShowPopUp("Credit");
    }

    /// <summary>The language id on the language button.</summary>
    public void LanguageHasChanged()
    {
        // Only null falls through to the next choice: the id from Configuration, then the
        // manager's current language, then an empty text.
        if (langText != null)
            langText.text = Configuration.GetLanguageID() ?? LocalizationManager.instance?.currentLanguage ?? "";
        // The switch texts follow the language too.
        DisplayMusicButton();
        DisplaySoundButton();
    }

    static void PlayButtonSound()
    {
        if (SoundManager.instance != null)
            SoundManager.instance.PlayGameButton();
    }
}
