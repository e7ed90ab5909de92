using System.Globalization;
using Engine.Core;
using Engine.UI;

/// <summary>
/// The trick popups of the race HUD. Each event name has its own popup, so one trick finishing never closes
/// another's; the current popup is the one started last.
/// </summary>
public class ScoreUIManager : Component
{
    [Serializable]
    public struct EventPrefabMapping
    {
        public string eventName;
        public SceneObject? scorePopupPrefab;
    }

    private static ScoreUIManager? s_instance;

    public static ScoreUIManager? Instance => s_instance != null ? s_instance : null;

    public RectTransform? PlaceForScorePopup;
    public EventPrefabMapping[] ScoreEventPrefabs = Array.Empty<EventPrefabMapping>();
    public ScorePopup? currentEventPopup;
    public string currentEvent = "";
    private readonly Dictionary<string, ScorePopup> _popups = new();
    // The popup standing in each slot; a fading one gives its slot up.
    private readonly List<ScorePopup?> _slots = new();
    // Faded popups are put away and shown again for the next trick of their template, not made anew.
    private readonly List<ScorePopup> _retiring = new();
    private readonly Dictionary<SceneObject, List<ScorePopup>> _spare = new(ReferenceEqualityComparer.Instance);

    protected override void OnCreated()
    {
        if (Instance == null) s_instance = this;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>The live popup of an event, if any.</summary>
    public ScorePopup? PopupOf(string eventName) =>
        _popups.TryGetValue(eventName, out var popup) && popup != null && !popup.IsFadingOut ? popup : null;

    public void StartEventUI(string eventName)
    {
        SceneObject? template = null;
        foreach (var mapping in ScoreEventPrefabs)
        {
            if (mapping.eventName != eventName) continue;
            template = mapping.scorePopupPrefab;
            break;
        }
        if (template == null) return;
        var popup = PopupOf(eventName);
        if (popup == null)
        {
            popup = Spare(template);
            if (popup == null)
            {
                var clone = Templates.Instantiate(template, PlaceForScorePopup);
                clone.SetActive(true);
                popup = clone.GetComponent<ScorePopup>();
                if (popup == null) return;
                popup.Owner = this;
                popup.Template = template;
            }
            Stack(popup, template);
            _popups[eventName] = popup;
        }
        currentEventPopup = popup;
        currentEvent = eventName;
        popup.SetText(0);
    }

    /// <summary>Shows points on the current popup.</summary>
    public void UpdateEventUI(int points)
    {
        if (currentEventPopup != null && !currentEventPopup.IsFadingOut) currentEventPopup.SetText(points);
    }

    /// <summary>Shows points on the popup of one event.</summary>
    public void UpdateEventUI(string eventName, int points)
    {
        var popup = PopupOf(eventName);
        if (popup != null) popup.SetText(points);
    }

    public void FinishEventUI(string eventName, int totalPoints)
    {
        var popup = PopupOf(eventName);
        _popups.Remove(eventName);
        if (popup == null) return;
        popup.SetText(totalPoints);
        popup.FadeOut();
        if (ReferenceEquals(currentEventPopup, popup))
        {
            currentEventPopup = null;
            currentEvent = "";
        }
    }

    protected override void OnFrame()
    {
        float now = Time.TimeSinceStart;
        for (int i = _retiring.Count - 1; i >= 0; i--)
        {
            var popup = _retiring[i];
            if (popup != null && now < popup.RetireAt) continue;
            _retiring.RemoveAt(i);
            if (popup == null || popup.Template == null) continue;
            popup.SceneObject.SetActive(false);
            if (!_spare.TryGetValue(popup.Template, out var spare)) _spare[popup.Template] = spare = new List<ScorePopup>();
            spare.Add(popup);
        }
    }

    internal void Retire(ScorePopup popup) => _retiring.Add(popup);

    private ScorePopup? Spare(SceneObject template)
    {
        if (!_spare.TryGetValue(template, out var spare)) return null;
        while (spare.Count > 0)
        {
            var popup = spare[^1];
            spare.RemoveAt(spare.Count - 1);
            if (popup == null) continue;
            popup.SceneObject.SetActive(true);
            popup.Reshow();
            return popup;
        }
        return null;
    }

    // Popups of different tricks stand one under the other, each in the first slot not held by a live one.
    private void Stack(ScorePopup popup, SceneObject template)
    {
        // A popup shown again gives up the slot it stood in before.
        for (int i = 0; i < _slots.Count; i++)
            if (ReferenceEquals(_slots[i], popup)) _slots[i] = null;
        int slot = 0;
        while (slot < _slots.Count && _slots[slot] is { } held && held != null && !held.IsFadingOut) slot++;
        if (slot == _slots.Count) _slots.Add(popup);
        else _slots[slot] = popup;
        if (popup.Transform is RectTransform rect && template.Transform is RectTransform from)
            rect.AnchoredPosition = from.AnchoredPosition - new System.Numerics.Vector2(0f, slot * rect.Size.Y * 1.08f);
    }
}

/// <summary>One trick popup: its points, an emoji that grows with them, and its own fade-out.</summary>
public class ScorePopup : Component
{
    public const float IdleFadeTime = 0.5f;
    public const float HideDelay = 1.5f;
    /// <summary>After this the faded popup is put away for reuse (or destroyed when no manager made it).</summary>
    public const float DestroyDelay = 3f;
    // Points shown so far, as text: a number is formatted once per race, not once per popup and frame.
    private static readonly Dictionary<int, string> s_numbers = new();

    /// <summary>A class, so a popup cloned from a template points at its own emoji objects.</summary>
    [Serializable]
    public sealed class EmojiConfig
    {
        public int scoreThreshold;
        public SceneObject? emojiObject;
    }

    public Text? scoreText;
    public CanvasGroupFader? Fader;
    public EmojiConfig[] emojiConfigs = Array.Empty<EmojiConfig>();
    public SceneObject? currentActiveEmoji;
    internal float lastUpdateTime;
    internal bool isFadingOut;
    private int _shownScore;
    private string? _shownText;
    internal ScoreUIManager? Owner;
    internal SceneObject? Template;
    internal float RetireAt;

    public bool IsFadingOut => isFadingOut;

    protected override void OnCreated() => lastUpdateTime = Time.TimeSinceStart;

    protected override void OnFrame()
    {
        if (!isFadingOut && Time.TimeSinceStart - lastUpdateTime > IdleFadeTime) FadeOut();
    }

    public void SetText(int score)
    {
        // Points change less often than frames come: the text is made only for a new number.
        if (scoreText != null && (score != _shownScore || _shownText is null))
        {
            if (!s_numbers.TryGetValue(score, out _shownText))
            {
                _shownText = score.ToString(CultureInfo.InvariantCulture);
                if (s_numbers.Count < 4096) s_numbers[score] = _shownText;
            }
            _shownScore = score;
        }
        if (scoreText != null) scoreText.Value = _shownText!;
        SceneObject? emoji = null;
        foreach (var config in emojiConfigs)
            if (config != null && config.scoreThreshold <= score) emoji = config.emojiObject;
        if (!ReferenceEquals(emoji, currentActiveEmoji))
        {
            if (currentActiveEmoji != null) currentActiveEmoji.SetActive(false);
            if (emoji != null) emoji.SetActive(true);
            currentActiveEmoji = emoji;
        }
        lastUpdateTime = Time.TimeSinceStart;
    }

    public void FadeOut()
    {
        if (isFadingOut) return;
        isFadingOut = true;
        if (Fader != null) Fader.HideDelay(HideDelay);
        if (Owner != null)
        {
            RetireAt = Time.TimeSinceStart + DestroyDelay;
            Owner.Retire(this);
        }
        else Destroy(SceneObject, DestroyDelay);
    }

    /// <summary>A put-away popup back as if just made: shown, not fading, its text and emoji set on the next points.</summary>
    internal void Reshow()
    {
        isFadingOut = false;
        _shownText = null;
        lastUpdateTime = Time.TimeSinceStart;
        if (Fader != null) Fader.ShowForce();
    }
}
