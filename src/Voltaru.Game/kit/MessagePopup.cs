using Voltaru.Engine;
using Voltaru.Engine.UI;

namespace Voltaru.Game.Kit;

/// <summary>
/// A message with one button. Only one is shown at a time: a second one asked for while one is open destroys
/// itself unseen. Closing it does what <see cref="func"/> says and always ends a continue offer that is up.
/// </summary>
public sealed class MessagePopup : PopupUI
{
    public Text? message;

    /// <summary>What closing does: 1 goes home, 2 shows the run's game-over panel, anything else only closes.</summary>
    public int func;

    public static MessagePopup? instance
    {
        get => ServiceRegistry.Find<MessagePopup>();
        set => ServiceRegistry.SetCurrent(value);
    }

    bool duplicate;

    /// <summary>False for a copy that lost to an open message and is going away.</summary>
    public bool isLive => !duplicate;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            duplicate = true;
            Destroy(gameObject);
            return;
        }
        instance = this;
    }

    protected override void OnEnable()
    {
        if (!duplicate)
            base.OnEnable();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public void Set(string msg, int setFunc)
    {
        if (duplicate)
            return;
        if (message != null)
            message.text = msg ?? "";
        gameObject.SetActive(true);
        func = setFunc;
    }

    public override void Close()
    {
        if (duplicate || isHiding)
            return;
        PlayButtonSound();
        try
        {
            var run = ScreenFinder.Find<IRunScreen>();
            switch (func)
            {
                case 2:
                    run?.ShowGameOver();
                    break;
                case 1:
                    Util.GoHome();
                    break;
            }
            run?.CancelContinueOffer();
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru MessagePopup.Close ex: " + ex.Message);
        }
        StartHide();
    }
}
