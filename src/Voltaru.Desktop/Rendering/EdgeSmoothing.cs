using System.Numerics;
using Raylib_cs;

namespace Voltaru.Desktop.Rendering;

/// <summary>
/// Screen-space edge smoothing of the 3D picture: the scene is drawn into an off-screen target the size of the
/// viewport, then copied to the window through a pass that finds edges by luminance contrast and blends along
/// them. On a software rasteriser this costs about one full-screen textured quad, where four samples per pixel
/// cost nearly half the frame. The interface is drawn after it, straight to the window, so text stays crisp.
/// </summary>
internal sealed class EdgeSmoothing : IDisposable
{
    const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        const vec3 toLuma = vec3(0.299, 0.587, 0.114);
        void main()
        {
            vec2 uv = fragTexCoord;
            // The target is the size of the window area it is copied to, so every pixel has its own texel:
            // the neighbourhood is read with plain fetches, which cost the software rasteriser far less than
            // filtered reads (and give the same values at texel centres).
            ivec2 px = ivec2(uv / texel);
            ivec2 last = textureSize(texture0, 0) - 1;
            vec3 rgbM = texelFetch(texture0, px, 0).rgb;
            float lumaM = dot(rgbM, toLuma);
            float lumaNW = dot(texelFetch(texture0, clamp(px + ivec2(-1, -1), ivec2(0), last), 0).rgb, toLuma);
            float lumaNE = dot(texelFetch(texture0, clamp(px + ivec2(1, -1), ivec2(0), last), 0).rgb, toLuma);
            float lumaSW = dot(texelFetch(texture0, clamp(px + ivec2(-1, 1), ivec2(0), last), 0).rgb, toLuma);
            float lumaSE = dot(texelFetch(texture0, clamp(px + ivec2(1, 1), ivec2(0), last), 0).rgb, toLuma);
            float lumaMin = min(lumaM, min(min(lumaNW, lumaNE), min(lumaSW, lumaSE)));
            float lumaMax = max(lumaM, max(max(lumaNW, lumaNE), max(lumaSW, lumaSE)));
            // Flat areas (most of the picture) keep their pixel untouched.
            if (lumaMax - lumaMin < max(0.0312, lumaMax * 0.125))
            {
                finalColor = vec4(rgbM, 1.0);
                return;
            }
            // The edge runs across the steepest luminance change; blend along it.
            vec2 dir = vec2(-((lumaNW + lumaNE) - (lumaSW + lumaSE)), (lumaNW + lumaSW) - (lumaNE + lumaSE));
            float reduce = max((lumaNW + lumaNE + lumaSW + lumaSE) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            // Two filtered taps along the edge: the software rasteriser pays for every read on every pixel.
            vec3 rgbA = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            finalColor = vec4(rgbA, 1.0);
        }
        """;

    readonly Shader shader;
    readonly int locTexel;
    RenderTexture2D target;

    public EdgeSmoothing()
    {
        shader = Raylib.LoadShaderFromMemory(null, FragmentSource);
        Ok = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        locTexel = Raylib.GetShaderLocation(shader, "texel");
    }

    /// <summary>False when the driver refused the pass; the scene is then drawn straight to the window.</summary>
    public bool Ok { get; }

    /// <summary>Start drawing the scene into the off-screen target of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public void Begin(int width, int height)
    {
        if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0)
                Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        }
        Raylib.BeginTextureMode(target);
    }

    /// <summary>Finish the scene and copy it, smoothed, into <paramref name="box"/> of the window.</summary>
    public void End(Letterbox box)
    {
        Raylib.EndTextureMode();
        var tex = target.Texture;
        Raylib.SetShaderValue(shader, locTexel, new Vector2(1f / tex.Width, 1f / tex.Height), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(shader);
        // The copy is opaque and covers its box: blending would only add a read of every window pixel.
        Rlgl.DisableColorBlend();
        // Render targets are stored bottom-up: read them with a flipped source rectangle.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (target.Id != 0)
            Raylib.UnloadRenderTexture(target);
        target = default;
        if (Ok)
            Raylib.UnloadShader(shader);
    }
}
