using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Content;
using Voltaru.Game.Content.Screens;
using Voltaru.Game.Progress;
using static Voltaru.Game.Scenes.ScreensStyle;

namespace Voltaru.Game.Scenes;

/// <summary>
/// The "Loading" scene: the game's name over the night-blue backdrop, a glowing ring that turns and a bar that
/// fills while the catalogue and the tuning values come in, and the loading script that hands over to Home or
/// to the first run. Everything is plain interface, so the very first frame already shows it.
/// </summary>
public static class LoadingScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "Loading";

    public static readonly Color Backdrop = new(0.05f, 0.04f, 0.14f, 1f);

    public static void Register() => SceneManager.Register(Name, _ => Build(null));

    /// <summary>Assemble the loading screen; <paramref name="startSong"/> is the song asked for at start, if any.</summary>
    public static LoadingScript Build(string? startSong)
    {
        var canvas = UiFactory.CreateCanvas("LoadingCanvas");
        var bg = UiFactory.CreateImage("Background", canvas, Backdrop);
        bg.rectTransform.Stretch();
        bg.raycastTarget = false;
        var glow = UiFactory.CreateImage("Glow", canvas, new Vector2(0, 140), new Vector2(900, 900), new Color(0.35f, 0.2f, 0.9f, 0.35f), Glow);
        glow.raycastTarget = false;

        var title = Label("Title", canvas, Configuration.ProductName.ToUpperInvariant(), new Vector2(0, 170), new Vector2(680, 150), 112, Color.white, bold: true);
        title.gameObject.AddComponent<Shadow>().effectColor = new Color(0.9f, 0.2f, 0.6f, 0.8f);
        Label("Tagline", canvas, "", new Vector2(0, 70), new Vector2(640, 50), 30, Cyan).gameObject.AddComponent<LocalizedText>().key = "LOADING";

        var spinner = UiFactory.CreateImage("Spinner", canvas, new Vector2(0, -170), new Vector2(120, 120), Magenta, Ring);
        spinner.type = ImageType.Filled;
        spinner.fillMethod = FillMethod.Radial360;
        spinner.fillAmount = 0.3f;
        spinner.raycastTarget = false;

        var fill = ProgressBar("ProgressTrack", "ProgressFill", canvas, new Vector2(0, -330), new Vector2(460, 18), 0.12f);
        fill.fillAmount = 0.05f;

        var status = Label("Status", canvas, "", new Vector2(0, -400), new Vector2(640, 80), 28, Muted);

        var go = new GameObject("LoadingScript");
        go.SetActive(false);
        var script = go.AddComponent<LoadingScript>();
        script.startSong = startSong;
        script.statusText = status;
        script.progressFill = fill;
        script.spinner = spinner.transform;
        go.SetActive(true);
        return script;
    }

    /// <summary>A pill-shaped track with a cyan fill growing from the left; returns the fill (empty).</summary>
    internal static Image ProgressBar(string trackName, string fillName, Component parent, Vector2 position, Vector2 size, float trackAlpha)
    {
        var track = UiFactory.CreateImage(trackName, parent, position, size, new Color(1, 1, 1, trackAlpha), Pill);
        track.raycastTarget = false;
        var fill = UiFactory.CreateImage(fillName, track, Cyan, Pill);
        fill.rectTransform.Stretch();
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        return fill;
    }
}
