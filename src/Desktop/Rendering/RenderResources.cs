using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>GPU things the passes share: the world shader and material, shape meshes, custom meshes, textures.</summary>
public sealed unsafe class RenderResources : IDisposable
{
    private Material _material;

    public RenderResources()
    {
        Shader = new LitShader();
        Shapes = new ShapeMeshes();
        Meshes = new MeshCache();
        Textures = new TextureLibrary();
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = Shader.Shader;
        WhiteTexture = new Texture2D
        {
            Id = Rlgl.GetTextureIdDefault(),
            Width = 1,
            Height = 1,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }

    public LitShader Shader { get; }
    public ShapeMeshes Shapes { get; }
    public MeshCache Meshes { get; }
    public TextureLibrary Textures { get; }
    public Texture2D WhiteTexture { get; }

    /// <summary>The world material with this draw's colour and texture (null texture: plain white), in this frame's form of the shader.</summary>
    public Material Material(Color color, Texture2D? texture)
    {
        _material.Shader = Shader.Shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture ?? WhiteTexture;
        return _material;
    }

    public void Dispose()
    {
        Textures.Dispose();
        Meshes.Dispose();
        Shapes.Dispose();
        Shader.Dispose();
        // The maps only; the shader went above and the textures are the library's.
        Raylib.MemFree(_material.Maps);
    }
}
