/*
 * Turns named game events into short sound effects. Each Play method passes the text of its name
 * field to PlaySingleSound, which checks the player's sound switch and hands the name to
 * AudioManager. Awake makes one copy the shared instance and the registered IButtonSounds service,
 * and OnDestroy undoes both.
 */
using Voltaru.Engine;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;

namespace Voltaru.Game.Audio;

/// <summary>Plays the game's short effects by name, when the player's sound switch is on. Lives across scenes.</summary>
public sealed class SoundManager : MonoBehaviour, IButtonSounds
{
    public static SoundManager? instance
    {
        get => ServiceRegistry.Find<SoundManager>();
        set => ServiceRegistry.SetCurrent(value);
    }

    public string gameButton = "click";
    public string gameCompleted = "gameCompleted";
    public string star = "star";
    public string die = "die";
    public string select = "select";
    public string coins = "coins";
    public string impactExtend = "impactExtend";
    public string buy = "buy";
    public string checkPoint = "checkPoint";
    public string diamond = "diamond";
    public float soundVolume = 0.2f;
    public int channel;

    protected override void Awake()
    {
        // A second copy, such as one from a reloaded scene, destroys its whole game object and
        // returns before it can replace the registrations of the first.
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        Runtime.Current.Services.Register<IButtonSounds>(this);
        // Passes the topmost object of the hierarchy, since this component may sit on a child.
        DontDestroyOnLoad(transform.root.gameObject);
    }

    protected override void Start() => StartCoroutine(Settle());

    // Kept from the first version of the effects player, which needed a moment before its first sound.
    static IEnumerator<object?> Settle()
    {
        yield return new WaitForSeconds(2f);
    }

    protected override void OnDestroy()
    {
        // A discarded duplicate also gets here; without this check it would unregister the copy
        // still in use.
        if (instance != this)
            return;
        Runtime.Current.Services.Unregister<IButtonSounds>(this);
        instance = null;
    }

    /// <summary>Play the effect named <paramref name="type"/> once, unless sound is switched off.</summary>
    public void PlaySingleSound(string type)
    {
        // A missing Configuration counts as sound on; only an existing one that reports off
        // silences the effect. Without an AudioManager the call does nothing.
        if (Configuration.instance != null && !Configuration.instance.SoundIsOn())
            return;
        AudioManager.instance?.PlaySingleSound(type);
    }

    public void PlayGameButton() => PlaySingleSound(gameButton);

    public void PlaySelect() => PlaySingleSound(select);

    public void PlayGameCompleted() => PlaySingleSound(gameCompleted);

    public void PlayDie() => PlaySingleSound(die);

    public void PlayStar() => PlaySingleSound(star);

    public void PlayCheckPoint() => PlaySingleSound(checkPoint);

    /// <summary>
    /// Shares the coins effect with PlayCoins, so changing that field alters both.
    /// </summary>
    public void PlayCollect() => PlaySingleSound(coins);

    public void PlayCoins() => PlaySingleSound(coins);

    public void PlayImpactExtend() => PlaySingleSound(impactExtend);

    public void PlayBuy() => PlaySingleSound(buy);

    public void PlayDiamond() => PlaySingleSound(diamond);
}
