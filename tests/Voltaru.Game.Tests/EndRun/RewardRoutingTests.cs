/*
 * Checks where the payment for a finished rewarded video goes. Each test builds an EndRunWorld,
 * adds stub components that implement the reward interfaces, sets rewardType and source on w.Ads,
 * and then raises RewardedVideoAdRewardedEvent by hand in place of a real video. The stubs note
 * the calls they get as strings or counts, and the asserts read those notes. The stubs, the reason
 * and the source must be in place before the event, because the routing uses what it finds at that
 * moment.
 */
using Voltaru.Engine;
using Voltaru.Game.Kit;
using Voltaru.Game.Services;

namespace Voltaru.Game.Tests.EndRun;

public class RewardRoutingTests
{
    /// <summary>
    /// Implements every reward interface at once, so the recorded call shows which one the routing
    /// prefers. With both a free video screen and a ball list present, UNLOCKBALL gives
    /// "free-video" and not "ball".
    /// </summary>
    sealed class Screens : MonoBehaviour, IFreeVideoRewards, IBallListRewards, IThemeListRewards, ISongListRewards, IShopRewards, IScreenOverlay
    {
        public readonly List<string> calls = new();

        public void CompletedVideoAds() => calls.Add("free-video");

        public void IncreaseDiamondsVideoBonus() => calls.Add("raise");

        public void UnlockBall() => calls.Add("ball");

        public void UnlockTheme() => calls.Add("theme");

        public void OpenSong(Component entry) => calls.Add("open " + entry.name);

        public void PrepareShowFileSelector(float delay) => calls.Add("files " + delay);

        public void ShowOverlay() => calls.Add("overlay on");

        public void HideOverlay() => calls.Add("overlay off");
    }

    sealed class FreeVideo : MonoBehaviour, IFreeVideoRewards
    {
        public int completed;

        public void CompletedVideoAds() => completed++;

        public void IncreaseDiamondsVideoBonus()
        {
        }
    }

    /// <summary>
    /// Adds the stub before raising the event, so it is there to be found, and returns the stub's
    /// own list. The world must be built with ads, since w.Ads is used without a null check.
    /// </summary>
    static List<string> Pay(EndRunWorld w, VIDEOREWARD reason, Component? source = null)
    {
        var screens = new GameObject("Screens").AddComponent<Screens>();
        w.Ads!.rewardType = reason;
        w.Ads.source = source;
        w.Ads.RewardedVideoAdRewardedEvent();
        return screens.calls;
    }

    /// <summary>
    /// The calls are joined with commas, so a second, unwanted call would also break the match. An
    /// empty expected string means that no screen was called at all, as for the two SKIPABLE
    /// reasons.
    /// </summary>
    [Theory]
    [InlineData(VIDEOREWARD.UNLOCKBALL, "free-video")]
    [InlineData(VIDEOREWARD.UNLOCKTHEME, "free-video")]
    [InlineData(VIDEOREWARD.UPLOADSONG, "files 0.3")]
    [InlineData(VIDEOREWARD.SKIPABLE, "")]
    [InlineData(VIDEOREWARD.SKIPABLE_SCROLL, "")]
    public void Each_reason_reaches_its_screen(VIDEOREWARD reason, string expected)
    {
        using var w = new EndRunWorld();
        var calls = Pay(w, reason);
        Assert.Equal(expected, string.Join(",", calls));
    }

    [Fact]
    public void Without_the_free_video_screen_a_ball_video_unlocks_the_ball_list_s_ball()
    {
        using var w = new EndRunWorld();
        // The ball list is the only stub in this world, so the payment has no free video screen to
        // go to first.
        var ballList = new GameObject("BallList").AddComponent<BallListOnly>();
        w.Ads!.rewardType = VIDEOREWARD.UNLOCKBALL;
        w.Ads.RewardedVideoAdRewardedEvent();
        Assert.Equal(1, ballList.unlocked);
    }

    sealed class BallListOnly : MonoBehaviour, IBallListRewards
    {
        public int unlocked;

        public void UnlockBall() => unlocked++;
    }

    [Fact]
    public void A_song_video_from_the_song_list_opens_the_song_after_three_seconds_of_overlay()
    {
        using var w = new EndRunWorld();
        // Any component can be the source. BallListOnly is used only for the name of its object,
        // which comes back in "open Entry7"; its UnlockBall plays no part under UNLOCKSONG.
        var entry = new GameObject("Entry7").AddComponent<BallListOnly>();
        w.Ads!.rewardType = VIDEOREWARD.UNLOCKSONG;
        w.Ads.source = entry;
        var overlayAndList = new GameObject("List").AddComponent<SongListAndOverlay>();
        w.Ads.RewardedVideoAdRewardedEvent();
        Assert.Equal(["overlay on"], overlayAndList.calls);
        // The two waits stand on either side of the three seconds: at 2.9 the overlay is still the
        // only call, and at 3.1 it has gone off and the song has opened, in that order.
        w.Seconds(2.9f);
        Assert.Single(overlayAndList.calls);
        w.Seconds(0.2f);
        Assert.Equal(["overlay on", "overlay off", "open Entry7"], overlayAndList.calls);
    }

    sealed class SongListAndOverlay : MonoBehaviour, ISongListRewards, IScreenOverlay
    {
        public readonly List<string> calls = new();

        public void OpenSong(Component entry) => calls.Add("open " + entry.name);

        public void PrepareShowFileSelector(float delay) => calls.Add("files");

        public void ShowOverlay() => calls.Add("overlay on");

        public void HideOverlay() => calls.Add("overlay off");
    }

    [Fact]
    public void A_song_video_from_the_result_screen_unlocks_its_next_song()
    {
        using var w = new EndRunWorld(songs: [("a.mp3", "OPEN", 0), ("v.mp3", "VIDEO", 0)]);
        w.Controller.score = 20;
        // Showing the game over screen makes the result screen choose its next song, so the score
        // is set first and NextSong can be read straight after.
        w.Ui.gameover!.SetActive(true);
        Assert.Equal("v.mp3", w.Result.NextSong?.path);
        Assert.True(w.Result.unlockVideo!.activeSelf);
        w.Ads!.rewardType = VIDEOREWARD.UNLOCKSONG;
        // With no source there is no list entry to open, so the payment falls to the song offered
        // by the result screen.
        w.Ads.source = null;
        w.Ads.RewardedVideoAdRewardedEvent();
        // GetSongType is handed "VIDEO" and still answers OPEN, which shows that the unlock was
        // stored and not merely drawn on the buttons.
        Assert.Equal(Voltaru.Game.Content.SONGTYPE.OPEN, Voltaru.Game.Progress.CoreData.GetSongType("v.mp3", "VIDEO"));
        Assert.False(w.Result.unlockVideo.activeSelf);
        Assert.True(w.Result.unlockSongPlay!.activeSelf);
    }

    [Fact]
    public void An_open_free_video_screen_completes_a_song_video_even_with_a_source()
    {
        using var w = new EndRunWorld();
        var free = new GameObject("FreeVideo").AddComponent<FreeVideo>();
        w.Ads!.rewardType = VIDEOREWARD.UNLOCKSONG;
        // The source is set on purpose: a song video with a source would otherwise open that song,
        // but the free video screen comes first.
        w.Ads.source = free;
        w.Ads.RewardedVideoAdRewardedEvent();
        Assert.Equal(1, free.completed);
    }
}
