using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The world shader: texture × material colour × vertex colour, lit by the sun (Lambert) over a sky/ground
/// ambient, then linear fog by distance toward the fog colour. Unlit draws skip the light but keep the fog.
/// With a shadow map bound, the sun's share is dimmed where the map says something stands between (3 x 3 taps).
/// </summary>
public sealed class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvOffset;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord + uvOffset;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;   // toward the sun
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;       // start, end
        uniform vec3 viewPosition;
        uniform float unlit;
        uniform sampler2D shadowMap;
        uniform mat4 lightViewProjection;
        uniform float shadowStrength; // 0: no map this frame
        uniform float shadowTexel;

        out vec4 finalColor;

        float SunVisible(vec3 n)
        {
            if (shadowStrength <= 0.0) return 1.0;
            vec4 clip = lightViewProjection * vec4(fragPosition, 1.0);
            vec3 p = clip.xyz / clip.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            // Steeper to the sun, more bias: keeps lit slopes free of speckles.
            float slope = 1.0 - max(dot(n, sunDirection), 0.0);
            float bias = 0.0008 + 0.0025 * slope;
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r ? 0.0 : 1.0;
            lit /= 9.0;
            // Fades out toward the map's edges, so its end is never seen as a line.
            vec2 e = min(p.xy, 1.0 - p.xy);
            float edge = clamp(min(e.x, e.y) * 10.0, 0.0, 1.0);
            return mix(1.0, lit, shadowStrength * edge);
        }

        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float lambert = max(dot(n, sunDirection), 0.0);
            // Faces turned up catch more sky than faces turned down.
            vec3 ambient = ambientColor * (0.8 + 0.2 * n.y);
            float sun = lambert > 0.0 ? SunVisible(n) : 1.0;
            vec3 lit = albedo.rgb * (ambient + sunColor * lambert * sun);
            vec3 color = mix(lit, albedo.rgb, unlit);
            float distance = length(fragPosition - viewPosition);
            float fog = clamp((distance - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog), albedo.a);
        }
        """;

    private readonly int _sunDirection;
    private readonly int _sunColor;
    private readonly int _ambientColor;
    private readonly int _fogColor;
    private readonly int _fogRange;
    private readonly int _viewPosition;
    private readonly int _unlit;
    private readonly int _shadowMap;
    private readonly int _lightViewProjection;
    private readonly int _shadowStrength;
    private readonly int _shadowTexel;
    private float _lastUnlit = -1f;
    private readonly int _uvOffset;
    private Vector2 _lastUvOffset = new(float.NaN);
    /// <summary>Texture unit of the shadow map, above those the materials use.</summary>
    private const int ShadowSlot = 13;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The world shader did not compile.");
        _sunDirection = Raylib.GetShaderLocation(Shader, "sunDirection");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _ambientColor = Raylib.GetShaderLocation(Shader, "ambientColor");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _viewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        _uvOffset = Raylib.GetShaderLocation(Shader, "uvOffset");
        _shadowMap = Raylib.GetShaderLocation(Shader, "shadowMap");
        _lightViewProjection = Raylib.GetShaderLocation(Shader, "lightViewProjection");
        _shadowStrength = Raylib.GetShaderLocation(Shader, "shadowStrength");
        _shadowTexel = Raylib.GetShaderLocation(Shader, "shadowTexel");
    }

    /// <summary>Binds the sun's shadow map for this frame's world draws, or (null) draws without one.</summary>
    public void SetShadows(ShadowMap? map, float strength)
    {
        if (map is null || map.DepthTexture == 0)
        {
            Raylib.SetShaderValue(Shader, _shadowStrength, 0f, ShaderUniformDataType.Float);
            return;
        }
        Raylib.SetShaderValue(Shader, _shadowStrength, strength, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _shadowTexel, 1f / map.Resolution, ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(Shader, _lightViewProjection, map.LightViewProjection);
        Rlgl.EnableShader(Shader.Id);
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(map.DepthTexture);
        Raylib.SetShaderValue(Shader, _shadowMap, ShadowSlot, ShaderUniformDataType.Int);
        Rlgl.ActiveTextureSlot(0);
    }

    public Shader Shader { get; }

    /// <summary>Values that hold for the whole frame; positions and directions already in Raylib's frame.</summary>
    public void SetFrame(Vector3 towardSun, Vector3 sunColor, Vector3 ambient, Vector3 fogColor, Vector2 fogRange, Vector3 viewPosition)
    {
        Raylib.SetShaderValue(Shader, _sunDirection, Vector3.Normalize(towardSun), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientColor, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogRange, fogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _viewPosition, viewPosition, ShaderUniformDataType.Vec3);
        SetUnlit(false, force: true);
        SetTextureOffset(Vector2.Zero, force: true);
    }

    public void SetTextureOffset(Vector2 offset, bool force = false)
    {
        if (!force && offset == _lastUvOffset) return;
        _lastUvOffset = offset;
        Raylib.SetShaderValue(Shader, _uvOffset, offset, ShaderUniformDataType.Vec2);
    }

    public void SetUnlit(bool unlit, bool force = false)
    {
        float value = unlit ? 1f : 0f;
        if (!force && value == _lastUnlit) return;
        _lastUnlit = value;
        Raylib.SetShaderValue(Shader, _unlit, value, ShaderUniformDataType.Float);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
