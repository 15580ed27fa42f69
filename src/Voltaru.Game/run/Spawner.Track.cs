/*
 * Lays the track one block at a time. spawn hands a pooled block to Place, which gets a placement
 * from TrackRules through Decide, writes the advanced cursor back to the spawner's fields, then
 * moves, colours and animates the block and its fakes. Those fields (spawnCount, prevPosX,
 * showedEndlessModeText, bestScore) carry the state from one placement to the next, so blocks have
 * to be spawned in track order. generate runs this over the whole pool, and HitByColector runs it
 * again for a passed block.
 */
using System.Numerics;
using Voltaru.Engine;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;
using Voltaru.Game.Run.Rules;

namespace Voltaru.Game.Run;

public sealed partial class Spawner
{
    // Reused tables: a placement happens every beat and must not allocate.
    readonly float[] lanes = new float[TrackRules.LaneCount];
    readonly float[] spread = new float[TrackRules.SpreadCount];

    /// <summary>Candidate x positions for the next block: three lanes in a challenge section, else the spread table.</summary>
    public float[] GetMapPositions()
    {
        // The returned array is one of the two reused fields, so its contents hold only until the
        // next call that picks the same table.
        var table = gamePlay != GAME_PLAY.NORMAL ? lanes : spread;
        var tuning = Tuning();
        TrackRules.MapPositions(spawnCount, gamePlay, Flight?.endlessMode ?? 0, tuning, table);
        return table;
    }

    /// <summary>
    /// Read anew for each placement, so a changed remote value takes effect from the next block.
    /// Arguments go by position and several neighbours share a type: swapping two ranges would
    /// still compile.
    /// </summary>
    static TrackTuning Tuning() => new(
        RemoteVariables.Block_Span,
        RemoteVariables.Distance_Interval,
        Range(RemoteVariables.Distance_MinMax1),
        Range(RemoteVariables.Distance_MinMax2),
        Range(RemoteVariables.Distance_MinMax3),
        Range(RemoteVariables.Distance_MinMax4),
        RemoteVariables.Block_MaxSize,
        RemoteVariables.Block_EndlessMovingOnly != 0,
        RemoteVariables.UpSpeedScore,
        RemoteVariables.DiamondsRate);

    /// <summary>
    /// Missing entries fall back to 1 and 4: an empty list gives 1 to 4, a list holding just 2
    /// gives 2 to 4. Entries after the second are ignored.
    /// </summary>
    static DistanceRange Range(IReadOnlyList<float> minMax) =>
        new(minMax.Count > 0 ? minMax[0] : 1f, minMax.Count > 1 ? minMax[1] : 4f);

    /// <summary>Place <paramref name="bl"/> as the next block of the track.</summary>
    public void spawn(Block bl)
    {
        try
        {
            Place(bl);
        }
        catch (Exception ex)
        {
            // The failure stays with this block, so a loop such as generate's goes on to the next
            // one.
            Log.Error("Voltaru Spawner.spawn ex: " + ex.Message);
        }
    }

    /// <summary>The decision of the next placement, with the track's state as it stands.</summary>
    Placement Decide()
    {
        // Taken before the cursor moves: the positions and the cursor below have to describe the
        // same spawnCount.
        var positions = GetMapPositions();
        var flight = Flight;
        // Two endless states go in: the spawner's own flag, which onGame sets near the song's end,
        // and the flight's counter. Without a ball the flight counts as not endless, at speed 1.
        var context = new PlacementContext(
            gamePlay,
            endlessMode,
            flight?.endlessMode ?? 0,
            flight?.timeScale ?? 1f,
            song?.type == nameof(SONGTYPE.OPEN),
            blockTotal,
            diamond.activeSelf,
            FreeFakes());
        var cursor = new TrackCursor(spawnCount, prevPosX, showedEndlessModeText, bestScore);
        return TrackRules.Place(cursor, context, Tuning(), positions, GameRandomSource.Shared);
    }

    void Place(Block bl)
    {
        var placed = Decide();
        // The cursor is stored before the block is touched, so the next Decide starts from this
        // placement.
        spawnCount = placed.Cursor.SpawnCount;
        prevPosX = placed.Cursor.PrevPosX;
        showedEndlessModeText = placed.Cursor.ShowedEndlessModeText;
        bestScore = placed.Cursor.BestScore;

        var t = bl.obj.transform;
        float y = t.position.Y;
        if (placed.IsText)
        {
            if (bl.text != null)
            {
                bl.text.gameObject.SetActive(true);
                bl.text.SetText(placed.Banner!);
                // Themes 6 and 7 keep the square's size and set the banner at textPosition; the
                // others widen the square to carry it.
                if (themeId is 6 or 7)
                    bl.text.transform.localPosition = textPosition;
            }
            if (themeId is not (6 or 7))
                bl.sq.transform.localScale = scaleTextSize;
            bl.anim?.gameObject.SetActive(false);
        }
        else
        {
            ClearText(bl);
        }
        // Height is the block's own; the rules give just x and z.
        t.position = new Vector3(placed.PlacedX, y, placed.Z);

        // There is a single diamond, handed from block to block as a child so that it travels with
        // its block. Any other move leaves it where it is.
        if (placed.Diamond == DiamondMove.Hide)
        {
            diamond.SetActive(false);
        }
        else if (placed.Diamond == DiamondMove.Show)
        {
            diamond.SetActive(true);
            diamond.transform.SetParent(t, false);
        }

        bl.SetColor(BlockColor(currentBg));
        bl.pj.Moving(placed.Moving, placed.Forward, placed.SlidePhase);

        var fakes = placed.Fakes;
        // Fakes share the block's exact z; Hit relies on this to find the ones beside a landing.
        for (int i = 0; i < fakes.Count; i++)
            PlaceFake(fakes.Lane(i), y, placed.Z, placed.Moving, placed.Forward, fakes.SlidePhase(i));

        bl.pj.FlyEffect();
        // Clears the marks that Hit left on this block at its last landing.
        bl.topFire?.gameObject.SetActive(false);
        bl.hitShadow?.gameObject.SetActive(false);
    }

    int FreeFakes()
    {
        int free = 0;
        for (int i = 0; i < cloneList.Count; i++)
        {
            if (!cloneList[i].obj.activeSelf)
                free++;
        }
        return free;
    }

    void PlaceFake(float lane, float y, float z, bool moving, bool forward, float slidePhase)
    {
        // An inactive root marks a free fake, and activating it below takes it out of the pool.
        // With none free, this fake is skipped.
        Block? fake = null;
        for (int i = 0; i < cloneList.Count; i++)
        {
            if (!cloneList[i].obj.activeSelf)
            {
                fake = cloneList[i];
                break;
            }
        }
        if (fake == null)
            return;
        fake.obj.transform.position = new Vector3(lane, y, z);
        fake.obj.SetActive(true);
        fake.pj.Moving(moving, forward, slidePhase);
        fake.pj.FlyEffect();
    }

    /// <summary>Hide the banner and give the block the normal size again.</summary>
    void ClearText(Block bl)
    {
        bl.text?.gameObject.SetActive(false);
        Vector3 normal;
        // The normal size is copied from a pooled block rather than from blockScale, because
        // landings may have resized the blocks. A block as wide as scaleTextSize carries a banner
        // and can't serve, so the search moves from block 0 to block 1, then to block 2 or the
        // last one of a shorter pool.
        if (!MathUtil.Approximately(blockList[0].sq.transform.localScale.X, scaleTextSize.X))
            normal = blockList[0].sq.transform.localScale;
        else if (blockList.Count > 1 && !MathUtil.Approximately(blockList[1].sq.transform.localScale.X, scaleTextSize.X))
            normal = blockList[1].sq.transform.localScale;
        else
            normal = blockList[Math.Min(2, blockList.Count - 1)].sq.transform.localScale;
        bl.sq.transform.localScale = normal;
        bl.anim?.gameObject.SetActive(true);
    }

    /// <summary>Place every pooled block in order at the normal size.</summary>
    public void generate()
    {
        foreach (var bl in blockList)
        {
            // Set before spawn, which may widen the block for a banner and whose ClearText reads
            // these sizes.
            bl.sq.transform.localScale = blockScale;
            spawn(bl);
        }
        foreach (var bl in cloneList)
            bl.sq.transform.localScale = blockScale;
    }
}
