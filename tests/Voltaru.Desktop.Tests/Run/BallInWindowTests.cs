using Voltaru.Game.Run;
using Voltaru.Game.Run.Rules;
using Xunit.Abstractions;

namespace Voltaru.Desktop.Tests.Run;

/// <summary>
/// Whole autoplay songs of every theme, stepped headless as the desktop frames windows of several shapes: on
/// every live frame the ball, where the 3D pass draws it, keeps clear of the window's edges, and the camera
/// slides sideways without a jolt. The songs run with the challenge sections open and on into endless mode, so
/// the widest lanes, the largest blocks of a long perfect streak and sliding blocks are all met.
/// </summary>
[Collection("window")]
public class BallInWindowTests(ITestOutputHelper output)
{
    // Songs that are not open: only those get challenge sections and sliding blocks.
    static readonly (int Theme, string Song)[] Songs =
    {
        (0, "Lumen.mp3"), (1, "Afterglow Avenue.mp3"), (2, "Low Orbit.mp3"), (3, "Copper Sun.mp3"),
        (4, "Pulse Garden.mp3"), (5, "Static Bloom.mp3"), (6, "Firefly Parade.mp3"), (7, "Velvet Engine.mp3"),
    };

    /// <summary>
    /// Most the camera's sideways step may change from the mean of the steps before and after it, in canvas units:
    /// the step of a smooth follow changes little from frame to frame, a jolt changes it by a large part of the view.
    /// </summary>
    const float MostStepChange = 80f;

    // The default window, landscape ones, a square one and one taller and narrower than the column.
    public static TheoryData<int, int> Shapes => new() { { 540, 960 }, { 1280, 720 }, { 1920, 1080 }, { 1000, 1000 }, { 360, 1200 } };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_ball_keeps_clear_of_the_window_edges_and_the_camera_follows_smoothly(int width, int height)
    {
        var failures = new List<string>();
        foreach (var (theme, song) in Songs)
        {
            var run = WindowedAutoplay.Play(song, theme, width, height, slidingLandings: 3);
            float side = Follow.ViewMargin * run.World.Width * run.UnitsPerPixel;
            float topOrBottom = Follow.ViewMargin * run.World.Height * run.UnitsPerPixel;
            float jolt = Jolt(run.CameraSteps);
            output.WriteLine($"{width}x{height} theme {theme} {song}: nearest side {run.NearestSide:0.0} (margin {side:0.0}), " +
                $"top or bottom {run.NearestTopOrBottom:0.0}, largest step change {jolt:0.0}, widest landing {run.WidestLanding:0.00}, " +
                $"largest block {run.LargestBlock:0.00}, sliding landings {run.SlidingLandings}, sections {string.Join("/", run.Sections)}");
            string? problem =
                run.Died ? $"the autoplay died after {run.Landings} landings"
                : run.NearestSide < side - 1f ? $"the ball came within {run.NearestSide:0.0} canvas units of a side (margin {side:0.0})"
                : run.NearestTopOrBottom < topOrBottom - 1f ? $"the ball came within {run.NearestTopOrBottom:0.0} canvas units of the top or bottom"
                : jolt > MostStepChange ? $"the camera's sideways step changed by {jolt:0.0} canvas units in one frame"
                : !run.Sections.IsSupersetOf(new[] { GAME_PLAY.GRID2, GAME_PLAY.GRID3 }) ? "no two- and three-lane sections were met"
                : run.WidestLanding < run.LaneDistance - 0.01f ? $"no landing on an outer lane (widest {run.WidestLanding:0.00})"
                : run.LargestBlock < run.BlockSizes.Max - run.BlockSizes.Step ? $"the blocks grew only to {run.LargestBlock:0.00}"
                : run.SlidingLandings == 0 ? "no landing on a sliding block"
                : null;
            if (problem != null)
                failures.Add($"theme {theme}, {song}: {problem}");
        }
        Assert.True(failures.Count == 0, $"{width}x{height}:\n" + string.Join("\n", failures));
    }

    // The largest change of a step from the mean of its neighbours: a one-frame jump of the picture.
    static float Jolt(IReadOnlyList<float> steps)
    {
        float most = 0;
        for (int i = 1; i + 1 < steps.Count; i++)
            most = MathF.Max(most, MathF.Abs(steps[i] - (steps[i - 1] + steps[i + 1]) * 0.5f));
        return most;
    }
}
