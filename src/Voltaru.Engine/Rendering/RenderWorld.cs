namespace Voltaru.Engine;

/// <summary>
/// The drawable things of one runtime: every enabled camera, renderer, light and particle system on an
/// active object registers itself here, so the desktop renderer and the particle simulation never walk
/// the scene graph. Lists are in registration order (a removal swaps the last entry in).
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    readonly List<Camera> cameras = new();
    readonly List<Renderer> renderers = new();
    readonly List<Light> lights = new();
    readonly List<ParticleSystem> particleSystems = new();

    /// <summary>The world of the current runtime (created on first use).</summary>
    public static RenderWorld Current => Runtime.Current.GetSystem<RenderWorld>();

    /// <summary>Enabled cameras on active objects.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Enabled renderers (meshes, sprites, texts, trails) on active objects.</summary>
    public IReadOnlyList<Renderer> Renderers => renderers;

    /// <summary>Enabled lights on active objects.</summary>
    public IReadOnlyList<Light> Lights => lights;

    /// <summary>Particle systems on active objects.</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;

    /// <summary>Bumped whenever the camera set changes, so the renderer can re-sort cheaply.</summary>
    public int CameraVersion { get; private set; }

    internal void Add(Camera c)
    {
        Add(cameras, c, ref c.worldIndex);
        CameraVersion++;
    }

    internal void Remove(Camera c)
    {
        Remove(cameras, c, ref c.worldIndex, static (x, i) => x.worldIndex = i);
        CameraVersion++;
    }

    internal void Add(Renderer r) => Add(renderers, r, ref r.worldIndex);

    internal void Remove(Renderer r) => Remove(renderers, r, ref r.worldIndex, static (x, i) => x.worldIndex = i);

    internal void Add(Light l) => Add(lights, l, ref l.worldIndex);

    internal void Remove(Light l) => Remove(lights, l, ref l.worldIndex, static (x, i) => x.worldIndex = i);

    internal void Add(ParticleSystem p) => Add(particleSystems, p, ref p.worldIndex);

    internal void Remove(ParticleSystem p) => Remove(particleSystems, p, ref p.worldIndex, static (x, i) => x.worldIndex = i);

    static void Add<T>(List<T> list, T item, ref int index)
    {
        if (index >= 0)
            return;
        index = list.Count;
        list.Add(item);
    }

    static void Remove<T>(List<T> list, T item, ref int index, Action<T, int> setIndex)
    {
        int i = index;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], item))
            return;
        int last = list.Count - 1;
        if (i != last)
        {
            var moved = list[last];
            list[i] = moved;
            setIndex(moved, i);
        }
        list.RemoveAt(last);
        index = -1;
    }

    /// <summary>Trails record the final positions of the frame, after late update.</summary>
    public override void PreRender()
    {
        float now = Time.time;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is TrailRenderer trail)
                trail.Record(now);
        }
    }

    public override void Dispose()
    {
        cameras.Clear();
        renderers.Clear();
        lights.Clear();
        particleSystems.Clear();
    }
}
