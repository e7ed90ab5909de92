using Engine.Core;
using Engine.UI;
using Lumo.UISystem;

/// <summary>The results screen and the load screen of one level scene.</summary>
public sealed record RaceScreenSet(UIScreenController Controller, ResultsScreenParts Results, LoadScreen Load);

/// <summary>Adds the end-of-race screens to a level scene.</summary>
public static class RaceScreens
{
    public const string CanvasName = "Race Screens";
    public const int SortOrder = 50;

    /// <summary>
    /// Builds both screens (under <paramref name="parent"/> or at the scene's root). The level's hub, when given,
    /// gets the load screen as its loader; the race UI shows <see cref="ResultsScreenParts.View"/> to open the results.
    /// </summary>
    public static RaceScreenSet AddTo(Transform? parent = null, LevelManager? level = null, List<UnlockableItem>? unlockList = null)
    {
        var root = RectTransform.Create(CanvasName, parent);
        root.SceneObject.Add(new Canvas { SortOrder = SortOrder, OverrideSorting = parent != null });
        var screens = RectTransform.Create("Screens", root);
        screens.Stretch();
        var results = ResultsScreenTemplate.Build(screens, unlockList);
        var controller = screens.SceneObject.Add(new UIScreenController { FindActiveViewOnStart = false });
        var load = LoadScreenTemplate.Build(root);
        if (level != null) level.Loader = load;
        // The banner would sit over the claim and continue buttons; it comes back at the next race start.
        if (level?.BannerController is { } banner) results.View.ShowingEvent.AddPersistent(banner, b => b.HideBanner());
        return new RaceScreenSet(controller, results, load);
    }
}
