using System.Numerics;
using Raylib_cs;

namespace Voltaru.Desktop.Rendering;

/// <summary>
/// The lit surface shader: hemisphere ambient (sky above, ground below), one wrapped sun term, a soft
/// specular highlight, a faint rim, up to four point lights, emission added on top and distance fog.
/// Uniform locations are looked up once; per-draw values are set through small typed setters.
/// </summary>
internal sealed unsafe class Scene3DShader : IDisposable
{
    public const int MaxPointLights = 4;

    const string VertexSource = """
        #version 330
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

    const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        uniform vec4 surface;        // x smoothness, y unlit, z two-sided
        uniform vec3 viewPos;
        uniform vec3 sunDir;         // toward the sun
        uniform vec3 sunColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform int pointCount;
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
            vec3 v = toView / max(dist, 1e-4);
            vec3 n = normalize(fragNormal);
            if (surface.z > 0.5 && dot(n, v) < 0.0) n = -n;
            vec3 color;
            if (surface.y > 0.5)
            {
                color = base.rgb;
            }
            else
            {
                float up = n.y * 0.5 + 0.5;
                vec3 ambient = mix(groundColor, skyColor, up);
                float wrap = max((dot(n, sunDir) + 0.35) / 1.35, 0.0);
                vec3 light = ambient + sunColor * wrap;
                vec3 h = normalize(sunDir + v);
                float shininess = mix(8.0, 96.0, surface.x);
                float highlight = pow(max(dot(n, h), 0.0), shininess) * surface.x * 0.55;
                vec3 specular = sunColor * highlight;
                for (int i = 0; i < 4; i++)
                {
                    if (i >= pointCount) break;
                    vec3 d = pointPosRange[i].xyz - fragPosition;
                    float r = max(pointPosRange[i].w, 1e-3);
                    float att = clamp(1.0 - length(d) / r, 0.0, 1.0);
                    att *= att;
                    float lambert = max(dot(n, normalize(d)), 0.0) * 0.75 + 0.25;
                    light += pointColor[i].rgb * att * lambert;
                    specular += pointColor[i].rgb * att * pow(max(dot(n, normalize(normalize(d) + v)), 0.0), shininess) * surface.x;
                }
                float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.18;
                color = base.rgb * light + specular + skyColor * rim * base.rgb;
            }
            color += emission.rgb;
            if (fogColor.a > 0.5)
            {
                float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
                color = mix(color, fogColor.rgb, f);
            }
            finalColor = vec4(color, base.a);
        }
        """;

    readonly int locEmission, locSurface, locViewPos, locSunDir, locSunColor, locSky, locGround;
    readonly int locPointCount, locPointPos, locPointColor, locFogColor, locFogRange;
    readonly Vector4[] pointPos = new Vector4[MaxPointLights];
    readonly Vector4[] pointCol = new Vector4[MaxPointLights];

    public Scene3DShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        Ok = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        locEmission = Raylib.GetShaderLocation(Shader, "emission");
        locSurface = Raylib.GetShaderLocation(Shader, "surface");
        locViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        locSunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        locSunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        locSky = Raylib.GetShaderLocation(Shader, "skyColor");
        locGround = Raylib.GetShaderLocation(Shader, "groundColor");
        locPointCount = Raylib.GetShaderLocation(Shader, "pointCount");
        locPointPos = Raylib.GetShaderLocation(Shader, "pointPosRange");
        locPointColor = Raylib.GetShaderLocation(Shader, "pointColor");
        locFogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        locFogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        // raylib fills in matModel/matNormal for DrawMesh only when it knows their locations.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
        Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
    }

    public Shader Shader { get; }

    /// <summary>False when the driver refused the shader; raylib then falls back to its flat default.</summary>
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

    public void SetPointLights(ReadOnlySpan<Vector4> posRange, ReadOnlySpan<Vector4> color)
    {
        int n = Math.Min(MaxPointLights, posRange.Length);
        posRange[..n].CopyTo(pointPos);
        color[..n].CopyTo(pointCol);
        Raylib.SetShaderValue(Shader, locPointCount, n, ShaderUniformDataType.Int);
        fixed (Vector4* p = pointPos)
            Raylib.SetShaderValueV(Shader, locPointPos, p, ShaderUniformDataType.Vec4, MaxPointLights);
        fixed (Vector4* c = pointCol)
            Raylib.SetShaderValueV(Shader, locPointColor, c, ShaderUniformDataType.Vec4, MaxPointLights);
    }

    public void SetSurface(Vector4 emission, float smoothness, bool unlit, bool twoSided)
    {
        Set(locEmission, emission);
        Set(locSurface, new Vector4(smoothness, unlit ? 1 : 0, twoSided ? 1 : 0, 0));
    }

    void Set(int loc, Vector2 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2);

    void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    void Set(int loc, Vector4 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4);

    public void Dispose()
    {
        if (Ok)
            Raylib.UnloadShader(Shader);
    }
}
