/*
 * Applies one list of edits to two identical trees and compares them after each edit. Build makes
 * both trees, Changes holds the edits, kit.Step lays out the canvas, LayoutPass.Rebuild lays out
 * the twin, and Snapshot flattens each into a list that can be compared. The edits add up, so a
 * mismatch may depend on those that ran before it. Text sizes come from a static measurer that the
 * test swaps for its own run.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A canvas laid out frame by frame keeps what its walks found between frames; a twin tree laid out by a full walk
/// every time, under the same changes, must come out the same rectangle for rectangle.
/// </summary>
public class LayoutReplayTests
{
    /// <summary>Sizing code from outside the engine: it works out its width in the calculating pass.</summary>
    private sealed class Padded : Component, ILayoutSource
    {
        /// <summary>
        /// A plain field, so setting it notifies nobody. The layout can learn of a new value only
        /// by asking this component to calculate again.
        /// </summary>
        public float Extra = 30f;
        /// <summary>
        /// Holds -1, which this class also returns for sizes it does not supply, until
        /// CalculateLayout runs. It then becomes 40 + 30 = 70, and 120 once Extra is 80. Skipping
        /// the calculating pass would leave an old width in place.
        /// </summary>
        private float _width = -1f;
        public void CalculateLayout(int axis) => _width = 40f + Extra;
        public float MinSize(int axis) => -1f;
        public float PreferredSize(int axis) => axis == 0 ? _width : -1f;
        public float FlexibleSize(int axis) => -1f;
        public int LayoutPriority => 2;
    }

    private static RectTransform Node(string name, Transform parent, Vector2 size) =>
        UiTestKit.Rect(name, parent, new Vector2(0f, 1f), Vector2.Zero, size);

    private static Text Label(Transform parent, string name, string value)
    {
        var text = Node(name, parent, new Vector2(10f, 10f)).SceneObject.AddComponent<Text>();
        text.FontSize = 10f;
        text.Value = value;
        return text;
    }

    /// <summary>A menu-like tree: a row of labels in a fitted strip, a column beside it, and plain images around.</summary>
    private static void Build(Transform root)
    {
        var strip = Node("strip", root, new Vector2(600f, 120f));
        strip.SceneObject.AddComponent(new HorizontalLayoutGroup { Spacing = 12f, ChildAlignment = TextAnchor.MiddleCenter, Padding = new Padding(6f) });
        strip.SceneObject.AddComponent(new ContentSizeFitter { HorizontalFit = FitMode.PreferredSize });
        // The labels have 2, 3 and 4 characters, so at font size 10 they measure 20, 30 and 40
        // units. Unequal widths make a wrong order or a stale size show up in the rectangles.
        for (int i = 0; i < 3; i++) Label(strip, "cell" + i, new string('x', 2 + i));
        var column = Node("column", root, new Vector2(300f, 800f));
        column.SceneObject.AddComponent(new VerticalLayoutGroup { Spacing = 8f, ChildForceExpandHeight = false });
        for (int i = 0; i < 4; i++) Node("row" + i, column, new Vector2(100f, 50f + 10f * i)).SceneObject.AddComponent<Image>();
        var plain = Node("plain", root, new Vector2(200f, 200f));
        plain.SceneObject.AddComponent<Image>();
        Node("inner", plain, new Vector2(50f, 50f)).SceneObject.AddComponent<Image>();
    }

    /// <summary>
    /// The order matters, because later edits rely on earlier ones: cell3 must be added before it
    /// gets a Padded, and row0 needs its LayoutElement before the height changes. Running one out
    /// of turn would fail on a null. The first entry does nothing, so the untouched layout is
    /// compared too, and one height changes while its column is inactive, to be picked up when the
    /// column returns.
    /// </summary>
    private static readonly Action<Transform>[] Changes =
    {
        _ => { },
        r => Label(r.Find("strip")!, "cell3", "yyyyyy"),
        r => r.Find("strip/cell0")!.SceneObject.GetComponent<Text>()!.Value = "a much longer label",
        r => r.Find("strip")!.SceneObject.GetComponent<HorizontalLayoutGroup>()!.Spacing = 30f,
        r => r.Find("strip/cell1")!.SceneObject.SetActive(false),
        r => r.Find("column/row2")!.SceneObject.AddComponent(new LayoutElement { IgnoreLayout = true }),
        r => r.Find("column/row0")!.SceneObject.AddComponent(new LayoutElement { PreferredHeight = 90f }),
        r => r.Find("column/row0")!.SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = 140f,
        r => r.Find("column")!.SceneObject.SetActive(false),
        r => r.Find("column/row0")!.SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = 60f,
        r => r.Find("column")!.SceneObject.SetActive(true),
        r => r.Find("plain")!.SceneObject.AddComponent(new VerticalLayoutGroup { Padding = new Padding(5f) }),
        r => r.Find("strip/cell2")!.SetParent(r.Find("column"), keepWorldPose: false),
        r => r.Find("column/row3")!.SetSiblingIndex(0),
        r => r.Find("strip/cell1")!.SceneObject.SetActive(true),
        r => r.Find("strip/cell3")!.SceneObject.AddComponent(new Padded()),
        r => r.Find("strip/cell3")!.SceneObject.GetComponent<Padded>()!.Extra = 80f,
        r => r.Find("column")!.SceneObject.GetComponent<VerticalLayoutGroup>()!.Enabled = false,
        r => r.Find("column")!.SceneObject.GetComponent<VerticalLayoutGroup>()!.Enabled = true,
    };

    /// <summary>
    /// Lists the nodes depth first with their paths. The root is left out, because the canvas and
    /// the twin have different names and places. The tuples compare floats exactly, so both layouts
    /// must agree to the last bit.
    /// </summary>
    private static List<(string Path, Rect Rect, Vector3 Local)> Snapshot(Transform root)
    {
        var list = new List<(string, Rect, Vector3)>();
        void Walk(Transform t, string path)
        {
            foreach (var child in t.Children)
            {
                string p = path + "/" + child.Name;
                list.Add((p, ((RectTransform)child).Rect, child.LocalPosition));
                Walk(child, p);
            }
        }
        Walk(root, "");
        return list;
    }

    [Fact]
    public void A_kept_layout_matches_a_full_walk_through_changes_of_shape_and_of_values()
    {
        // The measurer is static and shared by all text, so it is put back in the finally block
        // even when a comparison fails.
        var previous = TextLayout.Measurer;
        TextLayout.Measurer = new MonoMeasurer();
        try
        {
            var kit = new UiTestKit();
            var canvas = kit.Canvas().Rect;
            // The twin stands outside the canvas, so stepping the kit does not stand in for its
            // rebuild. It takes the canvas's size so that both trees start from the same space.
            var twin = (RectTransform)new SceneObject("Twin", null, new RectTransform()).Transform;
            twin.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, canvas.Rect.Size);
            Build(canvas);
            Build(twin);
            foreach (var change in Changes)
            {
                change(canvas);
                change(twin);
                // Two frames each: the first may walk in full after a change of shape, the second keeps what it found.
                for (int frame = 0; frame < 2; frame++)
                {
                    kit.Step();
                    LayoutPass.Rebuild(twin);
                    // The twin's full walk is the expected side and the kept layout is the one
                    // under test.
                    Assert.Equal(Snapshot(twin), Snapshot(canvas));
                }
            }
        }
        finally
        {
            TextLayout.Measurer = previous;
        }
    }
}
