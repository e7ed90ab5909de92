using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The world shader: texture × material colour × vertex colour, lit by the sun (Lambert) over a sky/ground
/// ambient, then linear fog by distance toward the fog colour. Unlit draws skip the light but keep the fog.
/// With a shadow map bound, the sun's share is dimmed where the map says something stands between (3 x 3 taps).
/// Draws with the plain white texture go through a form without the texture read, which gives the same colour.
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
        #if TEXTURED
        out vec2 fragTexCoord;
        #endif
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
            #if TEXTURED
            fragTexCoord = vertexTexCoord + uvOffset;
            #endif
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
            #if TEXTURED
            fragTexCoord = vertexTexCoord + uvOffset;
            #endif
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
        #if TEXTURED
        in vec2 fragTexCoord;
        #endif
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
            #if TEXTURED
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            #else
            vec4 albedo = colDiffuse * fragColor;
            #endif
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

        public Variant(bool shadows, bool instanced, bool textured)
        {
            // The form without shadows leaves the map's taps out of the program, and the untextured form the texture
            // read: a software rasteriser runs every branch's code for each block of pixels, taken or not.
            string defines = "#version 330\n#define SHADOWS " + (shadows ? "1" : "0") + "\n#define TEXTURED " + (textured ? "1" : "0");
            string fragment = FragmentSource.Replace("#version 330", defines);
            string vertex = (instanced ? InstancedVertexSource : VertexSource).Replace("#version 330", defines);
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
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

    // By shadows, instanced and textured: index 4 s + 2 i + t.
    private readonly Variant[] _forms = new Variant[8];
    private bool _shadowed;
    private float _unlit;
    private Vector2 _uvOffset;
    /// <summary>Texture unit of the shadow map, above those the materials use.</summary>
    private const int ShadowSlot = 13;

    public LitShader()
    {
        try
        {
            for (int i = 0; i < _forms.Length; i++)
            {
                _forms[i] = new Variant(shadows: (i & 4) != 0, instanced: (i & 2) != 0, textured: (i & 1) != 0);
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    private Variant Form(bool instanced, bool textured) => _forms[(_shadowed ? 4 : 0) + (instanced ? 2 : 0) + (textured ? 1 : 0)];

    /// <summary>This frame's four forms: plain and instanced, untextured and textured.</summary>
    private ReadOnlySpan<Variant> FrameForms => _forms.AsSpan(_shadowed ? 4 : 0, 4);

    /// <summary>
    /// Picks the form of the shader for this frame's world draws: with the sun's shadow map bound, or (null)
    /// without one. Call before <see cref="SetFrame"/>; <see cref="Shader"/> is then the one to draw with.
    /// </summary>
    public void SetShadows(ShadowMap? map, float strength)
    {
        if (map is null || map.DepthTexture == 0 || strength <= 0f)
        {
            _shadowed = false;
            return;
        }
        _shadowed = true;
        foreach (var v in FrameForms)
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

    /// <summary>The form of the shader picked for this frame, for textured draws: the world material's.</summary>
    public Shader Shader => Form(instanced: false, textured: true).Shader;

    /// <summary>Whether <paramref name="shader"/> is this frame's world shader for plain textured draws.</summary>
    public bool IsFrameShader(Shader shader) => shader.Id == Shader.Id;

    /// <summary>Values that hold for the whole frame; positions and directions already in Raylib's frame.</summary>
    public void SetFrame(Vector3 towardSun, Vector3 sunColor, Vector3 ambient, Vector3 fogColor, Vector2 fogRange, Vector3 viewPosition)
    {
        foreach (var v in FrameForms)
        {
            SetFrame(v, towardSun, sunColor, ambient, fogColor, fogRange, viewPosition);
            // Set again at the form's next draw, whatever it held.
            v.LastUnlit = -1f;
            v.LastUvOffset = new Vector2(float.NaN);
        }
        _unlit = 0f;
        _uvOffset = Vector2.Zero;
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

    /// <summary>The camera's matrix for the instanced forms (Raylib's form, as the mvp of a model at the origin).</summary>
    public void SetViewProjection(Matrix4x4 viewProjection)
    {
        foreach (bool textured in (ReadOnlySpan<bool>)[false, true])
        {
            var v = Form(instanced: true, textured);
            Rlgl.EnableShader(v.Shader.Id);
            Rlgl.SetUniformMatrix(v.ViewProjection, viewProjection);
        }
    }

    /// <summary>Lighting and texture offset of the plain draws that follow (set on a form when it is next used).</summary>
    public void SetUnlit(bool unlit) => _unlit = unlit ? 1f : 0f;

    public void SetTextureOffset(Vector2 offset) => _uvOffset = offset;

    /// <summary>Binds this frame's form for a plain draw, with the lighting and texture offset last set.</summary>
    public Shader Use(bool textured) => Use(Form(instanced: false, textured), textured, _unlit, _uvOffset);

    /// <summary>Binds this frame's form for an instanced draw with this lighting and texture offset.</summary>
    public Shader UseInstanced(bool unlit, Vector2 offset, bool textured) => Use(Form(instanced: true, textured), textured, unlit ? 1f : 0f, offset);

    private static unsafe Shader Use(Variant v, bool textured, float unlit, Vector2 offset)
    {
        // Draws keep the program bound from one to the next; values change without unbinding it.
        Rlgl.EnableShader(v.Shader.Id);
        if (unlit != v.LastUnlit)
        {
            v.LastUnlit = unlit;
            Rlgl.SetUniform(v.Unlit, &unlit, (int)ShaderUniformDataType.Float, 1);
        }
        if (textured && offset != v.LastUvOffset)
        {
            v.LastUvOffset = offset;
            Rlgl.SetUniform(v.UvOffset, &offset, (int)ShaderUniformDataType.Vec2, 1);
        }
        return v.Shader;
    }

    public void Dispose()
    {
        // Forms not made (a failed start) are left null.
        foreach (var v in _forms)
            if (v is not null) Raylib.UnloadShader(v.Shader);
        Array.Clear(_forms);
    }
}
