using System.Numerics;
using Voltaru.Engine;
using Voltaru.Game.Content;
using Voltaru.Game.Kit;

namespace Voltaru.Game.Run;

public sealed partial class Spawner
{
    // Reused tables: a placement happens every beat and must not allocate.
    readonly float[] lanes = new float[3];
    readonly float[] spread = new float[14];

    /// <summary>Candidate x positions for the next block: three lanes in a challenge section, else the spread table.</summary>
    public float[] GetMapPositions()
    {
        int interval = Math.Max(1, RemoteVariables.Distance_Interval);
        int k = spawnCount / interval;
        var flight = Flight;
        var range = k == 0 ? RemoteVariables.Distance_MinMax1
            : k == 1 ? RemoteVariables.Distance_MinMax2
            : k == 2 ? RemoteVariables.Distance_MinMax3
            : RemoteVariables.Distance_MinMax4;
        if (flight != null && flight.endlessMode > 0)
            range = RemoteVariables.Distance_MinMax4;
        float min = range.Count > 0 ? range[0] : 1f;
        float max = range.Count > 1 ? range[1] : 4f;
        if (gamePlay != GAME_PLAY.NORMAL)
        {
            if (max <= RemoteVariables.Block_MaxSize)
                max = RemoteVariables.Block_MaxSize + 0.1f;
            lanes[0] = -max;
            lanes[1] = 0;
            lanes[2] = max;
            return lanes;
        }
        float d = max - min;
        spread[0] = 0;
        spread[1] = min;
        spread[2] = min + 0.2f * d;
        spread[3] = min + 0.4f * d;
        spread[4] = min + 0.6f * d;
        spread[5] = min + 0.8f * d;
        for (int i = 6; i < 14; i++)
            spread[i] = max;
        return spread;
    }

    /// <summary>Place <paramref name="bl"/> as the next block of the track.</summary>
    public void spawn(Block bl)
    {
        try
        {
            Place(bl);
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru Spawner.spawn ex: " + ex.Message);
        }
    }

    void Place(Block bl)
    {
        var positions = GetMapPositions();
        var t = bl.obj.transform;
        float y = t.position.Y;
        spawnCount += 1;
        int n = spawnCount;
        float z = RemoteVariables.Block_Span * n;

        float x = 0;
        if (n >= 3)
        {
            int len = positions.Length;
            int i = n == 3 ? GameRandom.Range(len - 2, len) : GameRandom.Range(0, len);
            float v = positions[i];
            if (prevPosX > 0 && v > 0)
                x = GameRandom.Range(0, 8) != 0 ? -v : v;
            else
                x = v;
            prevPosX = x;
        }

        bool forward = GameRandom.Range(0, 2) == 0;

        var flight = Flight;
        int endless = flight?.endlessMode ?? 0;
        bool moving = false;
        if (song?.type != nameof(SONGTYPE.OPEN) && gamePlay == GAME_PLAY.NORMAL
            && (endless > 0 || (endless == 0 && RemoteVariables.Block_EndlessMovingOnly == 0)))
            moving = GameRandom.Range(0, 10) == 0 && RemoteVariables.UpSpeedScore < n;

        bool isText = false;
        if (n > blockTotal)
        {
            string? banner = null;
            if (!showedEndlessModeText && endlessMode)
            {
                banner = "ENDLESS MODE";
                showedEndlessModeText = true;
            }
            if (n == bestScore)
            {
                if (banner == null)
                    banner = "NEW HIGHSCORE";
                else
                    bestScore = n + 1;
            }
            if (banner != null)
            {
                if (bl.text != null)
                {
                    bl.text.gameObject.SetActive(true);
                    bl.text.SetText(banner);
                    if (themeId is 6 or 7)
                        bl.text.transform.localPosition = textPosition;
                }
                if (themeId is not (6 or 7))
                    bl.sq.transform.localScale = scaleTextSize;
                bl.anim?.gameObject.SetActive(false);
                t.position = new Vector3(0, y, z);
                moving = false;
                isText = true;
            }
            else
            {
                ClearText(bl);
                t.position = new Vector3(x, y, z);
            }
        }
        else
        {
            ClearText(bl);
            t.position = new Vector3(x, y, z);
        }

        if (n <= blockTotal)
        {
            diamond.SetActive(false);
        }
        else if (!isText && !diamond.activeSelf)
        {
            int m = (int)((flight?.timeScale ?? 1f) * RemoteVariables.DiamondsRate);
            if (GameRandom.Range(0, m) == 1)
            {
                diamond.SetActive(true);
                diamond.transform.SetParent(t, false);
            }
        }

        bl.SetColor(BlockColor(currentBg));
        bl.pj.Moving(moving, forward);

        if (!isText)
            PlaceFakes(positions, x, y, z, moving, forward);

        bl.pj.FlyEffect();
        bl.topFire?.gameObject.SetActive(false);
        bl.hitShadow?.gameObject.SetActive(false);
    }

    void PlaceFakes(float[] positions, float x, float y, float z, bool moving, bool forward)
    {
        if (gamePlay == GAME_PLAY.GRID3)
        {
            for (int i = 0; i < positions.Length; i++)
            {
                if (MathF.Abs(positions[i] - x) < 1e-4f)
                    continue;
                if (!PlaceFake(positions[i], y, z, moving, forward))
                    return;
            }
        }
        else if (gamePlay == GAME_PLAY.GRID2)
        {
            int j = 0;
            for (int i = 0; i < positions.Length; i++)
            {
                if (MathF.Abs(positions[i] - x) < 1e-4f)
                {
                    j = i;
                    break;
                }
            }
            float lane = j is 0 or 2 ? positions[1] : positions[GameRandom.Range(0, 2) == 0 ? 0 : 2];
            PlaceFake(lane, y, z, moving, forward);
        }
    }

    bool PlaceFake(float lane, float y, float z, bool moving, bool forward)
    {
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
            return false;
        fake.obj.transform.position = new Vector3(lane, y, z);
        fake.obj.SetActive(true);
        fake.pj.Moving(moving, forward);
        fake.pj.FlyEffect();
        return true;
    }

    /// <summary>Hide the banner and give the block the normal size again.</summary>
    void ClearText(Block bl)
    {
        bl.text?.gameObject.SetActive(false);
        Vector3 normal;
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
            bl.sq.transform.localScale = blockScale;
            spawn(bl);
        }
        foreach (var bl in cloneList)
            bl.sq.transform.localScale = blockScale;
    }
}
