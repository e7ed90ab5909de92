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
    // Every popup made from each template; one that has faded and put itself away is shown again in place of a new copy.
    private readonly Dictionary<SceneObject, List<ScorePopup>> _made = new(ReferenceEqualityComparer.Instance);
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

    // A few of each kind wait, put away, from the start, so a trick does not copy a template during the race (a popup
    // lasts 3 s after its trick; a slipstream that comes and goes had seven up at once in a window race). More are
    // made when more are up. Made one of each kind a frame over the first frames, not all in the first: that is the
    // frame the level wakes in, already its longest.
    protected override void OnFirstFrame()
    {
        ScorePopup.MakeNumbersAhead();
        StartRoutine(MakeSpares());
    }

    private System.Collections.IEnumerator MakeSpares()
    {
        for (int round = 0; round < SparesOfEachKind; round++)
        {
            yield return null;
            foreach (var mapping in ScoreEventPrefabs)
            {
                var template = mapping.scorePopupPrefab;
                if (template == null || template.GetComponent<ScorePopup>() == null) continue;
                if (_made.TryGetValue(template, out var made) && made.Count >= SparesOfEachKind) continue;
                var popup = Make(template);
                if (popup == null) continue;
                popup.PutAway();
                // Behind the ones already made, so a popup that has been up is the one shown again.
                made = _made[template];
                made.RemoveAt(made.Count - 1);
                made.Insert(0, popup);
            }
        }
    }

    private const int SparesOfEachKind = 10;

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
            popup = Reuse(template) ?? Make(template);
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

    private ScorePopup? Make(SceneObject template)
    {
        var clone = Templates.Instantiate(template, PlaceForScorePopup);
        clone.SetActive(true);
        var popup = clone.GetComponent<ScorePopup>();
        if (popup == null) return null;
        popup._owner = this;
        if (popup.Transform is RectTransform rect) popup._home = rect.AnchoredPosition;
        if (!_made.TryGetValue(template, out var made)) _made[template] = made = new List<ScorePopup>(4);
        made.Add(popup);
        return popup;
    }

    private ScorePopup? Reuse(SceneObject template)
    {
        if (!_made.TryGetValue(template, out var made)) return null;
        for (int i = made.Count - 1; i >= 0; i--)
        {
            var popup = made[i];
            if (popup == null) made.RemoveAt(i);
            else if (popup.IsPutAway)
            {
                // Drawn over the others, as a new copy would be, and free of the slot it stood in.
                popup.Transform.SetAsLastSibling();
                for (int s = 0; s < _slots.Count; s++)
                    if (ReferenceEquals(_slots[s], popup)) _slots[s] = null;
                popup.ShowAgain();
                return popup;
            }
        }
        return null;
    }

    // Popups of different tricks stand one under the other, each in the first slot not held by a live one.
    private void Stack(ScorePopup popup)
    {
        int slot = 0;
        while (slot < _slots.Count && _slots[slot] is { } held && held != null && !held.IsFadingOut) slot++;
        if (slot == _slots.Count) _slots.Add(popup);
        else _slots[slot] = popup;
        if (popup.Transform is RectTransform rect) rect.AnchoredPosition = popup._home - new System.Numerics.Vector2(0f, slot * rect.Size.Y * 1.08f);
    }
}

/// <summary>
/// One trick popup: its points, an emoji that grows with them, and its own fade-out. A popup its manager made is put
/// away (switched off) when it would be destroyed, and shown again by the manager for a later trick of its kind.
/// </summary>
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
    internal ScoreUIManager? _owner;
    internal System.Numerics.Vector2 _home;
    private double _putAwayAt;
    // The numbers a race's tricks mostly reach are made before it starts (about 60 KB, once a run).
    internal const int NumbersMadeAhead = 2_000;

    internal static void MakeNumbersAhead() => NumberTexts.MakeAhead(NumbersMadeAhead);

    public bool IsFadingOut => isFadingOut;

    /// <summary>Faded, switched off, and waiting to be shown again.</summary>
    internal bool IsPutAway => isFadingOut && !SceneObject.ActiveSelf;

    protected override void OnCreated() => lastUpdateTime = Time.TimeSinceStart;

    protected override void OnFrame()
    {
        if (isFadingOut && _owner != null && Runtime.Current.Clock.TimeSinceStartDouble >= _putAwayAt)
        {
            PutAway();
            return;
        }
        if (!isFadingOut && Time.TimeSinceStart - lastUpdateTime > IdleFadeTime) FadeOut();
    }

    internal void PutAway()
    {
        isFadingOut = true;
        SceneObject.SetActive(false);
    }

    /// <summary>Back as a new copy of the template starts: shown, no emoji, just updated.</summary>
    internal void ShowAgain()
    {
        if (currentActiveEmoji != null) currentActiveEmoji.SetActive(false);
        currentActiveEmoji = null;
        isFadingOut = false;
        SceneObject.SetActive(true);
        if (Fader != null) Fader.SettleShown();
        lastUpdateTime = Time.TimeSinceStart;
    }

    public void SetText(int score)
    {
        // Points change less often than frames come: the text is made only for a new number.
        if (scoreText != null && (score != _shownScore || _shownText is null))
        {
            // A jump's points change every frame in the air: each number's text is kept.
            _shownText = score >= 0 && score < NumberTexts.Kept ? NumberTexts.Of(score) : score.ToString(CultureInfo.InvariantCulture);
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
        if (_owner != null) _putAwayAt = Runtime.Current.Clock.TimeSinceStartDouble + DestroyDelay;
        else Destroy(SceneObject, DestroyDelay);
    }
}
