using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Services;

namespace Voltaru.Game.Content.Screens;

/// <summary>
/// The language screen: one button row per language under <see cref="langContainer"/>, each named like the
/// language's column title in the localization file and holding a "Deactive" overlay shown while the row is
/// not selected. Picking a language stores it and rebuilds the table for it.
/// </summary>
public sealed class LanguageSelection : MonoBehaviour, IBackKeyClosable
{
    /// <summary>The live instance.</summary>
    public static LanguageSelection? instance
    {
        get => ServiceRegistry.Find<LanguageSelection>();
        set => ServiceRegistry.SetCurrent(value);
    }

    /// <summary>Label showing the selected language's name.</summary>
    public Text? langText;

    /// <summary>Holds the language rows.</summary>
    public Transform? langContainer;

    /// <summary>Selection marker, moved under the selected row.</summary>
    public Transform? langActive;

    /// <summary>Index in the localization's <c>supportedList</c> of the selected language.</summary>
    public int selectedId;

    protected override void Start()
    {
        instance = this;
        var stored = Configuration.GetLanguageID();
        Configuration.instance?.SetCurrentLocation(LOCATION_NAME.LANGUAGE_SELECTION, true);
        var languages = Languages();
        for (int i = 1; i < languages.Count; i++)
        {
            var row = Row(languages[i]);
            if (row == null)
                continue;
            int index = i;
            var button = row.GetComponent<Button>();
            if (button != null)
                button.onClick.AddListener(() => LanguageClick(index));
            if (languages[i] == stored)
            {
                Mark(row);
                selectedId = i;
                if (langText != null)
                    langText.text = languages[i];
            }
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>The button of the language at <paramref name="i"/> in the localization's <c>supportedList</c>.</summary>
    public void LanguageClick(int i)
    {
        ServiceRegistry.Find<IButtonSounds>()?.PlayGameButton();
        if (i == selectedId)
            return;
        var languages = Languages();
        if (i <= 0 || i >= languages.Count)
        {
            Log.Error($"Voltaru LanguageSelection.LanguageClick ex: no language at index {i}");
            return;
        }
        var language = languages[i];
        if (langText != null)
            langText.text = language;
        Configuration.SetLanguageID(language);
        if (LocalizationManager.instance != null)
            LocalizationManager.instance.GetDictionary(RemoteFilesData.GetLanguageData(), language);

        if (selectedId > 0 && selectedId < languages.Count)
        {
            var previous = Row(languages[selectedId]);
            if (previous != null)
                SetOverlay(previous, true);
        }
        var row = Row(language);
        if (row != null)
            Mark(row);
        selectedId = i;
        AnalyticHelper.ButtonClick(FIRE_EVENT.Change_Language);
    }

    /// <summary>Close the screen: through its popup animation when it has one (the back key comes here too).</summary>
    public void Close()
    {
        var popup = GetComponent<PopupUI>();
        if (popup != null)
            popup.Close();
        else
            Destroy(gameObject);
    }

    static List<string> Languages() => LocalizationManager.instance != null ? LocalizationManager.instance.supportedList : [];

    Transform? Row(string language) => langContainer?.Find(language);

    void Mark(Transform row)
    {
        SetOverlay(row, false);
        // Keep the marker's own placement relative to the row it moves under.
        langActive?.SetParent(row, false);
        langActive?.gameObject.SetActive(true);
    }

    static void SetOverlay(Transform row, bool shown) => row.Find("Deactive")?.gameObject.SetActive(shown);
}
