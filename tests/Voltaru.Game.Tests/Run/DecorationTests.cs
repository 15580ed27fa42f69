/*
 * Builds small scenes in a simulated game, advances them frame by frame and checks positions,
 * alphas and states against timings worked out by hand. The deer, sleigh and gift tests put bare
 * rects on a canvas of their own in a GameTestHost, while the tip and challenge tests use an
 * EndRunWorld with its interface and song data. Every test creates its world in a using
 * declaration and disposes it at the end. Seeds, stored times and clips are set before the
 * behaviour under test is added, and nothing moves until the host is stepped.
 */
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.Storage;
using Voltaru.Engine.UI;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Run;
using Voltaru.Game.Scenes;
using Voltaru.Game.Shell;
using Voltaru.Game.Tests.EndRun;
using Voltaru.Game.Tests.Support;

namespace Voltaru.Game.Tests.Run;

/// <summary>The small decorations of the run and home screens: deer, sleigh, gift badge shake, tip overlay, challenge popup.</summary>
public sealed class DecorationTests
{
    /// <summary>
    /// Attaches an Animation with looping clips that carry a name and no motion, so a test can ask
    /// which clip plays but sees no movement from it. Both callers do this before adding the
    /// behaviour under test.
    /// </summary>
    static Animation Clips(GameObject go, params string[] names)
    {
        var anim = go.AddComponent<Animation>();
        foreach (var n in names)
            anim.AddClip(new AnimationClip(n, WrapMode.Loop));
        return anim;
    }

    [Fact]
    public void Deer_grazes_at_a_middle_stop_for_6_to_11_whole_seconds_then_walks_out_and_wraps_round()
    {
        using var game = new GameTestHost();
        // The fixed seed makes the stops and graze lengths repeat from run to run. The last
        // assertions need both stops to turn up within two minutes, so another seed, or a change
        // in how many random numbers are drawn, can break them.
        GameRandom.Seed(11);
        var canvas = UiFactory.CreateCanvas();
        var rect = UiFactory.CreateRect("Deer", canvas);
        rect.anchoredPosition = new Vector2(-50, 0);
        var anim = Clips(rect.gameObject, "Walk", "Eat");
        var deer = rect.gameObject.AddComponent<DeerAnim>();
        var stops = new List<(float X, int Target)>();
        var grazes = new List<double>();
        int wraps = 0;
        bool eating = false;
        double eatStart = 0;
        float lastX = -50;
        // 7200 frames at 60 a second, which is two minutes of game time.
        for (int frame = 0; frame < 60 * 120; frame++)
        {
            game.Host.Step();
            float x = rect.anchoredPosition.X;
            // The deer walks only to the right, so a smaller X than in the last frame can only be
            // the jump back to the start. By then it must have gone past 536 and already have its
            // next stop, 1 or 2.
            if (x < lastX)
            {
                wraps++;
                Assert.Equal(-50f, x);
                Assert.True(lastX > 536f);
                Assert.InRange(deer.nextPositions, 1, 2);
            }
            // IsEating is compared with its value from the frame before, so this branch runs once
            // as a graze begins and the next one once as it ends. A graze still under way when the
            // loop finishes is in stops but not in grazes.
            if (deer.IsEating && !eating)
            {
                eatStart = Time.time;
                stops.Add((x, deer.nextPositions));
                Assert.True(anim.IsPlaying("Eat"));
            }
            if (!deer.IsEating && eating)
            {
                grazes.Add(Time.time - eatStart);
                Assert.Equal(4, deer.nextPositions);
                Assert.True(anim.IsPlaying("Walk"));
            }
            // Updated last, because the checks above compare this frame with the one before.
            eating = deer.IsEating;
            lastX = x;
        }
        Assert.True(wraps >= 3, $"{wraps} wraps in two minutes");
        Assert.True(stops.Count >= 3);
        foreach (var (x, target) in stops)
        {
            // The overshoot allowed is one frame of walking, WalkSpeed / 60, plus a little for
            // rounding.
            Assert.InRange(target, 1, 2);
            // It stops on the first frame at or past its stop.
            Assert.InRange(x, deer.positions[target], deer.positions[target] + DeerAnim.WalkSpeed / 60f + 1e-3f);
        }
        Assert.Contains(stops, s => s.Target == 1);
        Assert.Contains(stops, s => s.Target == 2);
        // Whole seconds, measured to within the frame that notices the end.
        Assert.All(grazes, g => Assert.True(g >= 6 - 1e-3 && g <= 11 + 1.0 / 60 + 1e-3 && Math.Abs(g - Math.Round(g)) < 1.0 / 60 + 1e-3, $"grazed {g} s"));
    }

    [Fact]
    public void Sleigh_flies_a_ballistic_arc_across_from_a_random_side_every_25_seconds()
    {
        using var game = new GameTestHost();
        GameRandom.Seed(5);
        var canvas = UiFactory.CreateCanvas();
        var rect = UiFactory.CreateRect("Santa", canvas);
        Clips(rect.gameObject, "Fly");
        var santa = rect.gameObject.AddComponent<SantaAnim>();
        var sides = new HashSet<int>();
        for (int flight = 0; flight < 6; flight++)
        {
            game.Host.Step();
            // Only the first flight is caught on its launch frame. Later flights are launched
            // inside the RunUntil that ends the previous pass, so the step above is already their
            // second frame.
            if (flight == 0)
                Assert.Equal(Time.time, santa.startTime);
            int dir = santa.direction;
            Assert.True(dir is -1 or 1);
            sides.Add(dir);
            var start = santa.startPositions;
            Assert.Equal(dir * 350f, start.X);
            Assert.InRange(start.Y, 125f, 250f);
            Assert.Equal(new Vector2(-dir * 350f, 0), santa.endPositions);
            float yaw = MathUtil.ToEuler(rect.transform.localRotation).Y;
            // A flight to the right (direction -1) keeps the sleigh unturned, and one to the left
            // turns it half round. The absolute value accepts both 180 and -180 degrees.
            Assert.True(dir < 0 ? MathF.Abs(yaw) < 0.5f : MathF.Abs(MathF.Abs(yaw) - 180f) < 0.5f, $"yaw {yaw} for direction {dir}");

            game.Host.RunSeconds(4f);
            float e = Time.time - santa.startTime;
            var p = rect.anchoredPosition;
            // X moves at a steady 60 units a second: after 4 s a flight that began at 350 is near
            // 110. Height follows 40e - 1.75e², so it is then about 160 - 28 = 132 units above its
            // start.
            Assert.InRange(p.X, start.X - dir * 60f * e - 1.5f, start.X - dir * 60f * e + 1.5f);
            Assert.Equal(start.Y + -3.5f / 2 * e * e + 40f * e, p.Y, 0.5f);

            // 700 units at 60 per second: past the far side before 12 s, then it waits.
            game.Host.RunSeconds(8.5f);
            Assert.Equal(0, santa.direction);
            var parked = rect.anchoredPosition;
            Assert.True(dir > 0 ? parked.X < -350f : parked.X > 350f);
            game.Host.RunSeconds(5f);
            Assert.Equal(parked, rect.anchoredPosition);
            float launched = santa.startTime;
            // The checks so far have used about 17.5 s of the 25 s cycle, so the next launch is
            // some 7.5 s away and a limit of 600 frames (10 s) leaves room.
            Assert.True(game.Host.RunUntil(() => santa.startTime != launched, 60 * 10));
            Assert.Equal(launched + 25f, santa.startTime, 0.05f);
        }
        // Six flights under this seed must include both directions.
        Assert.Equal(2, sides.Count);
    }

    /// <summary>
    /// The limit is 1800 s, and 1790 and 1810 lie ten seconds to either side, which leaves slack
    /// for the real clock the test reads. Null stores no time at all, and the gift then counts as
    /// ready.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1000.0, false)]
    [InlineData(1790.0, false)]
    [InlineData(1810.0, true)]
    public void Gift_badge_shakes_only_when_the_half_hour_gift_is_ready(double? secondsAgo, bool shakes)
    {
        using var game = new GameTestHost();
        if (secondsAgo is double ago)
            PlayerPrefs.SetString("hourlygift_time", StoredDate.ToText(DateTime.Now.AddSeconds(-ago)));
        var canvas = UiFactory.CreateCanvas();
        var button = UiFactory.CreateRect("Gift", canvas);
        button.transform.localPosition = new Vector3(100, 200, 0);
        var badge = UiFactory.CreateRect("Badge", canvas).gameObject;
        var shake = button.gameObject.AddComponent<ItweenShakeEffect>();
        game.Host.RunFrames(3);
        // The test never assigns the badge, so the component must have found it by itself within
        // these three frames.
        Assert.Same(badge, shake.badge);
        Assert.Equal(shakes, ItweenShakeEffect.isShake);
        Assert.Equal(shakes, badge.activeSelf);
        var offset = button.transform.localPosition - new Vector3(100, 200, 0);
        if (!shakes)
        {
            Assert.Equal(Vector3.Zero, offset);
            Assert.Equal(Quaternion.Identity, button.transform.localRotation);
            return;
        }
        Assert.InRange(offset.Length(), 1e-4f, 0.2f * 20f);
        Assert.NotEqual(Quaternion.Identity, button.transform.localRotation);
        // Each frame takes 0.001 off the strength, so three frames leave 0.197.
        Assert.Equal(0.2f - 3 * 0.001f, shake.temp_shake_intensity, 4);

        // 0.2 / 0.001 frames fade it out, a second of rest, then it starts again at full strength.
        Assert.True(game.Host.RunUntil(() => shake.waitsharking, 220));
        var rest = button.transform.localPosition;
        Assert.True((rest - new Vector3(100, 200, 0)).Length() < 0.05f);
        // 0.9 s is 54 frames, still inside the rest. The ten frames allowed next carry it past the
        // full second.
        game.Host.RunSeconds(0.9f);
        Assert.Equal(rest, button.transform.localPosition);
        Assert.True(game.Host.RunUntil(() => !shake.waitsharking, 10));
        Assert.Equal(0.2f, shake.temp_shake_intensity, 3);

        // Enabling it again restarts the shake.
        game.Host.RunFrames(50);
        // Fifty frames have worn the strength down to about 0.15, so reading exactly 0.2 with no
        // frame in between shows that enabling alone resets it.
        button.gameObject.SetActive(false);
        button.gameObject.SetActive(true);
        Assert.Equal(0.2f, shake.temp_shake_intensity);
    }

    [Fact]
    public void Tip_overlay_fades_in_over_two_seconds_then_gives_way_to_the_result_screen()
    {
        using var w = new EndRunWorld();
        var root = UiFactory.CreateStretched("TouchTip", w.Ui);
        // Kept inactive until the overlay and both texts are assigned, so that the tip starts with
        // its graphics in place.
        root.gameObject.SetActive(false);
        var tip = root.gameObject.AddComponent<TouchTip>();
        tip.overlay = UiFactory.CreateImage("Overlay", root, new Color(0, 0, 0, 0.6f));
        tip.title = UiFactory.CreateText("Title", root, "Tip");
        tip.text = UiFactory.CreateText("Text", root, "Hold and slide");
        root.gameObject.SetActive(true);
        Assert.Equal(0f, tip.overlay.drawnAlpha);
        w.Seconds(1f);
        foreach (var g in new Graphic[] { tip.overlay, tip.title, tip.text })
            Assert.InRange(g.drawnAlpha, 0.45f, 0.55f);
        w.Seconds(1.05f);
        // 2.05 s have passed, just over the fade. The drawn alpha reaches 1 although the overlay's
        // colour has alpha 0.6, so the fade is separate from the colour.
        Assert.Equal(1f, tip.overlay.drawnAlpha);
        Assert.Equal(1f, tip.text.drawnAlpha);
        Assert.False(w.Ui.gameover!.activeSelf);
        w.Seconds(1f);
        Assert.True(w.Ui.gameover.activeSelf);
        // The variable still holds its reference; the comparison is true because the engine treats
        // a destroyed object as equal to null.
        Assert.True(tip == null, "the tip is still there");
    }

    [Fact]
    public void Unlocking_the_challenge_song_count_opens_the_challenge_popup_with_normal_gravity()
    {
        // Three songs start open, so opening d makes four, one short of the goal, and opening e
        // makes five.
        using var w = new EndRunWorld(songs: [("a.mp3", "OPEN", 0), ("b.mp3", "OPEN", 0), ("c.mp3", "OPEN", 0), ("d.mp3", "LOCK", 30), ("e.mp3", "LOCK", 30)]);
        ChallengePopup.Register();
        w.Core.achievementList.Add(new AchievementObj(AchievementType.UNLOCK_SONG_5, 5, 20));
        w.Core.achievementList.Add(new AchievementObj(AchievementType.UNLOCK_SONG_10, 10, 20));
        w.Core.achievementList.Add(new AchievementObj(AchievementType.UNLOCK_SONG_ALL, 0, 20));
        w.Core.UpdateAchievement();
        // An unusual gravity, so that the later check can pass only if opening the popup has reset
        // it.
        Physics.gravity = new Vector3(0, -42f, 0);
        int diamonds = w.Diamonds;

        w.Core.SetOpenSong("d.mp3", true);
        w.Step();
        Assert.Null(Challenge.instance);
        w.Core.SetOpenSong("e.mp3", true);
        w.Step();
        var popup = Challenge.instance;
        Assert.NotNull(popup);
        Assert.Equal(Challenge.NormalGravity, Physics.gravity);
        Assert.Equal("New challenge unlocked! You have opened 5 songs.", popup.desc!.text);
        Assert.Equal(AchievementStatus.RECEIVED, w.Core.achievementList[0].status);
        // The achievement is marked as received, yet the popup's opening has paid out no diamonds.
        Assert.Equal(diamonds, w.Diamonds);

        // The back key closes it like every other popup of the list.
        w.Seconds(0.5f);
        Assert.Equal("Challenge", BackKeyRouter.Route());
        w.Seconds(0.5f);
        Assert.Null(Challenge.instance);
    }
}
