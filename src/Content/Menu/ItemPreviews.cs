using System.Numerics;
using Data.Items;
using Engine.Core;
using Engine.Maths;
using Engine.UI;
using static ResultsUi;

/// <summary>The item previews the menu shows in UI: a skateboard seen from the side, in a colour of its own.</summary>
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
    }

    /// <summary>One template per board, kept for the run.</summary>
    public static SceneObject Board(ItemSO item)
    {
        if (s_boards.TryGetValue(item.Id, out var cached) && cached.IsAlive()) return cached;
        var template = SceneObject.CreateTemplate("Board Preview " + item.Id, new RectTransform());
        var rt = (RectTransform)template.Transform;
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(380f, 150f));
        rt.Pivot = new Vector2(0.5f, 0.5f);
        var deckColor = DeckColors[(int)(StableHash.Fnv1a32(item.Id) % (uint)DeckColors.Length)];
        var deck = Placed("Deck", rt, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(380f, 58f));
        Picture(deck, Sprites.Rounded, Darker(deckColor, 0.7f), ImageKind.Sliced);
        var top = Rect("Top", deck);
        top.Stretch(0f, 14f, 0f, 0f);
        Picture(top, Sprites.Rounded, deckColor, ImageKind.Sliced);
        var grip = Rect("Grip", deck);
        grip.Set(new Vector2(0.08f, 1f), new Vector2(0.92f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 12f));
        Picture(grip, Sprites.Rounded, Ink.WithAlpha(0.85f), ImageKind.Sliced);
        foreach (float x in new[] { 0.2f, 0.8f })
        {
            var truck = Placed("Truck", rt, new Vector2(x, 0.4f), Vector2.Zero, new Vector2(70f, 22f));
            Picture(truck, Sprites.Rounded, Color.FromHex("#C9CED8"), ImageKind.Sliced);
            var wheel = Placed("Wheel", rt, new Vector2(x, 0.22f), Vector2.Zero, new Vector2(62f, 62f));
            Picture(wheel, Sprites.Circle, Color.FromHex("#F4F1E8"));
            var hub = Placed("Hub", wheel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(24f, 24f));
            Picture(hub, Sprites.Circle, Color.FromHex("#7A8096"));
        }
        s_boards[item.Id] = template;
        return template;
    }
}
