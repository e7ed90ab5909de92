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
    // What both forms of the vertex stage take in and hand on.
    private const string VertexInputs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        """;

    private const string VertexOutputs = """
        uniform vec2 uvOffset;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;

        """;

    private const string VertexSource = VertexInputs + """
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        """ + VertexOutputs + """
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord + uvOffset;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The same for draws of many copies at once: each copy's matrices and colour come with it, the camera's once.
    private const string InstancedVertexSource = VertexInputs + """
        layout(location = 7) in mat4 instanceModel;
        layout(location = 11) in mat4 instanceNormal;
        layout(location = 15) in vec4 instanceColor;

        uniform mat4 viewProjection;

        """ + VertexOutputs + """
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord + uvOffset;
            fragColor = vertexColor * instanceColor;
            fragNormal = normalize(vec3(instanceNormal * vec4(vertexNormal, 0.0)));
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>First attribute location of an instance's data: model matrix (4), normal matrix (4), colour (1).</summary>
    public const int InstanceLocation = 7;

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
        public readonly int ShadowMap, LightViewProjection, ShadowStrength, ShadowTexel, ViewProjection;
        public float LastUnlit = -1f;
        public Vector2 LastUvOffset = new(float.NaN);

        public Variant(bool shadows, bool instanced)
        {
            // The form without shadows leaves the map's taps out of the program: a software rasteriser runs
            // every branch's code for each block of pixels, taken or not.
            string fragment = FragmentSource.Replace("#version 330", "#version 330\n#define SHADOWS " + (shadows ? "1" : "0"));
            Shader = Raylib.LoadShaderFromMemory(instanced ? InstancedVertexSource : VertexSource, fragment);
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
            ViewProjection = Raylib.GetShaderLocation(Shader, "viewProjection");
        }
    }

    private readonly List<Variant> _variants = new();
    private readonly Variant _plain, _plainInstanced;
    private readonly Variant _shadowed, _shadowedInstanced;
    private Variant _current, _currentInstanced;
    /// <summary>Texture unit of the shadow map, above those the materials use.</summary>
    private const int ShadowSlot = 13;

    public LitShader()
    {
        try
        {
            _plain = Add(shadows: false, instanced: false);
            _plainInstanced = Add(shadows: false, instanced: true);
            _shadowed = Add(shadows: true, instanced: false);
            _shadowedInstanced = Add(shadows: true, instanced: true);
        }
        catch
        {
            Dispose();
            throw;
        }
        _current = _plain;
        _currentInstanced = _plainInstanced;
    }

    private Variant Add(bool shadows, bool instanced)
    {
        var v = new Variant(shadows, instanced);
        _variants.Add(v);
        return v;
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
            _currentInstanced = _plainInstanced;
            return;
        }
        _current = _shadowed;
        _currentInstanced = _shadowedInstanced;
        foreach (var v in (ReadOnlySpan<Variant>)[_shadowed, _shadowedInstanced])
        {
            Raylib.SetShaderValue(v.Shader, v.ShadowStrength, strength, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(v.Shader, v.ShadowTexel, 1f / map.Resolution, ShaderUniformDataType.Float);
            Raylib.SetShaderValueMatrix(v.Shader, v.LightViewProjection, map.LightViewProjection);
            Raylib.SetShaderValue(v.Shader, v.ShadowMap, ShadowSlot, ShaderUniformDataType.Int);
        }
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(map.DepthTexture);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>The form of the shader picked for this frame.</summary>
    public Shader Shader => _current.Shader;

    /// <summary>This frame's form for drawing many copies of a mesh at once.</summary>
    public Shader InstancedShader => _currentInstanced.Shader;

    /// <summary>Whether this frame's form samples a shadow map.</summary>
    public bool Shadowed => _current == _shadowed;

    /// <summary>Values that hold for the whole frame; positions and directions already in Raylib's frame.</summary>
    public void SetFrame(Vector3 towardSun, Vector3 sunColor, Vector3 ambient, Vector3 fogColor, Vector2 fogRange, Vector3 viewPosition)
    {
        foreach (var v in (ReadOnlySpan<Variant>)[_current, _currentInstanced]) SetFrame(v, towardSun, sunColor, ambient, fogColor, fogRange, viewPosition);
        SetUnlit(false, force: true);
        SetTextureOffset(Vector2.Zero, force: true);
        SetInstanced(false, Vector2.Zero, force: true);
    }

    private static void SetFrame(Variant v, Vector3 towardSun, Vector3 sunColor, Vector3 ambient, Vector3 fogColor, Vector2 fogRange, Vector3 viewPosition)
    {
        Raylib.SetShaderValue(v.Shader, v.SunDirection, Vector3.Normalize(towardSun), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(v.Shader, v.SunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(v.Shader, v.AmbientColor, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(v.Shader, v.FogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(v.Shader, v.FogRange, fogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(v.Shader, v.ViewPosition, viewPosition, ShaderUniformDataType.Vec3);
    }

    /// <summary>The camera's matrix for the instanced form (Raylib's form, as the mvp of a model at the origin).</summary>
    public void SetViewProjection(Matrix4x4 viewProjection)
    {
        var v = _currentInstanced;
        Rlgl.EnableShader(v.Shader.Id);
        Rlgl.SetUniformMatrix(v.ViewProjection, viewProjection);
    }

    /// <summary>Lighting and texture offset of the next instanced draw; the program is left bound.</summary>
    public unsafe void SetInstanced(bool unlit, Vector2 offset, bool force = false)
    {
        var v = _currentInstanced;
        Rlgl.EnableShader(v.Shader.Id);
        float value = unlit ? 1f : 0f;
        if (force || value != v.LastUnlit)
        {
            v.LastUnlit = value;
            Rlgl.SetUniform(v.Unlit, &value, (int)ShaderUniformDataType.Float, 1);
        }
        if (force || offset != v.LastUvOffset)
        {
            v.LastUvOffset = offset;
            Rlgl.SetUniform(v.UvOffset, &offset, (int)ShaderUniformDataType.Vec2, 1);
        }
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
        foreach (var v in _variants) Raylib.UnloadShader(v.Shader);
        _variants.Clear();
    }
}
