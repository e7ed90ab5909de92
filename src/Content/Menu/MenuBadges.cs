using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Tweening;
using Engine.UI;
using static ResultsUi;

/// <summary>
/// The badge containers the game keeps on its boot object, and the red badge drawn on menu buttons and rows.
/// The garage and store buttons take theirs from <see cref="GarageBadge"/> and <see cref="StoreBadge"/>.
/// </summary>
public static class MenuBadges
{
    public const string BadgesName = "InAppNotifications";
    public const string UpgradesContainer = "Upgrades";
    public const string StoreContainer = "Store";

    /// <summary>Every container: missions, upgrades, the store with one per outfit slot, and the cases.</summary>
    public static readonly string[] Containers =
    {
        Missions.NotificationsContainer, UpgradesContainer, StoreContainer,
        "Head", "Body", "Legs", "Feet", "Charm", CasesNotifyUpdater.CasesContainer,
    };

    public static readonly Color BadgeRed = Color.FromHex("#F2383A");

    /// <summary>The registry and its containers, under the persistent services; they must exist before the profile loads.</summary>
    public static SceneObject AddContainers(Transform parent)
    {
        var badges = new SceneObject(BadgesName, parent);
        badges.Add(new InAppNotifications());
        foreach (var key in Containers)
            new SceneObject("NotificationsContainer " + key, badges.Transform).Add(new InAppNotificationsContainerComponent { ContainerKey = key });
        return badges;
    }

    /// <summary>A red dot with "!" at the top-right corner of <paramref name="parent"/>, shown while its badge is set.</summary>
    public static InAppNotifications_Mark Mark(RectTransform parent, string container, string key, bool global, Vector2 offset)
    {
        var holder = Rect("Badge", parent);
        holder.Stretch();
        var dot = Placed("Mark", holder, new Vector2(1f, 1f), offset, new Vector2(74f, 74f));
        var shadow = Placed("Shadow", dot, new Vector2(0.5f, 0.5f), new Vector2(0f, -5f), new Vector2(74f, 74f));
        Picture(shadow, Sprites.Circle, Ink.WithAlpha(0.45f));
        Picture(Placed("Ring", dot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(74f, 74f)), Sprites.Circle, Color.White);
        Picture(Placed("Dot", dot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60f, 60f)), Sprites.Circle, BadgeRed);
        var text = Label(dot, "!", 48f);
        text.OutlineWidth = 3f;
        dot.TweenScale(1.15f, 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo);
        dot.SceneObject.SetActive(false);
        return holder.SceneObject.Add(new InAppNotifications_Mark
        {
            GlobalNotify = global,
            ContainerKey = container,
            NotifyKey = key,
            MarkView = dot.SceneObject,
        });
    }

    /// <summary>The garage button's badge: on while any upgrade is affordable.</summary>
    public static InAppNotifications_Mark GarageBadge(RectTransform button) => Mark(button, UpgradesContainer, "", global: true, new Vector2(-10f, -10f));

    /// <summary>The store button's badge: on while any new item waits to be looked at.</summary>
    public static InAppNotifications_Mark StoreBadge(RectTransform button) => Mark(button, StoreContainer, "", global: true, new Vector2(-10f, -10f));

    public static InAppNotifications_Mark CasesBadge(RectTransform button) => Mark(button, CasesNotifyUpdater.CasesContainer, "", global: true, new Vector2(-10f, -10f));

    public static InAppNotifications_Mark MissionsBadge(RectTransform button) => Mark(button, Missions.NotificationsContainer, "", global: true, new Vector2(-10f, -10f));
}
