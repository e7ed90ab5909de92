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
        uniform float shadowStrength;
        uniform float shadowTexel;

        out vec4 finalColor;

        #if SHADOWS
        float SunVisible(vec3 n)
        {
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
        #endif

        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float lambert = max(dot(n, sunDirection), 0.0);
            // Faces turned up catch more sky than faces turned down.
            vec3 ambient = ambientColor * (0.8 + 0.2 * n.y);
            #if SHADOWS
            float sun = lambert > 0.0 ? SunVisible(n) : 1.0;
            #else
            float sun = 1.0;
            #endif
            vec3 lit = albedo.rgb * (ambient + sunColor * lambert * sun);
            vec3 color = mix(lit, albedo.rgb, unlit);
            float distance = length(fragPosition - viewPosition);
            float fog = clamp((distance - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog), albedo.a);
        }
        """;

    /// <summary>One compiled form of the shader and where its values go.</summary>
    private sealed class Variant
    {
        public readonly Shader Shader;
        public readonly int SunDirection, SunColor, AmbientColor, FogColor, FogRange, ViewPosition, Unlit, UvOffset;
        public readonly int ShadowMap, LightViewProjection, ShadowStrength, ShadowTexel;
        public float LastUnlit = -1f;
        public Vector2 LastUvOffset = new(float.NaN);

        public Variant(bool shadows)
        {
            // The form without shadows leaves the map's taps out of the program: a software rasteriser runs
            // every branch's code for each block of pixels, taken or not.
            string fragment = FragmentSource.Replace("#version 330", "#version 330\n#define SHADOWS " + (shadows ? "1" : "0"));
            Shader = Raylib.LoadShaderFromMemory(VertexSource, fragment);
            if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The world shader did not compile.");
            SunDirection = Raylib.GetShaderLocation(Shader, "sunDirection");
            SunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            AmbientColor = Raylib.GetShaderLocation(Shader, "ambientColor");
            FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            FogRange = Raylib.GetShaderLocation(Shader, "fogRange");
            ViewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
            Unlit = Raylib.GetShaderLocation(Shader, "unlit");
            UvOffset = Raylib.GetShaderLocation(Shader, "uvOffset");
            ShadowMap = Raylib.GetShaderLocation(Shader, "shadowMap");
            LightViewProjection = Raylib.GetShaderLocation(Shader, "lightViewProjection");
            ShadowStrength = Raylib.GetShaderLocation(Shader, "shadowStrength");
            ShadowTexel = Raylib.GetShaderLocation(Shader, "shadowTexel");
        }
    }

    private readonly Variant _plain;
    private readonly Variant _shadowed;
    private Variant _current;
    /// <summary>Texture unit of the shadow map, above those the materials use.</summary>
    private const int ShadowSlot = 13;

    public LitShader()
    {
        _plain = new Variant(shadows: false);
        try
        {
            _shadowed = new Variant(shadows: true);
        }
        catch
        {
            Raylib.UnloadShader(_plain.Shader);
            throw;
        }
        _current = _plain;
    }

    /// <summary>
    /// Picks the form of the shader for this frame's world draws: with the sun's shadow map bound, or (null)
    /// without one. Call before <see cref="SetFrame"/>; <see cref="Shader"/> is then the one to draw with.
    /// </summary>
    public void SetShadows(ShadowMap? map, float strength)
    {
        if (map is null || map.DepthTexture == 0 || strength <= 0f)
        {
            _current = _plain;
            return;
        }
        var v = _current = _shadowed;
        Raylib.SetShaderValue(v.Shader, v.ShadowStrength, strength, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(v.Shader, v.ShadowTexel, 1f / map.Resolution, ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(v.Shader, v.LightViewProjection, map.LightViewProjection);
        Rlgl.EnableShader(v.Shader.Id);
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(map.DepthTexture);
        Raylib.SetShaderValue(v.Shader, v.ShadowMap, ShadowSlot, ShaderUniformDataType.Int);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>The form of the shader picked for this frame.</summary>
    public Shader Shader => _current.Shader;

    /// <summary>Whether this frame's form samples a shadow map.</summary>
    public bool Shadowed => _current == _shadowed;

    /// <summary>Values that hold for the whole frame; positions and directions already in Raylib's frame.</summary>
    public void SetFrame(Vector3 towardSun, Vector3 sunColor, Vector3 ambient, Vector3 fogColor, Vector2 fogRange, Vector3 viewPosition)
    {
        var v = _current;
        Raylib.SetShaderValue(v.Shader, v.SunDirection, Vector3.Normalize(towardSun), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(v.Shader, v.SunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(v.Shader, v.AmbientColor, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(v.Shader, v.FogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(v.Shader, v.FogRange, fogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(v.Shader, v.ViewPosition, viewPosition, ShaderUniformDataType.Vec3);
        SetUnlit(false, force: true);
        SetTextureOffset(Vector2.Zero, force: true);
    }

    // These two change between draws, while the draws keep the program bound: set without unbinding it.
    public unsafe void SetTextureOffset(Vector2 offset, bool force = false)
    {
        var v = _current;
        if (!force && offset == v.LastUvOffset) return;
        v.LastUvOffset = offset;
        Rlgl.EnableShader(v.Shader.Id);
        Rlgl.SetUniform(v.UvOffset, &offset, (int)ShaderUniformDataType.Vec2, 1);
    }

    public unsafe void SetUnlit(bool unlit, bool force = false)
    {
        var v = _current;
        float value = unlit ? 1f : 0f;
        if (!force && value == v.LastUnlit) return;
        v.LastUnlit = value;
        Rlgl.EnableShader(v.Shader.Id);
        Rlgl.SetUniform(v.Unlit, &value, (int)ShaderUniformDataType.Float, 1);
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_plain.Shader);
        Raylib.UnloadShader(_shadowed.Shader);
    }
}
