namespace Voltaru.Engine.UI;

/// <summary>
/// Runs the layout groups and size fitters after update (so late updates such as scroll views see the
/// new sizes) and again before drawing. Deeper objects go first, so a group reads its children's final
/// sizes; on one object the group measures, the fitter resizes, then the group places the children.
/// </summary>
public sealed class UiLayoutSystem : EngineSystem
{
    readonly List<Behaviour> members = new();
    readonly List<(int Depth, GameObject Go)> order = new();

    public override int Order => 100;

    internal void Add(Behaviour b)
    {
        if (!members.Contains(b))
            members.Add(b);
    }

    internal void Remove(Behaviour b) => members.Remove(b);

    public override void PostUpdate() => Rebuild();

    public override void PreRender() => Rebuild();

    /// <summary>Run every enabled layout group and size fitter now.</summary>
    public void Rebuild()
    {
        order.Clear();
        for (int i = 0; i < members.Count; i++)
        {
            var b = members[i];
            if (b.IsDestroyed || !b.isActiveAndEnabled)
                continue;
            var go = b.gameObject;
            bool seen = false;
            for (int j = 0; j < order.Count; j++)
            {
                if (ReferenceEquals(order[j].Go, go))
                {
                    seen = true;
                    break;
                }
            }
            if (seen)
                continue;
            int depth = 0;
            for (var t = go.transform.parent; t != null; t = t.parent)
                depth++;
            // Insertion keeps the list sorted deepest first without allocating.
            int k = order.Count;
            order.Add((depth, go));
            while (k > 0 && order[k - 1].Depth < depth)
            {
                order[k] = order[k - 1];
                k--;
            }
            order[k] = (depth, go);
        }
        for (int i = 0; i < order.Count; i++)
        {
            var go = order[i].Go;
            try
            {
                var group = go.GetComponent<LayoutGroup>();
                bool useGroup = group != null && group.isActiveAndEnabled;
                if (useGroup)
                    group!.CalculateLayout();
                var fitter = go.GetComponent<ContentSizeFitter>();
                if (fitter != null && fitter.isActiveAndEnabled)
                    fitter.Apply();
                if (useGroup)
                    group!.SetLayout();
            }
            catch (Exception ex)
            {
                Log.Error($"Voltaru UiLayoutSystem.Rebuild ex: {ex.Message}");
            }
        }
    }

    /// <summary>Run the layout at once (after building a list in code, before reading sizes).</summary>
    public static void ForceRebuild()
    {
        if (Runtime.HasCurrent)
            Runtime.Current.FindSystem<UiLayoutSystem>()?.Rebuild();
    }

    public override void Dispose()
    {
        members.Clear();
        order.Clear();
    }
}
