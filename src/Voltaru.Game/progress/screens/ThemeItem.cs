using System.Globalization;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Audio;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Shell;

namespace Voltaru.Game.Progress.Screens;

/// <summary>Whether a theme is locked, the current choice, or owned.</summary>
public enum THEME_STATUS
{
    LOCKED = 0,
    CURRENT = 1,
    OPENED = 2,
}

/// <summary>One theme of the carousel: its lock, its selected mark and its price; faded by the carousel.</summary>
public sealed class ThemeItem : MonoBehaviour
{
    public int id;
    public Text? priceText;
    public THEME_STATUS status;
    public GameObject?[] selectedIcons = [];
    public GameObject?[] lockedIcons = [];
    public Text?[] texts = [];
    public Image?[] images = [];

    /// <summary>The carousel this item belongs to (set by the list when it wakes).</summary>
    public ThemeList? list;

    protected override void OnEnable()
    {
        if (CoreData.IsOpenTheme(id))
        {
            UnlockTheme();
            if (id == CoreData.GetSelectedTheme())
                SelectTheme(false);
        }
        if (priceText != null)
            priceText.text = RemoteVariables.ThemePrice.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A tap on the item: select an owned theme; the selected one goes back home.</summary>
    public void Active()
    {
        if (status == THEME_STATUS.LOCKED)
            return;
        if (id != CoreData.GetSelectedTheme())
        {
            SelectTheme(true);
            return;
        }
        ScreenFinder.Find<IHomeScreen>()?.ShowHome();
        SoundManager.instance?.PlayGameButton();
    }

    /// <summary>Buy the theme with diamonds, or open the shop with what is missing.</summary>
    public void PayDiamonds()
    {
        SoundManager.instance?.PlayGameButton();
        if (status != THEME_STATUS.LOCKED || !TopBar.Spend(RemoteVariables.ThemePrice))
            return;
        UnlockTheme();
        SelectTheme(true);
    }

    /// <summary>Themes are sold for diamonds only; the button just clicks.</summary>
    public void PlayVideo() => SoundManager.instance?.PlayGameButton();

    public void UnlockTheme()
    {
        foreach (var icon in lockedIcons)
            icon?.SetActive(false);
        CoreData.SetOpenTheme(id, true);
        status = THEME_STATUS.OPENED;
    }

    /// <summary>Make this the theme list's choice; a player's choice also becomes the current song's theme.</summary>
    public void SelectTheme(bool sound)
    {
        if (sound)
            SoundManager.instance?.PlaySelect();
        list?.UnSelectTheme();
        foreach (var icon in selectedIcons)
            icon?.SetActive(true);
        CoreData.instance?.SetSelectedTheme(id);
        if (sound)
            CoreData.SetCurrentSongTheme(id);
    }

    public void UnSelect()
    {
        foreach (var icon in selectedIcons)
            icon?.SetActive(false);
    }

    // Each graphic's own alpha, so that a fade scales it rather than replacing it (a shade stays a shade).
    float[]? textAlphas;
    float[]? imageAlphas;

    /// <summary>Fade the item's texts and pictures to <paramref name="alpha"/> of their own opacity.</summary>
    public void SetColor(float alpha)
    {
        textAlphas ??= texts.Select(t => t != null ? t.color.a : 1f).ToArray();
        imageAlphas ??= images.Select(i => i != null ? i.color.a : 1f).ToArray();
        for (int k = 0; k < texts.Length; k++)
        {
            if (texts[k] is { } t)
                t.color = t.color with { a = alpha * textAlphas[k] };
        }
        for (int k = 0; k < images.Length; k++)
        {
            if (images[k] is { } image)
                image.color = image.color with { a = alpha * imageAlphas[k] };
        }
    }
}
