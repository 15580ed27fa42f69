namespace Voltaru.Engine;

/// <summary>
/// Plays named <see cref="AnimationClip"/>s on this object and its children. <see cref="Play(string)"/>
/// always starts the clip from its beginning (replaying a clip that is running restarts it). Deactivating
/// the object stops it; with <see cref="playAutomatically"/> the default clip plays whenever the object is
/// enabled. Clips are stepped after update, on scaled time unless <see cref="useUnscaledTime"/>.
/// </summary>
public sealed class Animation : Behaviour
{
    List<AnimationClip> clips = new();
    AnimationClip? current;
    GameObject?[] targets = [];
    float clipTime;
    bool playing;

    /// <summary>The clip <see cref="Play()"/> plays.</summary>
    public AnimationClip? clip { get; set; }

    public bool playAutomatically { get; set; } = true;

    public bool useUnscaledTime { get; set; }

    /// <summary>Playback speed (1 normal).</summary>
    public float speed { get; set; } = 1f;

    public bool isPlaying => playing && current != null;

    /// <summary>The clip playing (or last played).</summary>
    public AnimationClip? currentClip => current;

    /// <summary>Seconds since the current clip started, before wrapping.</summary>
    public float time
    {
        get => clipTime;
        set
        {
            clipTime = value;
            Sample();
        }
    }

    public IReadOnlyList<AnimationClip> Clips => clips;

    public void AddClip(AnimationClip animationClip)
    {
        ArgumentNullException.ThrowIfNull(animationClip);
        clips.RemoveAll(c => c.name == animationClip.name);
        clips.Add(animationClip);
        clip ??= animationClip;
    }

    /// <summary>Add a clip under another name.</summary>
    public void AddClip(AnimationClip animationClip, string name) => AddClip(animationClip.name == name ? animationClip : animationClip.Renamed(name));

    public AnimationClip? GetClip(string name)
    {
        foreach (var c in clips)
        {
            if (c.name == name)
                return c;
        }
        return null;
    }

    public void RemoveClip(string name)
    {
        if (current?.name == name)
            Stop();
        clips.RemoveAll(c => c.name == name);
        if (clip?.name == name)
            clip = null;
    }

    /// <summary>Play the default clip from the start.</summary>
    public bool Play() => clip != null && Play(clip.name);

    /// <summary>Play a clip by name from the start; false (and a warning) when there is no such clip.</summary>
    public bool Play(string name)
    {
        var c = GetClip(name);
        if (c == null)
        {
            Log.Warning($"Voltaru Animation.Play: no clip \"{name}\" on {gameObject.name}");
            return false;
        }
        if (!isActiveAndEnabled)
            return false;
        if (!ReferenceEquals(c, current))
            targets = new GameObject?[c.tracks.Count];
        current = c;
        clipTime = 0;
        playing = true;
        Sample();
        Runtime.Current.GetSystem<AnimationSystem>().Add(this);
        return true;
    }

    /// <summary>True while the named clip is playing.</summary>
    public bool IsPlaying(string name) => isPlaying && current!.name == name;

    /// <summary>Stop; the animated values stay where they are.</summary>
    public void Stop() => playing = false;

    /// <summary>Stop if the named clip is the one playing.</summary>
    public void Stop(string name)
    {
        if (IsPlaying(name))
            Stop();
    }

    /// <summary>Go back to the start of the current clip.</summary>
    public void Rewind()
    {
        clipTime = 0;
        Sample();
    }

    /// <summary>Write the current clip's values at the current time.</summary>
    public void Sample()
    {
        var c = current;
        if (c == null)
            return;
        float t = c.WrapTime(clipTime);
        var tracks = c.tracks;
        if (targets.Length != tracks.Count)
            targets = new GameObject?[tracks.Count];
        for (int i = 0; i < tracks.Count; i++)
        {
            var go = targets[i];
            if (go is null || go.IsDestroyed)
            {
                go = tracks[i].path.Length == 0 ? gameObject : transform.Find(tracks[i].path)?.gameObject;
                targets[i] = go;
                if (go is null)
                    continue;
            }
            try
            {
                tracks[i].Apply(go, tracks[i].curve.Evaluate(t));
            }
            catch (Exception ex)
            {
                Log.Error($"Voltaru Animation.Sample ex: {ex.Message}");
            }
        }
    }

    /// <summary>Advance by <paramref name="dt"/> seconds; false once the clip is no longer playing.</summary>
    internal bool Step(float dt)
    {
        if (!playing || current == null || IsDestroyed)
            return false;
        clipTime += dt * speed;
        float len = current.length;
        if (current.wrapMode == WrapMode.Once && (clipTime >= len || clipTime < 0))
        {
            clipTime = clipTime < 0 ? 0 : len;
            Sample();
            playing = false;
            return false;
        }
        Sample();
        return true;
    }

    protected internal override void OnEnable()
    {
        if (playAutomatically && clip != null)
            Play(clip.name);
    }

    protected internal override void OnDisable() => playing = false;

    protected internal override void OnCloned(CloneContext context)
    {
        clips = new List<AnimationClip>(clips);
        targets = [];
        playing = false;
    }
}
