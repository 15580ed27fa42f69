using System.Numerics;
using Voltaru.Desktop.Rendering;
using Voltaru.Engine;
using Voltaru.Engine.UI;

namespace Voltaru.Desktop.Tests.Rendering;

/// <summary>Glyph atlases of interface text in a real window: what a label whose scale animates costs.</summary>
[Collection("window")]
public class TextAtlasTests
{
    [DisplayFact]
    public void A_label_growing_and_shrinking_shares_a_few_atlases_and_looks_the_same_once_it_settles()
    {
        DisplayFactAttribute.EnsureDisplay();
        Environment.SetEnvironmentVariable("VOLTARU_AUDIO", "silent");
        using var dir = new TempDir();
        try
        {
            using var host = new DesktopHost(DesktopOptions.Parse(new[] { "--profile", dir.Path, "--fps", "0" }));
            Assert.True(host.Open(), "the window did not open");
            var canvas = UiFactory.CreateCanvas("Canvas");
            var label = UiFactory.CreateText("Score", canvas, "12345", 60, TextAnchor.MiddleCenter);
            label.bold = true;
            label.rectTransform.sizeDelta = new Vector2(600, 200);
            host.Frame();
            var steady = Path.Combine(dir.Path, "steady.png");
            Assert.True(Screenshot.Save(steady));
            var fonts = host.Fonts!;

            // A punch or a popup opening: from 0.3 to 1.4 times its size and back, through every pixel size between.
            int Animate()
            {
                int before = fonts.AtlasLoads;
                for (int i = 0; i <= 120; i++)
                {
                    float s = 0.3f + 1.1f * (i <= 60 ? i / 60f : (120 - i) / 60f);
                    label.transform.localScale = new Vector3(s, s, 1);
                    host.Frame();
                }
                return fonts.AtlasLoads - before;
            }

            int first = Animate();
            // About fifty pixel heights are passed; one atlas each would be tens of megabytes of textures.
            Assert.InRange(first, 1, 12);
            Assert.Equal(0, Animate());

            label.transform.localScale = Vector3.One;
            host.Frame();
            var settled = Path.Combine(dir.Path, "settled.png");
            Assert.True(Screenshot.Save(settled));
            Assert.True(File.ReadAllBytes(steady).AsSpan().SequenceEqual(File.ReadAllBytes(settled)), "the settled label is drawn differently from before the animation");
        }
        finally
        {
            AppPaths.Reset();
        }
    }
}
