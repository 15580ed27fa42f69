using System.Numerics;
using Voltaru.Desktop.Rendering;
using Voltaru.Engine;

namespace Voltaru.Desktop.Demo;

/// <summary>
/// The scene the executable opens until the game's own scenes exist: a few boxes, a sphere, a title
/// and a button whose click changes the text.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>Register the demo scene and load it.</summary>
    public static void Start(DesktopHost host)
    {
        var runtime = host.Runtime ?? throw new InvalidOperationException("Open the host first");
        runtime.Scenes.Register(Name, _ => Build(host));
        runtime.Scenes.Load(Name);
    }

    static void Build(DesktopHost host)
    {
        _ = new GameObject("Demo");
        var glyphs = new List<LayoutGlyph>();
        host.DrawWorld += box =>
        {
            if (host.Fonts == null)
                return;
            glyphs.Clear();
            var runs = new[]
            {
                new TextRun("Voltaru", Engine.Color.white, 96, FontFace.Bold),
                new TextRun("\nThe quick brown fox jumps over the lazy dog. Привет, Ελλάδα — naïve café ★", new Engine.Color(0.8f, 0.85f, 1f), 36),
            };
            var opts = new TextLayoutOptions { AlignH = TextAlignH.Center, Wrap = true };
            TextLayout.Build(host.Fonts.Metrics, runs, new Vector2(640, 400), opts, glyphs);
            TextPainter.Draw(host.Fonts, glyphs, new Vector2(box.X + 40 * box.Scale, box.Y + 120 * box.Scale), box.Scale);
        };
    }
}
