using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Run;
using Voltaru.Game.Run.Rules;
using Voltaru.Game.Scenes;

namespace Voltaru.Desktop.Tests.Run;

/// <summary>
/// A whole autoplay song stepped headless as the desktop frames a window of a given size: the game's screen is
/// the interface column <see cref="Letterbox.Fit"/> makes, and every live frame the ball is projected the way
/// the 3D pass draws the world over the window. The challenge sections are open (the reward that opens them is
/// taken), so a song that is not open gets its two- and three-lane sections, and sliding blocks in endless mode.
/// </summary>
sealed class WindowedAutoplay
{
    WindowedAutoplay(int width, int height)
    {
        Column = Letterbox.Fit(width, height);
        World = ScreenFraming.WorldArea(Column, width, height, letterboxed: false);
    }

    public Letterbox Column { get; }

    public Letterbox World { get; }

    /// <summary>Nearest the ball's centre came to the window's left or right edge, in canvas units.</summary>
    public float NearestSide { get; private set; } = float.MaxValue;

    /// <summary>Nearest the ball's centre came to the window's top or bottom edge, in canvas units.</summary>
    public float NearestTopOrBottom { get; private set; } = float.MaxValue;

    /// <summary>
    /// The camera's sideways step from the frame before, one entry per live frame, in canvas units at the ball's
    /// depth (how far the world under the ball slides across the picture).
    /// </summary>
    public List<float> CameraSteps { get; } = new();

    public HashSet<GAME_PLAY> Sections { get; } = new();

    /// <summary>Farthest from the track's centre line a landed block stood.</summary>
    public float WidestLanding { get; private set; }

    /// <summary>Largest size the blocks reached (the square's x scale).</summary>
    public float LargestBlock { get; private set; }

    public int SlidingLandings { get; private set; }

    public int Landings { get; private set; }

    public int Perfect { get; private set; }

    public bool Died { get; private set; }

    /// <summary>How far from the centre line the lanes of a challenge section stand with the widest blocks.</summary>
    public float LaneDistance { get; private set; }

    /// <summary>The blocks' size limit and the step they grow by.</summary>
    public (float Max, float Step) BlockSizes { get; private set; }

    /// <summary>Canvas units per window pixel: the interface column is 720 units wide.</summary>
    public float UnitsPerPixel => Letterbox.ReferenceWidth / Column.Width;

    /// <summary>
    /// Play <paramref name="song"/> in <paramref name="theme"/> in a window of <paramref name="width"/> ×
    /// <paramref name="height"/> pixels to the end and on in endless mode until <paramref name="slidingLandings"/>
    /// landings on sliding blocks (at most two minutes), or to a death.
    /// </summary>
    public static WindowedAutoplay Play(string song, int theme, int width, int height, int slidingLandings)
    {
        var run = new WindowedAutoplay(width, height);
        var root = Path.Combine(Path.GetTempPath(), "voltaru-windowed-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "config"));
        File.WriteAllText(Path.Combine(root, "config", "settings.json"), "{ \"RemoteSettingsPath\": \"\" }");
        try
        {
            AppPaths.UseProfile(root);
            using var host = new HeadlessHost();
            Application.persistentDataPath = Path.Combine(root, "data");
            // The desktop's input reports the column as the screen, whatever the window's shape.
            host.Input.ScreenWidth = run.Column.Width;
            host.Input.ScreenHeight = run.Column.Height;
            Screen.SetSize(run.Column.Width, run.Column.Height);
            GameRandom.Seed(theme * 7919 + width * 31 + height);
            run.PlayIn(host, song, theme, slidingLandings);
        }
        finally
        {
            AppPaths.Reset();
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        }
        return run;
    }

    void PlayIn(HeadlessHost host, string song, int theme, int slidingLandings)
    {
        var starter = GameBootstrap.Start(new GameStartOptions { SongId = song, Autoplay = true, Theme = theme });
        var reward = new AchievementObj(AchievementType.UNLOCK_SONG_5, RemoteVariables.Unlock_NewChallenge, 20);
        reward.SetStatus(AchievementStatus.RECEIVED);
        CoreData.instance!.achievementList.Add(reward);
        host.RunUntil(() => starter.Finished, 60 * 60);
        Assert.True(starter.Failure == null, starter.Failure);
        Assert.True(host.RunUntil(() => GameController.controller?.game == GameStatus.LIVE, 60 * 10), "the autoplay did not start the run");
        var controller = GameController.controller!;
        var ball = Ball.b!;
        var spawner = Spawner.Intance!;
        ball.Landed += (bl, perfect) =>
        {
            Landings++;
            if (perfect)
                Perfect++;
            WidestLanding = MathF.Max(WidestLanding, MathF.Abs(bl.sq.transform.position.X));
            if (bl.pj.IsMoving)
                SlidingLandings++;
        };
        int endlessFrames = 60 * 120;
        host.RunUntil(() =>
        {
            if (controller.game != GameStatus.LIVE)
                return true;
            Observe(spawner, ball.transform.position);
            if (ball.ph!.endlessMode > 0)
                endlessFrames--;
            return endlessFrames < 0 || SlidingLandings >= slidingLandings;
        }, 60 * 400);
        Died = controller.game != GameStatus.LIVE;
        LaneDistance = RemoteVariables.Block_MaxSize + 0.1f;
        BlockSizes = (RemoteVariables.Block_MaxSize, RemoteVariables.Block_DeltaSize);
    }

    float? lastCameraX;

    void Observe(Spawner spawner, Vector3 ballAt)
    {
        var cam = Camera.main!;
        Sections.Add(spawner.gamePlay);
        foreach (var bl in spawner.blockList)
        {
            float size = bl.sq.transform.localScale.X;
            if (size < spawner.scaleTextSize.X - 0.01f)
                LargestBlock = MathF.Max(LargestBlock, size);
        }
        if (!ScreenFraming.WorldToWindow(cam, World, ballAt, out var at) || !ScreenFraming.WorldToWindow(cam, World, ballAt + Vector3.UnitX, out var beside))
        {
            NearestSide = float.NegativeInfinity;
            return;
        }
        NearestSide = MathF.Min(NearestSide, MathF.Min(at.X - World.X, World.X + World.Width - at.X) * UnitsPerPixel);
        NearestTopOrBottom = MathF.Min(NearestTopOrBottom, MathF.Min(at.Y - World.Y, World.Y + World.Height - at.Y) * UnitsPerPixel);
        float cameraX = cam.transform.position.X;
        CameraSteps.Add(lastCameraX is float last ? (cameraX - last) * (beside.X - at.X) * UnitsPerPixel : 0f);
        lastCameraX = cameraX;
    }
}
