using System.Numerics;

namespace Voltaru.Engine;

/// <summary>What a camera does to the picture before drawing its view.</summary>
public enum CameraClearFlags
{
    /// <summary>Fill with <see cref="Camera.backgroundColor"/>.</summary>
    SolidColor,

    /// <summary>Keep the colours drawn before (background pictures); clear only depth.</summary>
    Depth,

    /// <summary>Clear nothing.</summary>
    Nothing,
}

/// <summary>
/// A view of the world. Looks along its object's forward (+z) with y up; cameras draw in order of
/// <see cref="depth"/> into the game viewport. Projection helpers map between world points and the
/// viewport (0..1, origin bottom-left) or screen pixels (<see cref="Screen"/> size, origin bottom-left).
/// </summary>
public sealed class Camera : Behaviour
{
    internal int worldIndex = -1;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;

    public float nearClipPlane { get; set; } = 0.3f;

    public float farClipPlane { get; set; } = 1000f;

    public Color backgroundColor { get; set; } = new(0.12f, 0.14f, 0.2f, 1f);

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;

    public bool orthographic { get; set; }

    /// <summary>Half the view height in world units when <see cref="orthographic"/>.</summary>
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Cameras with a lower depth draw first.</summary>
    public float depth { get; set; }

    /// <summary>Layers this camera draws: bit n set draws objects whose <see cref="GameObject.layer"/> is n (all by default).</summary>
    public int cullingMask { get; set; } = -1;

    /// <summary>True when this camera draws objects of <paramref name="layer"/>.</summary>
    public bool DrawsLayer(int layer) => layer < 0 || layer > 31 || (cullingMask & (1 << layer)) != 0;

    /// <summary>Width over height of the view (the screen's unless set).</summary>
    public float aspect
    {
        get => aspectOverride ?? (Screen.height > 0 ? (float)Screen.width / Screen.height : 1f);
        set => aspectOverride = value > 0 ? value : null;
    }

    float? aspectOverride;

    /// <summary>Go back to the screen's aspect.</summary>
    public void ResetAspect() => aspectOverride = null;

    public int pixelWidth => Screen.width;

    public int pixelHeight => Screen.height;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera by depth; null when none.</summary>
    public static Camera? main
    {
        get
        {
            if (!Runtime.HasCurrent)
                return null;
            var list = Runtime.Current.FindSystem<RenderWorld>()?.Cameras;
            if (list == null)
                return null;
            Camera? best = null;
            // By index: a foreach over the read-only view boxes its enumerator, and the run asks every frame.
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.CompareTag("MainCamera"))
                    return c;
                if (best == null || c.depth < best.depth)
                    best = c;
            }
            return best;
        }
    }

    /// <summary>Number of enabled cameras.</summary>
    public static int allCamerasCount => Runtime.HasCurrent ? Runtime.Current.FindSystem<RenderWorld>()?.Cameras.Count ?? 0 : 0;

    /// <summary>World to camera space: x right, y up, z forward (distance in front of the camera). Scale is ignored.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var camToWorld = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            return Matrix4x4.Invert(camToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>World point to viewport: x, y in 0..1 across the view (bottom-left origin), z = distance along forward.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, worldToCameraMatrix);
        float halfH = orthographic ? orthographicSize : MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad) * MathF.Max(MathF.Abs(c.Z), 1e-6f);
        float halfW = halfH * aspect;
        // Behind the camera the perspective divide flips the point, as the usual engines do.
        if (!orthographic && c.Z < 0)
        {
            halfH = -halfH;
            halfW = -halfW;
        }
        return new Vector3(0.5f + 0.5f * c.X / halfW, 0.5f + 0.5f * c.Y / halfH, c.Z);
    }

    /// <summary>World point to screen pixels (origin bottom-left), z = distance along forward.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    /// <summary>Viewport point (z = distance in front of the camera) to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float dist = viewport.Z;
        float halfH = orthographic ? orthographicSize : MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad) * dist;
        float halfW = halfH * aspect;
        var c = new Vector3((viewport.X - 0.5f) * 2 * halfW, (viewport.Y - 0.5f) * 2 * halfH, dist);
        var t = transform;
        return Vector3.Transform(c, t.rotation) + t.position;
    }

    /// <summary>Screen pixel point (z = distance in front of the camera) to world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
        => ViewportToWorldPoint(new Vector3(screen.X / Math.Max(1, pixelWidth), screen.Y / Math.Max(1, pixelHeight), screen.Z));

    /// <summary>The ray from the camera through a viewport point: origin and unit direction in world space.</summary>
    public (Vector3 origin, Vector3 direction) ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, nearClipPlane));
        var far = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, nearClipPlane + 1));
        return (near, Vector3.Normalize(far - near));
    }

    protected internal override void OnCloned(CloneContext context)
    {
        base.OnCloned(context);
        worldIndex = -1;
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
