/*
 * Owns the block pools, the beat timing and the track state, and takes them through a run. Awake
 * derives the timing from the song and builds both pools from one template block; after that the
 * blocks are reused, not recreated. gamePrepare resets the state and lays the track, gameStart
 * starts the music, and onGame updates the section mode and the endless flag as the run advances.
 * gameOver hides the track and stops the song, while gameContinue lays a straight track again from
 * a rewound index.
 */
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Engine.UI;
using Voltaru.Game.Audio;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Progress;
using Voltaru.Game.Run.Rules;

namespace Voltaru.Game.Run;

/// <summary>
/// The track generator: turns the current song into a track of pooled blocks, one per beat along z, and
/// places each passed block again at the front. Also starts the music against the ball's beat clock, rewards
/// landings and presents the blocks and backgrounds (see the other parts of this class).
/// </summary>
public sealed partial class Spawner : MonoBehaviour, GameSubscriber
{
    /// <summary>Length of one ground tile along z.</summary>
    public static float groundPathLength = 40f;

    public GameObject block = null!;
    public GameObject? trees;
    public GameObject diamond = null!;
    public GameObject? followCamera;
    public ParticleSystem? brustEffect;
    public ParticleSystem? burnedEffect;
    public static Spawner? Intance
    {
        get => ServiceRegistry.Find<Spawner>();
        set => ServiceRegistry.SetCurrent(value);
    }
    public float bmp;
    /// <summary>
    /// Time between two landings at speed 1; it stays 0 until Awake has a ready music player.
    /// </summary>
    public float jumpTime;
    /// <summary>
    /// Index of the last placed block; -1 means that none is placed yet.
    /// </summary>
    public int spawnCount = -1;
    public float delayTime;
    public int cloneTotal;
    public List<Block> blockList = new();
    /// <summary>
    /// Fake blocks. An inactive root means that the fake is free for the next placement.
    /// </summary>
    public List<Block> cloneList = new();
    public float prevPosX;
    public float fullTime;
    public Vector3 blockPosition;
    public Vector3 blockScale = Vector3.One;
    public GameObject? cloneTrees;
    public float savedMusicTime;
    public int themeId;
    public Item? song;
    /// <summary>
    /// Size of a banner block. Its width also serves as a mark: ClearText tells banner blocks by
    /// it, and StepSize grows or shrinks only real blocks narrower than it.
    /// </summary>
    public Vector3 scaleTextSize;
    public bool showedEndlessModeText;
    public int bestScore;
    public bool isNewChallenge;
    public List<int> parts = new();
    public GAME_PLAY gamePlay = GAME_PLAY.NORMAL;
    public bool endlessMode;
    public int blockTotal;
    public List<GameObject> groundParts = new();
    public Vector3 textPosition = new(0, 2, 0.5f);
    public List<Block> _blockCollects = new();

    /// <summary>
    /// Null while there is no ball, so callers carry a fallback.
    /// </summary>
    static Physics2? Flight => Ball.b?.ph;

    protected override void Awake()
    {
        Intance = this;
        song = CoreData.GetTheCurrentSong();
        if (song == null)
        {
            Log.Error("Voltaru Spawner.Awake ex: no current song");
            return;
        }
        themeId = CoreData.GetSelectedTheme(song.path);
        blockTotal = TrackRules.BlockTotal(RemoteVariables.Block_Total, themeId);
        cloneTotal = TrackRules.CloneTotal(blockTotal);
        bmp = song.bmp;
        delayTime = song.startTime;
        isNewChallenge = CoreData.CheckNewChallenge();
        // Without a new challenge no fakes are built, and FreeFakes then reports 0.
        if (!isNewChallenge)
            cloneTotal = 0;
        var sdk = SuperpoweredSDK.instance;
        // The steps below need the song's length from the player.
        if (sdk == null || !sdk.isReady)
            return;
        // The clone count is settled by now, so this affects the section modes and not the pool's
        // size.
        isNewChallenge = TrackRules.ChallengesAllowed(isNewChallenge, song.type == nameof(SONGTYPE.OPEN) && !IsLocalSong(song.path));
        // Order matters: the delay is computed from the jump time, and the full time from the
        // delay.
        jumpTime = BeatSchedule.JumpTime(bmp);
        delayTime = BeatSchedule.DelayTime(song.startTime, jumpTime);
        fullTime = BeatSchedule.FullTime(sdk.musicLength, delayTime);
        // Read from the template before any resizing; generate returns the blocks to this size.
        blockScale = block.transform.Find("Square")!.localScale;

        // The template itself becomes block 0, so a total of 8 needs 7 copies.
        InsertBlock(block, false);
        for (int i = 0; i < blockTotal - 1; i++)
            InsertBlock(Instantiate(block), false);
        for (int i = 0; i < cloneTotal; i++)
        {
            var clone = Instantiate(block);
            clone.SetActive(false);
            InsertBlock(clone, true);
        }
        blockPosition = block.transform.position;
        // Wide enough to cover a block centred anywhere within Block_MaxDistance of the middle.
        // With a distance of 5 and a block width of 2 it is 12, which passes the width test of 10
        // that Hit and gameContinue use to spot a banner block.
        scaleTextSize = new Vector3(RemoteVariables.Block_MaxDistance * 2 + blockList[0].sq.transform.localScale.X, 0.6f, 4f);

        parts = [.. BeatSchedule.SongMarks(sdk.musicLength, jumpTime, blockTotal)];
        // The score label shows every number up to the song's beats and on into endless mode, for as long as the
        // player lasts: made once per process (about 300 KB, a fraction of a millisecond), no landing builds one.
        NumberText.Warm(NumberText.MaxCached);
    }

    static bool IsLocalSong(string? path) => path != null && RemoteFilesData.instance != null && RemoteFilesData.instance.localSongList.ContainsKey(path);

    protected override void Start() => GameController.controller?.addSubcriber(this);

    protected override void OnDestroy()
    {
        // Only the registered spawner clears the entry, so destroying an older one leaves its
        // successor registered.
        if (Intance == this)
            Intance = null;
    }

    void InsertBlock(GameObject obj, bool isClone)
    {
        var bl = new Block { obj = obj };
        bl.pj = obj.GetComponent<PlatformJoker>() ?? obj.AddComponent<PlatformJoker>();
        // The "Square" child is required; the other children are optional and leave null when
        // absent, which the callers check.
        var sqT = obj.transform.Find("Square");
        bl.sq = sqT!.gameObject;
        // In theme 7 the coloured mesh is a child of the square; elsewhere it is the square
        // itself.
        var colorHolder = themeId == 7 ? sqT.Find("Obj/Color")?.gameObject : bl.sq;
        var renderer = colorHolder?.GetComponent<MeshRenderer>();
        bl.ma = renderer != null ? renderer.materials : [];
        bl.ps = sqT.Find("PS")?.gameObject.GetComponent<ParticleSystem>();
        bl.anim = sqT.Find("Perfect")?.gameObject.GetComponent<Animation>();
        bl.text = obj.transform.Find("Text")?.gameObject.GetComponent<LineBreak>();
        bl.hitShadow = sqT.Find("HitShadow")?.gameObject.GetComponent<HitShadowAnim>();
        bl.topFire = sqT.Find("TOP-FIRE")?.gameObject.GetComponent<SpriteRenderer>();
        if (!isClone)
        {
            // The name is the block's index in blockList, taken before the block is added, so the
            // first is "0". GetBlockByName looks blocks up by it.
            obj.name = blockList.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (bl.ps != null)
            {
                bl.psMain = bl.ps.main;
                bl.psSize = bl.ps.sizeOverLifetime;
                bl.psEmi = bl.ps.emission;
            }
            blockList.Add(bl);
            return;
        }
        // From here on a fake is set apart from a real block: its own tag, a collider 0.4 shorter
        // along z, and no banner, burst, animation or hit shadow.
        bl.sq.tag = "BlockClone";
        bl.topFire?.gameObject.SetActive(true);
        var box = bl.sq.GetComponent<BoxCollider>();
        if (box != null)
            box.size -= Vector3.UnitZ * 0.4f;
        DestroyChild(bl.text?.gameObject);
        DestroyChild(bl.ps?.gameObject);
        DestroyChild(bl.anim?.gameObject);
        DestroyChild(bl.hitShadow?.gameObject);
        // Cleared after the children are destroyed, so that code shared with real blocks skips
        // them by its null checks.
        bl.text = null;
        bl.ps = null;
        bl.anim = null;
        bl.hitShadow = null;
        cloneList.Add(bl);
        if (themeId == 7)
            sqT.Find("Obj/Stroke")?.gameObject.SetActive(false);
    }

    static void DestroyChild(GameObject? go)
    {
        if (go != null)
            Destroy(go);
    }

    /// <summary>The real block whose root is named <paramref name="name"/>; the first block when none is.</summary>
    public Block GetBlockByName(string? name)
    {
        if (name != null)
        {
            for (int i = 0; i < blockList.Count; i++)
            {
                if (blockList[i].obj.name == name)
                    return blockList[i];
            }
        }
        return blockList[0];
    }

    /// <summary>Reset the counters, choose the background, rebuild the scenery and lay the track from index 0.</summary>
    public void gamePrepare()
    {
        gamePlay = GAME_PLAY.NORMAL;
        bestScore = song?.path != null ? CoreData.GetBestScore(song.path) : 0;
        showedEndlessModeText = false;
        endlessMode = false;
        // Has to be reset before ResetGame, whose placements count up from it.
        spawnCount = -1;
        // A sink left in the list would go on moving its fake after a placement had activated it
        // again.
        sinks.Clear();
        StopMusicStart();
        ResetBlock();
        RebuildScenery();
        ResetGame();
    }

    void ResetBlock()
    {
        // gameOver deactivates the whole pool, so the blocks are switched on again here.
        foreach (var bl in blockList)
            bl.obj.SetActive(true);
        blockList[0].pj.Moving(false, false);
        blockList[0].obj.transform.position = blockPosition;
        ClearText(blockList[0]);

        // Chosen before the track is laid, because Place colours each block by currentBg. Themes
        // other than 0 and 7 start on background 0.
        currentBg = themeId is 0 or 7 && bgsIm.Length > 0 ? GameRandom.Range(0, bgsIm.Length) : 0;
        StopTransition();
        for (int i = 0; i < bgsIm.Length; i++)
        {
            if (bgsIm[i] == null)
                continue;
            bgsIm[i].gameObject.SetActive(i == currentBg);
            bgsIm[i].color = WithAlpha(bgsIm[i].color, 1f);
        }
        var c = BlockColor(currentBg);
        foreach (var bl in blockList)
        {
            bl.SetColor(c);
            bl.hitShadow?.SetColor(c);
        }
        // Fakes get their colour here; placing one does not recolour it.
        var half = Half(c);
        foreach (var bl in cloneList)
            bl.SetColor(half);
    }

    void ResetGame()
    {
        // Comes first: the ball is put at block 0's new z, and the camera follows from the ball.
        // Both a fresh run and a continue pass through here, with spawnCount already set.
        generate();
        var ball = Ball.b;
        if (ball != null)
        {
            ball.gameObject.SetActive(true);
            var p = new Vector3(0, GameController.controller?.ballPosition.Y ?? ball.transform.position.Y, blockList[0].obj.transform.position.Z);
            ball.transform.position = p;
            var trail = ball.ph?.trailParticleSystem;
            if (trail != null)
                trail.transform.position = p;
            // Cleared after the move, or the trail would stretch from the old position to the new
            // one.
            ball.ph?.trailRenderer?.Clear();
        }
        float cameraZ = 0;
        if (followCamera != null && ball != null)
        {
            var c = followCamera.transform.position;
            cameraZ = ball.transform.position.Z - 7f;
            followCamera.transform.position = new Vector3(0, c.Y, cameraZ);
        }
        // Has to follow generate, whose placements may have shown the diamond.
        diamond.SetActive(false);
        for (int i = 0; i < groundParts.Count; i++)
        {
            var t = groundParts[i].transform;
            var lp = t.localPosition;
            // Tiles line up from 5 ahead of the camera's z. With the ball at 0 the camera is at -7
            // and the tiles at -2, 38 and 78. Without a camera or a ball they start at 5.
            t.localPosition = new Vector3(lp.X, lp.Y, cameraZ + 5f + groundPathLength * i);
        }
    }

    public void gameStart()
    {
        _blockCollects.Clear();
        // On a replay the beat comes from the flight's own jump time, not from the song's at speed
        // 1.
        PlayMusic(GameController.controller != null && GameController.controller.replayCount > 0);
    }

    public void gameContinue()
    {
        spawnCount = TrackRules.ContinueSpawnCount(spawnCount, RemoteVariables.Block_Total);
        sinks.Clear();
        ResetGame();
        // Runs after ResetGame, since its placements spread the blocks over lanes, set them
        // sliding and activate fakes. All of that is undone here, leaving a straight, still track.
        // Banner blocks, 10 wide or more, keep their width.
        foreach (var bl in blockList)
        {
            bl.obj.SetActive(true);
            var p = bl.obj.transform.position;
            bl.obj.transform.position = new Vector3(0, p.Y, p.Z);
            if (bl.sq.transform.localScale.X < 10f)
                bl.sq.transform.localScale = blockScale;
            bl.pj.Moving(false, false);
        }
        foreach (var bl in cloneList)
            bl.obj.SetActive(false);
    }

    public void gameOver()
    {
        foreach (var bl in blockList)
            bl.obj.SetActive(false);
        foreach (var bl in cloneList)
            bl.obj.SetActive(false);
        var ball = Ball.b;
        if (ball != null)
        {
            if (ball.ph?.rb != null)
                ball.ph.rb.velocity = Vector3.Zero;
            ball.gameObject.SetActive(false);
            // PlayMusic reads this flag on a fresh start: a disabled flight makes it use jumpTime.
            if (ball.ph != null)
                ball.ph.enabled = false;
        }
        // Cancels a start still waiting, which would otherwise play the song after the run has
        // ended.
        StopMusicStart();
        SuperpoweredSDK.instance?.SmoothStop(0.1f);
    }

    public void onGame()
    {
        int interval = RemoteVariables.Distance_Interval;
        // Takes effect with the next placement: GetMapPositions picks the lanes or the spread
        // table by it.
        gamePlay = TrackRules.SectionMode(spawnCount, interval, isNewChallenge);
        if (!onTransition && TrackRules.SwitchesBackground(spawnCount, blockTotal, interval, themeId))
            SwitchBackGround();
        var sdk = SuperpoweredSDK.instance;
        // The count check covers a list of marks too short to hold this one. Once set, the flag is
        // not cleared here, even if the music position moves back; gamePrepare resets it.
        if (sdk != null && parts.Count > BeatSchedule.LastStretchMark && BeatSchedule.InLastStretch(sdk.GetPosition(), parts[BeatSchedule.LastStretchMark]))
            endlessMode = true;
    }

    public void offGame()
    {
    }
}
