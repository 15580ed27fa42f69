namespace Voltaru.Engine;

/// <summary>
/// Base of everything drawn in the 3D world. Holds material slots with the usual sharing rules:
/// <see cref="sharedMaterial"/> is the material as assigned (possibly used by many renderers);
/// reading <see cref="material"/> or <see cref="materials"/> gives this renderer its own copies on first
/// access, so recolouring one block does not recolour the others. A copy made by instantiation gets
/// fresh copies of the instances the original owned and keeps sharing what it shared.
/// </summary>
public abstract class Renderer : Behaviour
{
    static long nextDrawId;

    Material?[] slots = [null];
    bool[] owned = [false];
    internal int worldIndex = -1;

    protected Renderer() => drawId = Interlocked.Increment(ref nextDrawId);

    /// <summary>Stable tie-break for draw order (creation order).</summary>
    public long drawId { get; private set; }

    /// <summary>Higher draws later among transparent things and sprites (the background uses low values).</summary>
    public int sortingOrder { get; set; }

    /// <summary>
    /// Fade out as it comes close to the camera (<see cref="RenderSettings.NearFade"/>), so a piece the camera
    /// passes over does not cover the bottom of the view; wholly faded, it is not drawn.
    /// </summary>
    public bool fadeNearCamera { get; set; }

    /// <summary>The first slot as assigned, without copying.</summary>
    public Material? sharedMaterial
    {
        get => slots.Length > 0 ? slots[0] : null;
        set
        {
            EnsureSlots(1);
            slots[0] = value;
            owned[0] = false;
        }
    }

    /// <summary>Every slot as assigned (a new array).</summary>
    public Material?[] sharedMaterials
    {
        get => (Material?[])slots.Clone();
        set
        {
            slots = value == null || value.Length == 0 ? [null] : (Material?[])value.Clone();
            owned = new bool[slots.Length];
        }
    }

    /// <summary>This renderer's own first material (copied from the shared one on first access).</summary>
    public Material material
    {
        get => Own(0);
        set
        {
            EnsureSlots(1);
            slots[0] = value;
            owned[0] = true;
        }
    }

    /// <summary>This renderer's own materials, one per slot (copies made on first access; a new array).</summary>
    public Material[] materials
    {
        get
        {
            var result = new Material[slots.Length];
            for (int i = 0; i < slots.Length; i++)
                result[i] = Own(i);
            return result;
        }
        set
        {
            sharedMaterials = value;
            Array.Fill(owned, true);
        }
    }

    /// <summary>Number of material slots.</summary>
    public int materialCount => slots.Length;

    /// <summary>The material to draw slot <paramref name="index"/> with, without copying (renderer use).</summary>
    public Material? GetDrawMaterial(int index = 0) => index < slots.Length ? slots[index] : null;

    Material Own(int i)
    {
        if (!owned[i] || slots[i] == null)
        {
            var src = slots[i];
            slots[i] = src == null ? new Material("Default (Instance)") : new Material(src) { name = src.name + " (Instance)" };
            owned[i] = true;
        }
        return slots[i]!;
    }

    void EnsureSlots(int n)
    {
        if (slots.Length >= n)
            return;
        Array.Resize(ref slots, n);
        Array.Resize(ref owned, n);
    }

    protected internal override void OnCloned(CloneContext context)
    {
        base.OnCloned(context);
        drawId = Interlocked.Increment(ref nextDrawId);
        worldIndex = -1;
        var fresh = new Material?[slots.Length];
        for (int i = 0; i < slots.Length; i++)
            fresh[i] = owned[i] && slots[i] != null ? new Material(slots[i]!) : slots[i];
        slots = fresh;
        owned = (bool[])owned.Clone();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RenderWorld.Current.Add(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        RenderWorld.Current.Remove(this);
    }
}
