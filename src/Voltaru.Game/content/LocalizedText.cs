using Voltaru.Engine;

namespace Voltaru.Game.Content;

/// <summary>Keeps the text label on its object showing the translation of <see cref="key"/>.</summary>
public sealed class LocalizedText : MonoBehaviour
{
    /// <summary>The localization key shown.</summary>
    public string key = "";

    Action<string>? label;

    protected override void Awake()
    {
        label = TextLabels.Find(gameObject);
        if (label == null)
            Log.Warning($"Voltaru LocalizedText.Awake: '{name}' has no text label for key '{key}'");
    }

    protected override void OnEnable()
    {
        LocalizationManager.OnLanguageChange += SetText;
        SetText();
    }

    protected override void OnDisable()
    {
        LocalizationManager.OnLanguageChange -= SetText;
    }

    /// <summary>Show the translation now (when a localization provider exists).</summary>
    public void SetText()
    {
        var provider = LocalizationManager.instance;
        if (provider != null && label != null)
            label(provider.GetLocalizedValue(key));
    }
}
