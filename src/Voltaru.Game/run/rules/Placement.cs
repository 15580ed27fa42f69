namespace Voltaru.Game.Run.Rules;

/// <summary>The smallest and largest sideways distance of a block from the track's centre.</summary>
public readonly record struct DistanceRange(float Min, float Max);

/// <summary>The tuning values the track's decisions read.</summary>
public readonly record struct TrackTuning(
    float BlockSpan,
    int DistanceInterval,
    DistanceRange Range1,
    DistanceRange Range2,
    DistanceRange Range3,
    DistanceRange Range4,
    float BlockMaxSize,
    bool EndlessMovingOnly,
    int UpSpeedScore,
    int DiamondsRate)
{
    /// <summary>Blocks per track section, at least one.</summary>
    public int Interval => Math.Max(1, DistanceInterval);
}

/// <summary>What the track remembers from one placement to the next.</summary>
/// <param name="SpawnCount">Track index of the last placed block; −1 before the first.</param>
/// <param name="PrevPosX">Sideways position of the last block placed from the fourth on.</param>
/// <param name="ShowedEndlessModeText">The endless banner was placed in this run.</param>
/// <param name="BestScore">The track index that gets the high-score banner.</param>
public readonly record struct TrackCursor(int SpawnCount, float PrevPosX, bool ShowedEndlessModeText, int BestScore);

/// <summary>The run's state a placement depends on besides the cursor.</summary>
/// <param name="Mode">The current section's mode.</param>
/// <param name="LastStretch">The song's last stretch was reached: the next banner is the endless one.</param>
/// <param name="EndlessCount">Times the song restarted in endless mode.</param>
/// <param name="TimeScale">The ball's speed factor.</param>
/// <param name="OpenSong">The song's type is open: its blocks never slide.</param>
/// <param name="BlockTotal">Real blocks in the pool.</param>
/// <param name="DiamondShown">The one diamond is on the track.</param>
/// <param name="FreeFakes">Fake blocks of the pool not on the track.</param>
public readonly record struct PlacementContext(
    GAME_PLAY Mode,
    bool LastStretch,
    int EndlessCount,
    float TimeScale,
    bool OpenSong,
    int BlockTotal,
    bool DiamondShown,
    int FreeFakes);

/// <summary>What a placement does with the diamond.</summary>
public enum DiamondMove
{
    /// <summary>Leave it where it is.</summary>
    Keep,

    /// <summary>Take it off the track.</summary>
    Hide,

    /// <summary>Put it on this block.</summary>
    Show,
}

/// <summary>Up to three fake blocks in the row of a placed block: their lanes and where their slides start.</summary>
public readonly struct FakeRow
{
    readonly float lane0, lane1, lane2, phase0, phase1, phase2;

    FakeRow(int count, float lane0, float lane1, float lane2, float phase0, float phase1, float phase2)
    {
        Count = count;
        this.lane0 = lane0;
        this.lane1 = lane1;
        this.lane2 = lane2;
        this.phase0 = phase0;
        this.phase1 = phase1;
        this.phase2 = phase2;
    }

    public int Count { get; }

    /// <summary>Sideways position of fake block <paramref name="i"/>.</summary>
    public float Lane(int i) => i switch { 0 => lane0, 1 => lane1, 2 => lane2, _ => throw new ArgumentOutOfRangeException(nameof(i)) };

    /// <summary>Starting point (0 to 1) of fake block <paramref name="i"/>'s slide.</summary>
    public float SlidePhase(int i) => i switch { 0 => phase0, 1 => phase1, 2 => phase2, _ => throw new ArgumentOutOfRangeException(nameof(i)) };

    /// <summary>This row with one more fake block.</summary>
    public FakeRow With(float lane, float phase) => Count switch
    {
        0 => new FakeRow(1, lane, 0, 0, phase, 0, 0),
        1 => new FakeRow(2, lane0, lane, 0, phase0, phase, 0),
        2 => new FakeRow(3, lane0, lane1, lane, phase0, phase1, phase),
        _ => throw new InvalidOperationException("a row has at most three lanes"),
    };
}

/// <summary>The decision of one placement: where the block goes and what it carries.</summary>
/// <param name="Cursor">The track's memory after this placement.</param>
/// <param name="X">Sideways position drawn for the block (a banner block stands at 0 instead, see <see cref="PlacedX"/>).</param>
/// <param name="Z">Position along the track.</param>
/// <param name="Forward">The block's slide starts forward.</param>
/// <param name="Moving">The block slides from side to side.</param>
/// <param name="SlidePhase">Starting point (0 to 1) of the block's slide.</param>
/// <param name="Banner">The banner text of a text block, or null.</param>
/// <param name="Diamond">What happens to the diamond.</param>
/// <param name="Fakes">The fake blocks beside it.</param>
public readonly record struct Placement(
    TrackCursor Cursor,
    float X,
    float Z,
    bool Forward,
    bool Moving,
    float SlidePhase,
    string? Banner,
    DiamondMove Diamond,
    FakeRow Fakes)
{
    /// <summary>The block's track index.</summary>
    public int Index => Cursor.SpawnCount;

    /// <summary>A wide block with a banner spanning the track.</summary>
    public bool IsText => Banner != null;

    /// <summary>Where the block stands sideways.</summary>
    public float PlacedX => IsText ? 0f : X;
}
