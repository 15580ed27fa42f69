using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Voltaru.Engine;
using EngineColor = Voltaru.Engine.Color;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Voltaru.Desktop.Rendering;

/// <summary>
/// Draws the engine's 3D world into the game viewport: for each enabled camera (by depth) it clears as
/// the camera asks, draws the opaque meshes in view with the lit shader nearest first, then every transparent thing (transparent
/// meshes, sprites, particles, trails, light glows) farthest first, then world texts on top. GPU
/// resources (meshes, shader, textures, font) are made once here and released by <see cref="Dispose"/>;
/// a steady frame allocates nothing on the GPU side. Create it after the window is open.
/// </summary>
public sealed unsafe class Renderer3D : IDisposable
{
    readonly MeshLibrary meshes;
    readonly Scene3DShader shader;
    readonly Scene3DTextures textures;
    readonly Scene3DBatch batch;
    readonly Scene3DText text;
    RlMaterial material;
    readonly List<Camera> cameraOrder = new();
    // Room for a busy scene from the start, so a frame with more things in view than ever before does not grow them.
    readonly List<DrawItem> opaque = new(256);
    readonly List<DrawItem> transparent = new(256);
    readonly List<TextMesh> texts = new(16);
    readonly Vector4[] lightPos = new Vector4[Scene3DShader.MaxPointLights];
    readonly Vector4[] lightColor = new Vector4[Scene3DShader.MaxPointLights];
    readonly Vector4[] meshLightPos = new Vector4[Scene3DShader.MaxPointLights];
    readonly Vector4[] meshLightColor = new Vector4[Scene3DShader.MaxPointLights];
    int frameLights;
    bool disposed;
    (int Width, int Height)? drawTarget;

    /// <summary>Load the meshes, shader, shape textures and the world-text font (a bold DejaVu from the assets by default).</summary>
    public Renderer3D(string? fontPath = null)
    {
        meshes = new MeshLibrary();
        shader = new Scene3DShader();
        textures = new Scene3DTextures();
        batch = new Scene3DBatch(textures);
        text = new Scene3DText(fontPath);
        material = Raylib.LoadMaterialDefault();
        if (!shader.Ok)
            Log.Error("Voltaru Renderer3D.Create ex: the lit shader did not compile; drawing flat colours");
    }

    /// <summary>
    /// Narrowest width-to-height ratio whose whole width every view keeps (0: none). A viewport wider than it
    /// sees more at the sides; a narrower one sees more above and below.
    /// </summary>
    public float KeepAspect { get; set; }

    /// <summary>Meshes drawn in the last <see cref="Draw"/>.</summary>
    public int LastMeshCount { get; private set; }

    /// <summary>Quads (particles, sprites, trail segments, glows) drawn in the last <see cref="Draw"/>.</summary>
    public int LastQuadCount { get; private set; }

    /// <summary>
    /// Draw every enabled camera's view into <paramref name="viewport"/> (window pixels, origin top-left).
    /// Call between BeginDrawing and the interface pass. Failures are logged; the frame goes on.
    /// </summary>
    public void Draw(Rectangle viewport) => Draw(viewport, null);

    /// <summary>
    /// As <see cref="Draw(Rectangle)"/>, into an off-screen target of <paramref name="target"/> pixels (inside
    /// texture mode) when one is given; <paramref name="viewport"/> is then in the target's pixels.
    /// </summary>
    public void Draw(Rectangle viewport, (int Width, int Height)? target)
    {
        drawTarget = target;
        if (disposed || !Runtime.HasCurrent)
            return;
        var world = Runtime.Current.FindSystem<RenderWorld>();
        LastMeshCount = 0;
        batch.QuadCount = 0;
        if (world == null || world.Cameras.Count == 0)
            return;
        try
        {
            cameraOrder.Clear();
            // Stable insertion by depth: cameras of equal depth keep their enabling order.
            for (int i = 0; i < world.Cameras.Count; i++)
            {
                var cam = world.Cameras[i];
                int at = cameraOrder.Count;
                while (at > 0 && cameraOrder[at - 1].depth > cam.depth)
                    at--;
                cameraOrder.Insert(at, cam);
            }
            for (int i = 0; i < cameraOrder.Count; i++)
                DrawCamera(world, cameraOrder[i], viewport, i == 0);
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru Renderer3D.Draw ex: " + ex.Message);
            RestoreState();
        }
        LastQuadCount = batch.QuadCount;
    }

    void DrawCamera(RenderWorld world, Camera cam, Rectangle vp, bool first)
    {
        var view = Scene3DView.From(cam, vp.X, vp.Y, vp.Width, vp.Height, KeepAspect);
        Rlgl.DrawRenderBatchActive();

        int screenW = Math.Max(1, Raylib.GetScreenWidth()), screenH = Math.Max(1, Raylib.GetScreenHeight());
        int fbW = Raylib.GetRenderWidth(), fbH = Raylib.GetRenderHeight();
        float sx = fbW / (float)screenW, sy = fbH / (float)screenH;
        if (drawTarget is var (tw, th))
        {
            (fbW, fbH) = (tw, th);
            sx = sy = 1;
        }
        int gx = (int)MathF.Round(vp.X * sx), gw = (int)MathF.Round(vp.Width * sx);
        int gh = (int)MathF.Round(vp.Height * sy), gy = fbH - (int)MathF.Round(vp.Y * sy) - gh;
        Rlgl.Viewport(gx, gy, gw, gh);

        if (cam.clearFlags == CameraClearFlags.SolidColor)
        {
            var bg = ToRaylib(cam.backgroundColor);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(gx, gy, gw, gh);
            Rlgl.ClearColor(bg.R, bg.G, bg.B, 255);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableScissorTest();
        }
        else if (cam.clearFlags == CameraClearFlags.Depth && !first)
        {
            DepthClear.Clear(gx, gy, gw, gh);
        }

        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        SetFrameUniforms(world, cam, view);

        // Opaque meshes. The view's z flip mirrors winding, so back faces are the GL "front" ones.
        SetBackfaceCulling(true);
        Rlgl.SetCullFace(0);
        opaque.Clear();
        transparent.Clear();
        texts.Clear();
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!cam.DrawsLayer(r.gameObject.layer))
                continue;
            switch (r)
            {
                case MeshRenderer mr:
                    var m = mr.GetDrawMaterial();
                    float fade = NearFade(mr, view);
                    if (fade <= 0f)
                        break;
                    if (fade < 1f || (m != null && m.blend != MaterialBlend.Opaque))
                        transparent.Add(new DrawItem(r, view.Depth(r.transform.position), r.sortingOrder + (m?.renderQueue ?? 0), r.drawId));
                    else if (view.MayShow(mr.transform.position, EnclosingRadius(mr.transform)))
                        opaque.Add(new DrawItem(r, view.Depth(r.transform.position), 0, r.drawId));
                    break;
                case TextMesh tm:
                    texts.Add(tm);
                    break;
                default:
                    transparent.Add(new DrawItem(r, view.Depth(r.transform.position), r.sortingOrder, r.drawId));
                    break;
            }
        }
        // Nearest first: what lies behind a drawn surface fails the depth test before its fragments are shaded,
        // and on a software rasteriser shading is most of the frame.
        Scene3DSort.Sort(CollectionsMarshal.AsSpan(opaque), default(NearFirstComparer));
        for (int i = 0; i < opaque.Count; i++)
        {
            var mr = (MeshRenderer)opaque[i].Target;
            DrawMesh(mr, mr.GetDrawMaterial(), view);
        }
        opaque.Clear();
        var systems = world.ParticleSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.particleCount > 0 && ps.rendering.enabled && cam.DrawsLayer(ps.gameObject.layer))
                transparent.Add(new DrawItem(ps, view.Depth(ps.transform.position), ps.rendering.sortingOrder, i));
        }
        var lights = world.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type == LightType.Point && l.drawHalo && l.range > 0 && l.intensity > 0 && cam.DrawsLayer(l.gameObject.layer))
                transparent.Add(new DrawItem(l, view.Depth(l.transform.position), 0, i));
        }

        // Transparent things, farthest first, blended over the opaque picture without writing depth.
        Scene3DSort.Sort(CollectionsMarshal.AsSpan(transparent), default(DrawItemComparer));
        SetBackfaceCulling(false);
        Rlgl.DisableDepthMask();
        float now = Time.time;
        for (int i = 0; i < transparent.Count; i++)
        {
            var item = transparent[i];
            if (view.Depth(item.Position) < -1f && item.Target is not TrailRenderer)
                continue;
            switch (item.Target)
            {
                case MeshRenderer mr:
                    Rlgl.DrawRenderBatchActive();
                    var m = mr.GetDrawMaterial();
                    SetBlend(m?.blend == MaterialBlend.Additive);
                    // A solid mesh fading out keeps its back faces hidden, so it reads as the same solid, fainter.
                    bool solid = m == null || m.blend == MaterialBlend.Opaque;
                    if (solid)
                        SetBackfaceCulling(true);
                    DrawMesh(mr, m, view, NearFade(mr, view));
                    if (solid)
                        SetBackfaceCulling(false);
                    break;
                case SpriteRenderer sr:
                    SetBlend(sr.additive || sr.GetDrawMaterial()?.blend == MaterialBlend.Additive);
                    batch.Sprite(sr, view);
                    break;
                case TrailRenderer tr:
                    SetBlend(tr.additive || tr.GetDrawMaterial()?.blend == MaterialBlend.Additive);
                    batch.Trail(tr, view, now);
                    break;
                case ParticleSystem ps:
                    SetBlend(ps.rendering.additive);
                    batch.Particles(ps, view);
                    break;
                case Light l:
                    SetBlend(true);
                    batch.Glow(l, view);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        SetBlend(false);
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        SetBackfaceCulling(true);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        Rlgl.Viewport(0, 0, fbW, fbH);

        // World texts last, over the scene, clipped to the viewport.
        if (texts.Count > 0)
        {
            Raylib.BeginScissorMode((int)vp.X, (int)vp.Y, (int)vp.Width, (int)vp.Height);
            Scene3DSort.Sort(CollectionsMarshal.AsSpan(texts), default(TextComparer));
            for (int i = 0; i < texts.Count; i++)
                text.Draw(texts[i], view);
            Raylib.EndScissorMode();
        }
    }

    bool additiveOn;

    void SetBlend(bool additive)
    {
        if (additive == additiveOn)
            return;
        additiveOn = additive;
        Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
    }

    void SetFrameUniforms(RenderWorld world, Camera cam, in Scene3DView view)
    {
        if (!shader.Ok)
            return;
        var sun = RenderSettings.sunDirection;
        var toSun = sun.LengthSquared() > 1e-8f ? -Vector3.Normalize(sun) : Vector3.UnitY;
        var fogOn = RenderSettings.fog;
        var fc = RenderSettings.fogColor;
        shader.SetFrame(
            view.Position,
            toSun,
            Rgb(RenderSettings.sunColor) * RenderSettings.sunIntensity,
            Rgb(RenderSettings.ambientSkyColor),
            Rgb(RenderSettings.ambientGroundColor),
            new Vector4(fc.r, fc.g, fc.b, fogOn ? 1 : 0),
            new Vector2(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance));

        int n = 0;
        var lights = world.Lights;
        for (int i = 0; i < lights.Count && n < Scene3DShader.MaxPointLights; i++)
        {
            var l = lights[i];
            if (l.type != LightType.Point || l.range <= 0 || l.intensity <= 0)
                continue;
            var p = l.transform.position;
            lightPos[n] = new Vector4(p, l.range);
            lightColor[n] = new Vector4(Rgb(l.color) * l.intensity, 1);
            n++;
        }
        frameLights = n;
    }

    // Whether the pass culls back faces, so a two-sided mesh can put back what it found.
    bool backfaceCulling;

    void SetBackfaceCulling(bool on)
    {
        backfaceCulling = on;
        if (on)
            Rlgl.EnableBackfaceCulling();
        else
            Rlgl.DisableBackfaceCulling();
    }

    // What is left of a renderer that fades near the camera (1 for every other).
    static float NearFade(Renderer r, in Scene3DView view)
        => r.fadeNearCamera ? RenderSettings.NearFade(view.Depth(r.transform.position)) : 1f;

    void DrawMesh(MeshRenderer mr, Engine.Material? m, in Scene3DView view, float fade = 1f)
    {
        var color = m?.color ?? EngineColor.white;
        color.a *= fade;
        var emission = m?.emissionColor ?? EngineColor.black;
        bool twoSided = MeshLibrary.IsTwoSided(mr.mesh);
        if (shader.Ok)
        {
            bool unlit = (m?.unlit ?? false) || !mr.receiveShadows;
            var program = shader.For(unlit, unlit ? 0 : LightsReaching(mr));
            if (!unlit)
                program.SetPointLights(meshLightPos, meshLightColor);
            program.SetSurface(new Vector4(emission.r, emission.g, emission.b, 0), m?.smoothness ?? 0.35f, twoSided);
            material.Shader = program.Shader;
        }
        else
        {
            color += emission;
        }
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(color);
        var tex = textures.ForMaterial(m?.mainTexture);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex ?? new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // A two-sided mesh shows its back faces, then leaves culling as the pass had it.
        bool lift = twoSided && backfaceCulling;
        if (lift)
            Rlgl.DisableBackfaceCulling();
        var world = mr.transform.localToWorldMatrix;
        var mesh = MeshLibrary.IsRound(mr.mesh)
            ? meshes.For(mr.mesh, view.PixelRadius(mr.transform.position, OutlineRadius(mr.mesh, world), EnclosingRadius(world)))
            : meshes[mr.mesh];
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(world));
        if (lift)
            Rlgl.EnableBackfaceCulling();
        LastMeshCount++;
    }

    // Radius of the round outline of a primitive mesh, what its level of detail is chosen by: half the widest axis of a
    // sphere, half the wider of the two axes across a cylinder (a tall thin stalk is round only across).
    static float OutlineRadius(PrimitiveMesh kind, in Matrix4x4 m)
    {
        float across = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
        return 0.5f * (kind == PrimitiveMesh.Cylinder ? across : MathF.Max(across, new Vector3(m.M21, m.M22, m.M23).Length()));
    }

    // A sphere about the object's position that holds its primitive mesh (the unit cube's image) whatever the
    // object's rotation, scale or a parent's skew: a corner is half a sum of the three axes, never longer than
    // half the sum of their lengths.
    static float EnclosingRadius(Engine.Transform t) => EnclosingRadius(t.localToWorldMatrix);

    static float EnclosingRadius(in Matrix4x4 m)
    {
        return 0.5f * (new Vector3(m.M11, m.M12, m.M13).Length() + new Vector3(m.M21, m.M22, m.M23).Length()
            + new Vector3(m.M31, m.M32, m.M33).Length());
    }

    // The frame's point lights whose range reaches the mesh's bounding sphere, in frame order, copied to the
    // front of the per-mesh arrays: a light out of range adds exactly nothing, so leaving it out of the
    // program changes no pixel and saves its cost on every fragment of the mesh.
    int LightsReaching(MeshRenderer mr)
    {
        var t = mr.transform;
        var centre = t.position;
        var s = t.lossyScale;
        // Primitive meshes fit the unit cube: half its diagonal bounds them.
        float radius = 0.5f * MathF.Sqrt(s.X * s.X + s.Y * s.Y + s.Z * s.Z);
        int n = 0;
        for (int i = 0; i < frameLights; i++)
        {
            var l = lightPos[i];
            float reach = l.W + radius;
            if (Vector3.DistanceSquared(new Vector3(l.X, l.Y, l.Z), centre) >= reach * reach)
                continue;
            meshLightPos[n] = l;
            meshLightColor[n] = lightColor[i];
            n++;
        }
        return n;
    }

    void RestoreState()
    {
        try
        {
            Rlgl.DrawRenderBatchActive();
            SetBlend(false);
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
            if (drawTarget is var (tw, th))
                Rlgl.Viewport(0, 0, tw, th);
            else
                Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
        catch (Exception ex)
        {
            Log.Error("Voltaru Renderer3D.RestoreState ex: " + ex.Message);
        }
    }

    static Vector3 Rgb(EngineColor c) => new(c.r, c.g, c.b);

    /// <summary>Engine colour (clamped) to raylib bytes.</summary>
    internal static RlColor ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        text.Dispose();
        textures.Dispose();
        meshes.Dispose();
        shader.Dispose();
        // The material's map array belongs to raylib; the shader and textures were released above.
        Raylib.MemFree(material.Maps);
    }

    readonly record struct DrawItem(object Target, float Distance, int Order, long Id)
    {
        public Vector3 Position => Target switch
        {
            Component c => c.transform.position,
            _ => Vector3.Zero,
        };
    }

    readonly struct DrawItemComparer : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b)
        {
            if (a.Order != b.Order)
                return a.Order.CompareTo(b.Order);
            if (a.Distance != b.Distance)
                return b.Distance.CompareTo(a.Distance);
            return a.Id.CompareTo(b.Id);
        }
    }

    readonly struct NearFirstComparer : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b) =>
            a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Id.CompareTo(b.Id);
    }

    readonly struct TextComparer : IComparer<TextMesh>
    {
        public int Compare(TextMesh? a, TextMesh? b)
            => a!.sortingOrder != b!.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.drawId.CompareTo(b.drawId);
    }

    /// <summary>
    /// Depth-only clear for a second camera that keeps the colours below it. raylib clears colour and
    /// depth together, so this calls OpenGL directly when the library can be found, and does nothing otherwise.
    /// </summary>
    static class DepthClear
    {
        const uint DepthBufferBit = 0x00000100;
        static readonly delegate* unmanaged<uint, void> GlClear = Find();

        public static void Clear(int x, int y, int w, int h)
        {
            if (GlClear == null)
                return;
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            GlClear(DepthBufferBit);
            Rlgl.DisableScissorTest();
        }

        static delegate* unmanaged<uint, void> Find()
        {
            foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            {
                if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var fn))
                    return (delegate* unmanaged<uint, void>)fn;
            }
            return null;
        }
    }
}
