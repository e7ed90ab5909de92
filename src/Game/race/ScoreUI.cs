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
            var clone = Templates.Instantiate(template, PlaceForScorePopup);
            clone.SetActive(true);
            popup = clone.GetComponent<ScorePopup>();
            if (popup == null) return;
            Stack(popup);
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

    // Popups of different tricks stand one under the other, each in the first slot not held by a live one.
    private void Stack(ScorePopup popup)
    {
        int slot = 0;
        while (slot < _slots.Count && _slots[slot] is { } held && held != null && !held.IsFadingOut) slot++;
        if (slot == _slots.Count) _slots.Add(popup);
        else _slots[slot] = popup;
        if (popup.Transform is RectTransform rect) rect.AnchoredPosition -= new System.Numerics.Vector2(0f, slot * rect.Size.Y * 1.08f);
    }
}

/// <summary>One trick popup: its points, an emoji that grows with them, and its own fade-out.</summary>
public class ScorePopup : Component
{
    public const float IdleFadeTime = 0.5f;
    public const float HideDelay = 1.5f;
    public const float DestroyDelay = 3f;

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
    // A jump's points change every frame in the air: each number is made once per run and kept.
    private const int KeptNumbers = 10_000;
    private static readonly string?[] s_numbers = new string?[KeptNumbers];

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
            _shownText = score >= 0 && score < KeptNumbers ? s_numbers[score] ??= score.ToString(CultureInfo.InvariantCulture)
                : score.ToString(CultureInfo.InvariantCulture);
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
        Destroy(SceneObject, DestroyDelay);
    }
}
