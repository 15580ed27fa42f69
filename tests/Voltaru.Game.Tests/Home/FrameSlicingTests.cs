using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Kit;
using Voltaru.Game.Run;
using Voltaru.Game.Scenes;
using Voltaru.Game.Tests.Loading;

namespace Voltaru.Game.Tests.Home;

/// <summary>
/// The shipped interface draws its rounded frames (popup windows, cards, rows, labelled buttons) as sliced
/// pictures, so their corners keep one size; a procedural rounded rectangle would scale its corners with the
/// shorter side.
/// </summary>
public sealed class FrameSlicingTests
{
    static bool DrawnSliced(Image image) =>
        image.type == ImageType.Sliced && image.sprite is { shape: SpriteShape.Image, texture: Texture2D picture } sprite
        && sprite.border.X > 0 && sprite.border.X + sprite.border.Z < picture.width && sprite.border.Y + sprite.border.W < picture.height;

    // A rounded rectangle that is not a pill: its corners would grow with the image.
    static bool StretchedFrame(Image image) => image.sprite is { shape: SpriteShape.RoundedRectangle, cornerRadius: < 0.5f };

    static string PathOf(Component c)
    {
        var names = new List<string>();
        for (var t = c.transform; t != null; t = t.parent)
            names.Insert(0, t.gameObject.name);
        return string.Join('/', names);
    }

    [Fact]
    public void Home_and_every_popup_template_draw_their_frames_sliced()
    {
        using var w = new HomeWorld();
        var roots = SceneManager.GetActiveScene().GetRootGameObjects().ToList();
        var templates = Runtime.Current.Resources.RegisteredNames.Where(n => n.StartsWith(Util.PopupFolder, StringComparison.Ordinal)).Order().ToList();
        Assert.Contains(Util.PopupFolder + "MessagePopup", templates);
        Assert.Contains(Util.PopupFolder + "DailyGift", templates);
        foreach (var name in templates)
            roots.Add(Resources.Load<GameObject>(name) ?? throw new InvalidOperationException("template " + name + " did not build"));
        var images = roots.SelectMany(r => r.GetComponentsInChildren<Image>(true)).ToList();

        var stretched = images.Where(StretchedFrame).Select(PathOf).ToList();
        Assert.True(stretched.Count == 0, "rounded frames drawn stretched: " + string.Join(", ", stretched));

        // Each popup's card, and every button of its own with a label, is sliced.
        var windows = roots.Select(r => r.transform.Find("Window")?.GetComponent<Image>()).OfType<Image>().ToList();
        Assert.True(windows.Count >= 10, $"only {windows.Count} popup windows found");
        Assert.All(windows, img => Assert.True(DrawnSliced(img), PathOf(img) + " is not sliced"));
        var labelled = images.Where(i => i.GetComponent<Button>() != null && i.transform.Find("Text") != null).ToList();
        Assert.True(labelled.Count >= 20, $"only {labelled.Count} labelled buttons found");
        Assert.All(labelled, img => Assert.True(DrawnSliced(img), PathOf(img) + " is not sliced"));

        // Home itself: the current song's card, its Play button and the song rows.
        Assert.True(DrawnSliced(w.Home.transform.root.GetComponentsInChildren<Image>(true).Single(i => i.gameObject.name == "CurrentSong")));
        Assert.True(DrawnSliced(w.Rows[0].GetComponent<Image>()!), "the song row is not sliced");
        Assert.True(DrawnSliced(GameObject.FindByName("PlayButton")!.GetComponent<Image>()!));
    }

    [Fact]
    public void The_run_screens_of_a_shipped_song_draw_their_frames_sliced()
    {
        using var game = new ShippedGame();
        game.Start(new GameStartOptions { SongId = "Neon Tide.mp3" });
        Assert.True(game.RunUntil(() => game.ActiveScene.StartsWith("Theme", StringComparison.Ordinal) && UIController.ui != null), "no run");
        var ui = UIController.ui!;
        // The result with its score card, the continue and the pause screens (the theme's own drawings aside).
        var screens = new[] { ui.gameover!, ui.continueui!, ui.pauseui! };
        var stretched = screens.SelectMany(s => s.GetComponentsInChildren<Image>(true)).Where(StretchedFrame).Select(PathOf).ToList();
        Assert.True(stretched.Count == 0, "rounded frames drawn stretched: " + string.Join(", ", stretched));
        var labelled = screens.SelectMany(s => s.GetComponentsInChildren<Button>(true))
            .Select(b => b.GetComponent<Image>()!).Where(i => i.transform.Find("Text") != null).ToList();
        Assert.True(labelled.Count >= 4, $"only {labelled.Count} labelled buttons found");
        Assert.All(labelled, img => Assert.True(DrawnSliced(img), PathOf(img) + " is not sliced"));
        var card = ui.gameover!.GetComponentsInChildren<Image>(true).Single(i => i.gameObject.name == "ScoreCard");
        Assert.True(DrawnSliced(card), "the score card is not sliced");
    }
}
