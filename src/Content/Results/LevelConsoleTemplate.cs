/*
 * Builds the level-picking debug panel: a titled frame, an empty grid and a button template kept
 * outside the scene. LevelConsole receives the template and the grid as fields, and only the Debug
 * Tools button is wired up here.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using static ResultsUi;

/// <summary>The debug panel with one button per level of the level list.</summary>
public static class LevelConsoleTemplate
{
    public static LevelConsole Build(Transform parent)
    {
        var panel = Panel("Level Console", parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 1300f), PanelFace);
        var title = Placed("Title", panel, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(800f, 90f));
        Label(title, "LEVELS", 64f);
        var list = Rect("Buttons", panel);
        list.Stretch(40f, 200f, 40f, 140f);
        // Three columns need 3 x 250 + 2 x 20 = 790, which fits the 820 left of the 900 wide panel
        // after its side margins; a fourth would not.
        list.SceneObject.Add(new GridLayoutGroup { CellSize = new Vector2(250f, 120f), Spacing = new Vector2(20f, 20f) });

        var template = SceneObject.CreateTemplate("Level Button", new RectTransform());
        var rt = (RectTransform)template.Transform;
        rt.Size = new Vector2(250f, 120f);
        var face = Picture(rt, Sprites.Rounded, Blue, Engine.UI.ImageKind.Sliced);
        face.TouchTarget = true;
        template.Add(new Button { TargetGraphic = face });
        template.Add(new ButtonClickSound { SoundName = SoundSetup.ClickSound });
        Label(rt, "Level", 40f);

        var console = panel.SceneObject.Add(new LevelConsole { ButtonTemplate = template, _buttonsContainer = list, DebugSceneName = DebugToolsScene.Name });
        // Comes after the console is created, because the click handler is bound to it.
        Button("Debug Tools", panel, new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(520f, 110f), Orange, "DEBUG TOOLS", 44f)
            .Click.AddPersistent(console, c => c.OpenDebugTools());
        return console;
    }
}
