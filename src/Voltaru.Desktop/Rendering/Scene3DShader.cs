using System.Numerics;
using Raylib_cs;

namespace Voltaru.Desktop.Rendering;

/// <summary>
/// The surface shader: hemisphere ambient (sky above, ground below), one wrapped sun term, a soft
/// specular highlight, a faint rim, up to four point lights, emission added on top and distance fog; and
/// its unlit variant (texture and colour, emission, fog). Uniform locations are looked up once per variant;
/// per-draw values are set through small typed setters.
/// </summary>
internal sealed unsafe class Scene3DShader : IDisposable
{
    public const int MaxPointLights = 4;

    const string VertexSource = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // One source, compiled once per variant. The software rasteriser runs both sides of a branch on a
    // uniform, so the unlit surfaces (the large ground planes) get a program of their own instead of a
    // flag, and the lit program's point-light loop is unrolled to the count it was built for.
    const string FragmentSource = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        uniform vec4 surface;        // x smoothness, z two-sided
        uniform vec3 viewPos;
        uniform vec3 sunDir;         // toward the sun
        uniform vec3 sunColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec4 pointPosRange[4];
        uniform vec4 pointColor[4];
        uniform vec4 fogColor;       // a = on
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 toView = viewPos - fragPosition;
            float dist = length(toView);
        #ifdef UNLIT
            vec3 color = base.rgb;
        #else
            vec3 v = toView / max(dist, 1e-4);
            vec3 n = normalize(fragNormal);
            // Two-sided surfaces face the viewer; branch-free.
            n *= 1.0 - 2.0 * surface.z * step(dot(n, v), 0.0);
            float up = n.y * 0.5 + 0.5;
            vec3 ambient = mix(groundColor, skyColor, up);
            float wrap = max((dot(n, sunDir) + 0.35) / 1.35, 0.0);
            vec3 light = ambient + sunColor * wrap;
            vec3 h = normalize(sunDir + v);
            float shininess = mix(8.0, 96.0, surface.x);
            float highlight = pow(max(dot(n, h), 0.0), shininess) * surface.x * 0.55;
            vec3 specular = sunColor * highlight;
            for (int i = 0; i < POINT_LIGHTS; i++)
            {
                vec3 d = pointPosRange[i].xyz - fragPosition;
                float r = max(pointPosRange[i].w, 1e-3);
                float att = clamp(1.0 - length(d) / r, 0.0, 1.0);
                att *= att;
                vec3 l = normalize(d);
                float lambert = max(dot(n, l), 0.0) * 0.75 + 0.25;
                light += pointColor[i].rgb * att * lambert;
                specular += pointColor[i].rgb * att * pow(max(dot(n, normalize(l + v)), 0.0), shininess) * surface.x;
            }
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.18;
            vec3 color = base.rgb * light + specular + skyColor * rim * base.rgb;
        #endif
            color += emission.rgb;
            float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0) * fogColor.a;
            finalColor = vec4(mix(color, fogColor.rgb, f), base.a);
        }
        """;

    readonly Variant unlit;
    readonly Variant[] lit = new Variant[MaxPointLights + 1];

    public Scene3DShader()
    {
        unlit = new Variant("#define UNLIT\n#define POINT_LIGHTS 0\n");
        Ok = unlit.Ok;
        for (int i = 0; i <= MaxPointLights; i++)
        {
            lit[i] = new Variant($"#define POINT_LIGHTS {i}\n");
            Ok &= lit[i].Ok;
        }
    }

    /// <summary>False when the driver refused a variant; raylib then draws with its flat default.</summary>
    public bool Ok { get; }

    /// <summary>The program for a surface: unlit, or lit by the first <paramref name="pointLights"/> point lights.</summary>
    public Variant For(bool unlitSurface, int pointLights) =>
        unlitSurface ? unlit : lit[Math.Clamp(pointLights, 0, MaxPointLights)];

    public void SetFrame(Vector3 viewPos, Vector3 sunDir, Vector3 sunColor, Vector3 sky, Vector3 ground, Vector4 fogColor, Vector2 fogRange)
    {
        // Every frame: no enumerator, no allocation.
        for (int i = 0; i < lit.Length; i++)
            lit[i].SetFrame(viewPos, sunDir, sunColor, sky, ground, fogColor, fogRange);
        unlit.SetFrame(viewPos, sunDir, sunColor, sky, ground, fogColor, fogRange);
    }

    /// <summary>One compiled program of the lit shader, with its uniform locations.</summary>
    internal sealed class Variant
    {
        readonly int locEmission, locSurface, locViewPos, locSunDir, locSunColor, locSky, locGround;
        readonly int locPointPos, locPointColor, locFogColor, locFogRange;

        public Variant(string defines)
        {
            Shader = Raylib.LoadShaderFromMemory("#version 330\n" + VertexSource, "#version 330\n" + defines + FragmentSource);
            Ok = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
            locEmission = Raylib.GetShaderLocation(Shader, "emission");
            locSurface = Raylib.GetShaderLocation(Shader, "surface");
            locViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            locSunDir = Raylib.GetShaderLocation(Shader, "sunDir");
            locSunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            locSky = Raylib.GetShaderLocation(Shader, "skyColor");
            locGround = Raylib.GetShaderLocation(Shader, "groundColor");
            locPointPos = Raylib.GetShaderLocation(Shader, "pointPosRange");
            locPointColor = Raylib.GetShaderLocation(Shader, "pointColor");
            locFogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            locFogRange = Raylib.GetShaderLocation(Shader, "fogRange");
            // raylib fills in matModel/matNormal for DrawMesh only when it knows their locations.
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
        }

        public Shader Shader { get; }

        public bool Ok { get; }

        public void SetFrame(Vector3 viewPos, Vector3 sunDir, Vector3 sunColor, Vector3 sky, Vector3 ground, Vector4 fogColor, Vector2 fogRange)
        {
            Set(locViewPos, viewPos);
            Set(locSunDir, sunDir);
            Set(locSunColor, sunColor);
            Set(locSky, sky);
            Set(locGround, ground);
            Set(locFogColor, fogColor);
            Set(locFogRange, fogRange);
        }

        public void SetPointLights(Vector4[] posRange, Vector4[] color)
        {
            if (locPointPos < 0)
                return;
            fixed (Vector4* p = posRange)
                Raylib.SetShaderValueV(Shader, locPointPos, p, ShaderUniformDataType.Vec4, MaxPointLights);
            fixed (Vector4* c = color)
                Raylib.SetShaderValueV(Shader, locPointColor, c, ShaderUniformDataType.Vec4, MaxPointLights);
        }

        public void SetSurface(Vector4 emission, float smoothness, bool twoSided)
        {
            Set(locEmission, emission);
            Set(locSurface, new Vector4(smoothness, 0, twoSided ? 1 : 0, 0));
        }

        void Set(int loc, Vector2 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2);

        void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

        void Set(int loc, Vector4 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4);

        public void Unload()
        {
            if (Ok)
                Raylib.UnloadShader(Shader);
        }
    }

    public void Dispose()
    {
        foreach (var v in lit)
            v.Unload();
        unlit.Unload();
    }
}
