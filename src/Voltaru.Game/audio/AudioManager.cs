using Voltaru.Engine;
using Voltaru.Engine.Audio;
using Voltaru.Engine.Storage;

namespace Voltaru.Game.Audio;

/// <summary>
/// The effects player: owns the effect clips (read from the assets' sounds folder by name) and one effects
/// source, and plays a named clip once, overlapping whatever still sounds. Lives across scenes.
/// </summary>
public sealed class AudioManager : MonoBehaviour
{
    /// <summary>The effect names shipped in assets/sounds (one WAV each).</summary>
    public static readonly string[] DefaultEffects =
        ["click", "gameCompleted", "star", "die", "select", "coins", "impactExtend", "buy", "checkPoint", "diamond"];

    public static AudioManager? instance
    {
        get => ServiceRegistry.Find<AudioManager>();
        set => ServiceRegistry.SetCurrent(value);
    }

    /// <summary>Effect clips, searched first.</summary>
    public List<AudioClip> clips = new();

    /// <summary>Named lists of clips, searched in order after <see cref="clips"/>.</summary>
    public List<KeyValuePair<string, List<AudioClip>>> clipLists = new();

    /// <summary>The source effects play on.</summary>
    public AudioSource? effectSource;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(transform.root.gameObject);
        if (effectSource == null)
            effectSource = gameObject.AddComponent<AudioSource>();
        if (clips.Count == 0)
            LoadEffects(Path.Combine(AppPaths.AssetsDir, "sounds"));
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>Read every default effect found in <paramref name="folder"/>; a missing or broken file is logged and stays silent.</summary>
    public void LoadEffects(string folder)
    {
        foreach (var name in DefaultEffects)
        {
            var path = Path.Combine(folder, name + ".wav");
            try
            {
                if (FileStore.Exists(path))
                    clips.Add(AudioClip.Load(path));
            }
            catch (Exception ex)
            {
                Log.Error("Voltaru AudioManager.LoadEffects ex: " + name + ": " + ex.Message);
            }
        }
    }

    /// <summary>The first clip named exactly <paramref name="type"/>: the clip list first, then the named lists in order.</summary>
    public AudioClip? Find(string type)
    {
        for (int i = 0; i < clips.Count; i++)
        {
            if (clips[i] != null && clips[i].name == type)
                return clips[i];
        }
        for (int l = 0; l < clipLists.Count; l++)
        {
            var list = clipLists[l].Value;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] != null && list[i].name == type)
                    return list[i];
            }
        }
        return null;
    }

    /// <summary>Play the effect named <paramref name="type"/> once at full volume; an unknown name plays nothing.</summary>
    public void PlaySingleSound(string type)
    {
        var clip = Find(type);
        if (clip == null || effectSource == null)
            return;
        effectSource.loop = false;
        effectSource.volume = 1f;
        effectSource.PlayOneShot(clip);
    }
}
