using Voltaru.Engine;

namespace Voltaru.Game.Progress.Screens;

/// <summary>
/// The rows of a vertical list with their offsets from the list's head. Rows inside the view (with its margin)
/// are active, the others inactive; a row counts only once it has been placed.
/// </summary>
public sealed class VisibleRows
{
    readonly List<GameObject?> objects = new();
    readonly List<float> offsets = new();
    readonly List<bool> placed = new();

    /// <summary>Height of one row.</summary>
    public float RowHeight { get; init; } = SongList.RowHeight;

    public IReadOnlyList<GameObject?> Objects => objects;

    public void Clear()
    {
        objects.Clear();
        offsets.Clear();
        placed.Clear();
    }

    /// <summary>Add a row whose top lies <paramref name="offset"/> below the head; returns its index.</summary>
    public int Add(GameObject row, float offset)
    {
        objects.Add(row);
        offsets.Add(offset);
        placed.Add(false);
        return objects.Count - 1;
    }

    public void MarkPlaced(int index)
    {
        if (index < placed.Count)
            placed[index] = true;
    }

    /// <summary>Put <paramref name="replacement"/> in the place of <paramref name="old"/> (placed, as the old one was).</summary>
    public void Replace(GameObject old, GameObject replacement)
    {
        int i = objects.IndexOf(old);
        if (i >= 0)
        {
            objects[i] = replacement;
            placed[i] = true;
        }
    }

    /// <summary>True when row <paramref name="index"/> overlaps the band from <paramref name="top"/> to <paramref name="bottom"/> (offsets down from the head).</summary>
    public bool IsInView(int index, float top, float bottom)
        => index < offsets.Count && offsets[index] + RowHeight >= top && offsets[index] <= bottom;

    /// <summary>Activate the placed rows inside the band and deactivate the others.</summary>
    public void Cull(float top, float bottom)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var row = objects[i];
            if (!placed[i] || row is null || row.IsDestroyed)
                continue;
            bool show = IsInView(i, top, bottom);
            if (row.activeSelf != show)
                row.SetActive(show);
        }
    }
}
