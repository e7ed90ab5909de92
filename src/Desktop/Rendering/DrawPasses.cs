namespace Desktop.Rendering;

/// <summary>The passes a frame is drawn with. Registering a pass is one line here.</summary>
public static class DrawPasses
{
    public static IDrawPass[] Create(RenderResources resources)
    {
        IDrawPass[] passes =
        {
            new SkyPass(),
            new WorldPass(resources),
            new ScreenEffectsPass(),
            new Ui.UiDrawPass(),
        };
        // Stable: passes of equal order keep their place in this list.
        return passes.OrderBy(p => p.Order).ToArray();
    }
}
