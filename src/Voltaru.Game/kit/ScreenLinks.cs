using Voltaru.Engine;

namespace Voltaru.Game.Kit;

/// <summary>A popup the back key can close.</summary>
public interface IBackKeyClosable
{
    void Close();
}

/// <summary>The home screen's manager: popups open under it, and "go home" shows its home tab.</summary>
public interface IHomeScreen
{
    void ShowHome();
}

/// <summary>The scene fader: every scene change after loading goes through it.</summary>
public interface ISceneFader
{
    /// <summary>Fade to <paramref name="scene"/>; with a song, make it current and prepare its audio first.</summary>
    void FadeTo(string scene, string? songID);
}

/// <summary>The shop popup's need-more-diamonds title.</summary>
public interface INeedMoreShop
{
    void SetNeedMore(int x);
}

/// <summary>The leaderboard popup.</summary>
public interface ILeaderBoard
{
    void SetupBoard(string boardId, int bestScore);
}

/// <summary>
/// Finds the screens and managers lower code hands work to: the one registered under the interface in the
/// runtime's services, else one in a loaded scene that has not registered. Only active ones count, so a
/// screen that has gone (or is hidden) is simply absent.
/// </summary>
public static class ScreenFinder
{
    public static T? Find<T>()
        where T : class
    {
        if (!Runtime.HasCurrent)
            return null;
        var found = Runtime.Current.Services.Get<T>() ?? GameObject.FindObjectOfType<T>();
        if (found is Behaviour b && (b == null || !b.isActiveAndEnabled))
            return null;
        return found;
    }
}


/// <summary>The daily gift: the day that can be claimed now, or a negative value when none can.</summary>
public interface IDailyGiftDays
{
    int GetActiveDay();
}

/// <summary>The achievements' share quests: true when one can be claimed (the home button shows a badge).</summary>
public interface IShareQuests
{
    bool ShareClaimable();
}
