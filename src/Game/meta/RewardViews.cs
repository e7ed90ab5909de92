/*
 * Shows rewards as cells and relays the animation of a reward box. RewardsBlockView clones a
 * RewardItemView template per reward inside a routine and has the clone draw itself through
 * SetData; scrolling runs as a separate routine. RewardBoxProp shares no state with them and turns
 * animation keys into events for other code. Nothing here grants a reward or touches the profile.
 */
using System.Collections;
using Data.Items;
using Engine.Core;
using Engine.UI;
using GameRewards;

/// <summary>One reward cell: the count, the icon and a frame by rarity.</summary>
public class RewardItemView : Component
{
    public Text? CountView;
    public Image? IconView;
    public Image? RarityFrameView;
    public SpritesListSO? RarityFrames;
    /// <summary>Drawn instead of an icon that has no picture.</summary>
    public string FallbackIcon = Sprites.Star;

    public virtual void SetData(RewardData reward)
    {
        if (CountView != null) CountView.Value = reward.Count <= 0 ? "" : reward.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (IconView != null) IconView.Sprite = Sprites.Exists(reward.Icon) ? reward.Icon! : FallbackIcon;
        if (RarityFrameView != null && RarityFrames != null)
        {
            var rarity = reward.RarityType;
            // A reward without its own rarity borrows its item's, but just through ItemRef; one
            // that names its item by ItemKey alone stays at NONE.
            if (rarity == ItemRarityTypes.NONE && reward.ItemRef != null) rarity = reward.ItemRef.RarityType;
            int index = (int)rarity;
            var sprites = RarityFrames.Sprites;
            // The enum value is the index into the frames: with 4 sprites, value 2 takes
            // sprites[2], while 4, a negative value or a missing array falls back to GetSafe(0).
            string? frame = sprites != null && index >= 0 && index < sprites.Length ? sprites[index] : RarityFrames.GetSafe(0);
            if (frame != null) RarityFrameView.Sprite = frame;
        }
    }
}

/// <summary>The reward list: fills itself one cell at a time and can scroll to its end.</summary>
public class RewardsBlockView : Component
{
    public RectTransform? ContentRoot;
    public ScrollView? ScrollView;
    /// <summary>Normalized scroll units per second.</summary>
    public float AutoScrollSpeed = 2f;

    private Routine? _scroll;

    /// <summary>A frame-stepped fill: one cell per reward in order, <paramref name="delay"/> seconds after each when positive.</summary>
    public Routine AutoFill(RewardItemView template, float delay, RewardData[] rewards) => StartRoutine(Fill(template, delay, rewards));

    private IEnumerator Fill(RewardItemView template, float delay, RewardData[] rewards)
    {
        foreach (var reward in rewards)
        {
            var cell = Instantiate(template, ContentRoot != null ? ContentRoot : Transform);
            cell.SceneObject.SetActive(true);
            cell.SetData(reward);
            // Without a positive delay the loop never yields, so all the cells are made in one
            // step.
            if (delay > 0f) yield return new WaitSeconds(delay);
        }
    }

    public void ScrollToEnd()
    {
        // Two scrolls running together would both add their step to the same position, so the
        // earlier one is stopped first.
        if (_scroll != null) StopRoutine(_scroll);
        _scroll = StartRoutine(Scroll());
    }

    private IEnumerator Scroll()
    {
        if (ScrollView == null) yield break;
        while (MathF.Abs(ScrollView.HorizontalNormalizedPosition - 1f) > 1e-4f)
        {
            // The clamp lands the position on exactly 1, which ends the loop; at speed 2 a scroll
            // from 0 takes about half a second.
            ScrollView.HorizontalNormalizedPosition = MathF.Min(1f, ScrollView.HorizontalNormalizedPosition + AutoScrollSpeed * Time.UnscaledDeltaTime);
            yield return null;
        }
        _scroll = null;
    }

    public void DeleteItems()
    {
        var root = ContentRoot != null ? ContentRoot : Transform;
        // Walks a copy, because destroying children could change the list during the loop. Every
        // child of the root goes, whether or not Fill made it.
        foreach (var child in root.Children.ToArray()) Destroy(child.SceneObject);
    }
}

/// <summary>Turns the reward box's animation events into three events.</summary>
public class RewardBoxProp : Component
{
    public Engine.Animation.Animator? GetAnimator;
    public AnimatorEventsListener? Listener;
    public EventList StartEvent = new();
    public EventList OpenEvent = new();
    public EventList OpenEndEvent = new();

    protected override void OnCreated()
    {
        if (Listener != null) Listener.Event.AddListener(OnAnimationEvent);
    }

    protected override void OnDestroyed()
    {
        if (Listener != null) Listener.Event.RemoveListener(OnAnimationEvent);
    }

    public void OnAnimationEvent(string key)
    {
        // Keys match exactly, case included; other keys are ignored.
        switch (key)
        {
            case "start": StartEvent.Invoke(); break;
            case "open": OpenEvent.Invoke(); break;
            case "open_end": OpenEndEvent.Invoke(); break;
        }
    }
}
