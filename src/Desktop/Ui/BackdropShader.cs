using System.Numerics;
using Raylib_cs;

namespace Desktop.Ui;

/// <summary>
/// Draws as Raylib's own 2D shader does (texture × colour), then lays a see-through sprite stretched over a rectangle of
/// the screen over the result, as alpha blending it over the pixel would: over an opaque draw that gives the picture
/// with the sprite on top; over a see-through one, what that draw blended under the sprite would leave.
/// </summary>
internal sealed class BackdropShader : IDisposable
{
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform sampler2D backdrop;
        uniform vec4 backdropRect;   // left and bottom in window pixels, then one over the width and height
        uniform vec4 backdropTint;

        out vec4 finalColor;

        void main()
        {
            vec4 color = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            // The sprite's own texture coordinates where it is drawn: across, and down from its top.
            vec2 uv = (gl_FragCoord.xy - backdropRect.xy) * backdropRect.zw;
            vec4 over = texture(backdrop, vec2(uv.x, 1.0 - uv.y)) * backdropTint;
            float a = all(greaterThanEqual(uv, vec2(0.0))) && all(lessThanEqual(uv, vec2(1.0))) ? over.a : 0.0;
            finalColor = vec4(mix(color.rgb, over.rgb, a), color.a);
        }
        """;

    /// <summary>Texture unit of the sprite, above those the 2D batch uses.</summary>
    private const int Slot = 14;

    private readonly Shader _shader;
    private readonly int _rect, _tint, _sampler;
    private uint _texture;

    public unsafe BackdropShader()
    {
        // Raylib's own vertex stage (no source given), which hands on the texture coordinates and colour.
        byte[] fragment = System.Text.Encoding.UTF8.GetBytes(FragmentSource + "\0");
        fixed (byte* source = fragment) _shader = Raylib.LoadShaderFromMemory(null, (sbyte*)source);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("The backdrop shader did not compile.");
        _rect = Raylib.GetShaderLocation(_shader, "backdropRect");
        _tint = Raylib.GetShaderLocation(_shader, "backdropTint");
        _sampler = Raylib.GetShaderLocation(_shader, "backdrop");
    }

    /// <summary>Sets the sprite (its texture, the rectangle it covers from the window's bottom-left, its colour) and starts drawing through it.</summary>
    public void Begin(Texture2D texture, Vector2 min, Vector2 size, Vector4 tint)
    {
        _texture = texture.Id;
        Raylib.SetShaderValue(_shader, _rect, new Vector4(min.X, min.Y, 1f / size.X, 1f / size.Y), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _tint, tint, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _sampler, Slot, ShaderUniformDataType.Int);
        Resume();
    }

    /// <summary>Draws through the sprite last set again.</summary>
    public void Resume()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ActiveTextureSlot(Slot);
        Rlgl.EnableTexture(_texture);
        Rlgl.ActiveTextureSlot(0);
        Raylib.BeginShaderMode(_shader);
    }

    /// <summary>Back to Raylib's own shader (the batch drawn first).</summary>
    public void End()
    {
        Raylib.EndShaderMode();
        Rlgl.ActiveTextureSlot(Slot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
