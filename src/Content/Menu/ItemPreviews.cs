using System.Numerics;
using Data.Items;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.Rigs;
using Engine.UI;
using static ResultsUi;

/// <summary>The item previews the menu shows in UI: a 3D skateboard in a colour of its own, filmed into the picture.</summary>
public static class ItemPreviews
{
    public const string BoardPrefix = "previews/skate_";

    private static readonly Color[] DeckColors =
    {
        Color.FromHex("#FF7A1A"), Color.FromHex("#2F7BEB"), Color.FromHex("#E0357A"), Color.FromHex("#34C04A"),
        Color.FromHex("#A35BFF"), Color.FromHex("#FFC93C"), Color.FromHex("#1FC7D4"), Color.FromHex("#D8453B"),
    };

    private static readonly Dictionary<string, SceneObject> s_boards = new(StringComparer.Ordinal);

    public const int PreviewLayerIndex = 12;

    public static void Register()
    {
        if (Layers.NameToLayer(OpenCaseCutscene.PreviewLayer) < 0) Layers.Define(PreviewLayerIndex, OpenCaseCutscene.PreviewLayer);
        PreviewTemplates.Register(BoardPrefix, Board);
        RegisterModels();
    }

    public const string BoardModelPrefix = "models/skate_";
    private static readonly Dictionary<string, SceneObject> s_models = new(StringComparer.Ordinal);

    /// <summary>The boards' 3D models, for the skater and the garage carousel.</summary>
    public static void RegisterModels() => ModelTemplates.Register(BoardModelPrefix, BoardModelTemplate);

    /// <summary>The deck colour of a board, the same in its picture, in the garage and under the skater.</summary>
    public static Color DeckColor(ItemSO item) => DeckColors[(int)(StableHash.Fnv1a32(item.Id) % (uint)DeckColors.Length)];

    private static SceneObject BoardModelTemplate(ItemSO item)
    {
        if (s_models.TryGetValue(item.Id, out var cached) && cached.IsAlive()) return cached;
        var template = SceneObject.CreateTemplate("Board " + item.Id);
        BoardModel(template.Transform, DeckColor(item));
        s_models[item.Id] = template;
        return template;
    }

    /// <summary>The size of a board preview in the UI; its texture is as wide as <see cref="TextureWidth"/>.</summary>
    public static readonly Vector2 BoardViewSize = new(440f, 300f);
    public const int TextureWidth = 512;

    /// <summary>
    /// One template per board, kept for the run: a raw image showing a camera's picture of a 3D board (which
    /// stands far off while shown), turned by dragging across the picture.
    /// </summary>
    public static SceneObject Board(ItemSO item)
    {
        if (s_boards.TryGetValue(item.Id, out var cached) && cached.IsAlive()) return cached;
        var template = SceneObject.CreateTemplate("Board Preview " + item.Id, new RectTransform());
        var rt = (RectTransform)template.Transform;
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), BoardViewSize);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        var picture = template.Add(new RawImage { Color = Color.White, TouchTarget = true });

        var content = new SceneObject("Board Stage", rt);
        var stage = content.Add(new Image3DViewportContent());
        var turntable = new SceneObject("Turntable", content.Transform).Transform;
        turntable.LocalRotation = Quat.Euler(0f, 60f, 0f);
        var deckColor = DeckColor(item);
        BoardModel(turntable, deckColor);

        var cameraObject = new SceneObject("Preview Camera", content.Transform);
        var eye = new Vector3(0f, 0.5f, -1.3f);
        cameraObject.Transform.LocalPosition = eye;
        // Local: the stage keeps no rotation of its own wherever it stands.
        cameraObject.Transform.LocalRotation = Quat.LookRotation(new Vector3(0f, 0.05f, 0f) - eye);
        var camera = cameraObject.Add(new Camera
        {
            FieldOfView = 32f,
            NearClip = 0.05f,
            FarClip = 5f,
            // Never the screen's camera, even before its texture exists.
            Depth = -100f,
            Clear = CameraClear.SolidColor,
            ClearColor = Color.Clear,
            FogStart = 50f,
            FogEnd = 100f,
            CullingMask = Layers.MaskOf(PreviewLayerIndex),
        });

        var viewport = template.Add(new Image3DViewport
        {
            Viewport = picture,
            Resolution = (TextureWidth, TextureWidth),
            HeightByViewportAspect = true,
            RenderSource = camera,
            ContentRoot = stage,
        });
        stage.Owner = viewport;
        template.Add(new TouchObjectRotator2 { Target = turntable });
        template.SetLayerRecursively(PreviewLayerIndex);
        s_boards[item.Id] = template;
        return template;
    }

    /// <summary>A flattened deck with kicked-up ends, grip tape, two trucks and four wheels, centred on the parent.</summary>
    private static void BoardModel(Transform parent, Color deckColor)
    {
        const float thickness = 0.03f, deckY = 0.11f;
        var deck = new SceneObject("Deck", parent).Transform;
        RigParts.Part(deck, PrimitiveShape.Box, deckColor, new Vector3(0f, deckY, 0f), new Vector3(0.24f, thickness, 0.56f));
        foreach (float z in new[] { 0.28f, -0.28f })
        {
            var end = new SceneObject(z > 0 ? "Nose" : "Tail", deck).Transform;
            end.LocalPosition = new Vector3(0f, deckY, z);
            end.LocalRotation = Quat.Euler(z > 0 ? -12f : 12f, 0f, 0f);
            RigParts.Part(end, PrimitiveShape.Sphere, deckColor, new Vector3(0f, 0f, z > 0 ? 0.03f : -0.03f), new Vector3(0.24f, thickness, 0.26f));
        }
        RigParts.Part(deck, PrimitiveShape.Box, Color.FromHex("#1E1F24"), new Vector3(0f, deckY + thickness * 0.5f + 0.001f, 0f), new Vector3(0.22f, 0.004f, 0.54f));
        foreach (float z in new[] { 0.2f, -0.2f })
        {
            var truck = new SceneObject("Truck", parent).Transform;
            truck.LocalPosition = new Vector3(0f, 0.062f, z);
            RigParts.Part(truck, PrimitiveShape.Box, Color.FromHex("#C9CED8"), Vector3.Zero, new Vector3(0.17f, 0.022f, 0.04f));
            foreach (float x in new[] { -0.095f, 0.095f })
            {
                var wheel = new SceneObject("Wheel", truck).Transform;
                wheel.LocalPosition = new Vector3(x, -0.032f, 0f);
                wheel.LocalRotation = Quat.Euler(0f, 0f, 90f);
                RigParts.Part(wheel, PrimitiveShape.Cylinder, Color.FromHex("#F4F1E8"), Vector3.Zero, new Vector3(0.06f, 0.02f, 0.06f));
            }
        }
    }
}
