/*
 * Runs the buff buttons: spending a buff, showing its count and time left, adding stored buffs and
 * choosing the equipped skateboard's button. BuffController.ApplyBuff takes one from the count,
 * passes the buff to the player's presenter and raises OnBuffApplied, on which BuffView starts its
 * fill; a reset of the presenter travels the same way and empties it. Stored counts live in
 * PreferenceStore under the buff type's name, the key that CountableBuffSetter also writes.
 * SkateboardsBuffsController rebuilds its button whenever another skateboard is equipped.
 */
using System.Collections;
using System.Globalization;
using Data.Skateboard;
using Engine.Core;
using Engine.Data;
using Engine.UI;

/// <summary>
/// Behind one buff button: spends a stored (or per-level) count and gives the player's racer the buff.
/// </summary>
public class BuffController : Component
{
    public BuffType _buffType;
    public float _duration;
    /// <summary>The nitro speed of a booster.</summary>
    public float _buffPower;
    /// <summary>Spend the saved count; else the per-level count.</summary>
    public bool _withSavedCount = true;
    /// <summary>
    /// Counted down in memory on this component and not written to the store.
    /// </summary>
    public int _countOnLevel = 1;
    public bool _withSkateEffect;
    internal BuffsPresenter? _buffsPresenter;
    internal SoundsModule? _soundsModule;
    internal SkaterFX? _skaterFX;
    private KinematicSkater? _skater;

    /// <summary>
    /// Carries the buff's duration, so that a view can run its fill for the same time.
    /// </summary>
    public event Action<float>? OnBuffApplied;
    public event Action? OnBuffsReset;

    /// <summary>The stored count under the buff type's name; the write is kept by the store's next save.</summary>
    public int SavedCount
    {
        get => PreferenceStore.GetInt(_buffType.ToString(), 0);
        set => PreferenceStore.SetInt(_buffType.ToString(), value);
    }

    public int GetBuffCount() => _withSavedCount ? SavedCount : _countOnLevel;

    /// <summary>
    /// Without a player the fields stay null, and ApplyBuff then does nothing.
    /// </summary>
    protected override void OnFirstFrame()
    {
        var manager = LevelManager.Instance;
        var player = manager != null ? manager.GetPlayer : null;
        if (player == null) return;
        _skater = player.Movement;
        _buffsPresenter = player.GetComponent<BuffsPresenter>();
        _soundsModule = player.Sounds;
        _skaterFX = player.FX;
        // Raised live, so a view that subscribes after this frame is reset too.
        if (_buffsPresenter != null) _buffsPresenter.OnReset += RaiseReset;
    }

    protected override void OnDestroyed()
    {
        if (_buffsPresenter != null) _buffsPresenter.OnReset -= RaiseReset;
    }

    private void RaiseReset() => OnBuffsReset?.Invoke();

    /// <summary>
    /// The refusals come before the count is touched, so a press during a fall, after the finish or
    /// while nitro is still running costs nothing. Only the booster is refused while its own buff
    /// runs; a magnet can be applied again.
    /// </summary>
    public void ApplyBuff()
    {
        if (_buffsPresenter == null || _skater == null) return;
        if (_skater.IsFinished || _skater.IsFall) return;
        if (_buffType == BuffType.Booster && _buffsPresenter.GetCurrentStats().NitroSpeed > 0f) return;

        if (_withSavedCount)
        {
            int saved = SavedCount;
            if (saved <= 0) return;
            SavedCount = saved - 1;
        }
        else
        {
            if (_countOnLevel <= 0) return;
            _countOnLevel--;
        }

        switch (_buffType)
        {
            case BuffType.Magnet: _buffsPresenter.AddMagnetBuff(_duration); break;
            case BuffType.Booster: _buffsPresenter.AddNitroBuff(_duration, _buffPower); break;
        }
        PlayEffects();
        // Raised after the count is spent, because BuffView reads the count again in its handler
        // and must show the new number.
        OnBuffApplied?.Invoke(_duration);
    }

    public void PlayEffects()
    {
        if (_soundsModule != null) _soundsModule.PlayBuffSound(_buffType);
        if (_withSkateEffect && _skaterFX != null) _skaterFX.PlaySkateEffect(_duration);
    }
}

/// <summary>A buff button's look: a radial fill for the time left and the count.</summary>
public class BuffView : Component
{
    public BuffController? _buffController;
    public Image? _itemImage;
    /// <summary>Fill time used when a fill is asked for without a positive duration, s.</summary>
    public float _increaseFillTime = 0.5f;
    public Text? _countText;
    /// <summary>
    /// Kept so that OnDestroyed removes the listener from the same manager it was added to.
    /// </summary>
    private LevelManager? _level;

    protected override void OnFirstFrame()
    {
        UpdateCount();
        _level = LevelManager.Instance;
        if (_level != null) _level.LevelStartEvent.AddListener(UpdateCount);
        if (_buffController == null) return;
        _buffController.OnBuffApplied += StartFill;
        _buffController.OnBuffsReset += ResetFill;
    }

    protected override void OnDestroyed()
    {
        if (_level != null) _level.LevelStartEvent.RemoveListener(UpdateCount);
        if (_buffController == null) return;
        _buffController.OnBuffApplied -= StartFill;
        _buffController.OnBuffsReset -= ResetFill;
    }

    public void UpdateCount()
    {
        if (_countText != null && _buffController != null)
            _countText.Value = _buffController.GetBuffCount().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Stops the fill in progress first; otherwise two routines would write the same image when a
    /// buff is applied again before the last one ends.
    /// </summary>
    public void StartFill(float duration)
    {
        StopAllRoutines();
        StartRoutine(Fill(1f, 0f, duration));
        UpdateCount();
    }

    /// <summary>
    /// The routine must stop before the image is cleared, or its next step would overwrite the
    /// zero.
    /// </summary>
    public void ResetFill()
    {
        StopAllRoutines();
        if (_itemImage != null) _itemImage.FillAmount = 0f;
    }

    /// <summary>
    /// Moves the image linearly from start to target: from 1 to 0 over 10 s, 2.5 s in, it shows
    /// 0.75. The loop ends only after a pass with t beyond the duration, and the clamp makes that
    /// pass land exactly on the target.
    /// </summary>
    private IEnumerator Fill(float start, float target, float duration)
    {
        // Also keeps the division by duration below away from zero.
        if (duration <= 0f) duration = _increaseFillTime;
        float t = 0f;
        while (t <= duration)
        {
            t += Time.DeltaTime;
            if (_itemImage != null) _itemImage.FillAmount = start + Math.Clamp(t / duration, 0f, 1f) * (target - start);
            yield return null;
        }
    }
}

/// <summary>Adds a number of stored buffs of one kind.</summary>
public class CountableBuffSetter : Component
{
    public BuffType _buffType = BuffType.Booster;
    public int _countAdd = 3;

    public int CountAdd => _countAdd;

    /// <summary>
    /// Adds to what is stored, counting a missing key as 0, so 2 stored and 3 to add give 5. Saves
    /// at once rather than leaving the write to a later save.
    /// </summary>
    public void AddBuffAmount()
    {
        string key = _buffType.ToString();
        PreferenceStore.SetInt(key, PreferenceStore.GetInt(key, 0) + _countAdd);
        PreferenceStore.Save();
    }
}

/// <summary>Shows "+" and the setter's amount.</summary>
public class CountableBuffText : Component
{
    public CountableBuffSetter? _buffSetter;
    public Text? _text;

    /// <summary>
    /// The text is written once, at creation; a later change of the setter's amount does not reach
    /// it.
    /// </summary>
    protected override void OnCreated()
    {
        _text ??= GetComponent<Text>();
        if (_text != null && _buffSetter != null) _text.Value = "+" + _buffSetter.CountAdd.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Shows the buff button of the equipped skateboard.</summary>
public class SkateboardsBuffsController : Component
{
    /// <summary>
    /// Pairs a skateboard with the button template to instantiate while the board of that config's
    /// Id is equipped.
    /// </summary>
    [Serializable]
    public struct SkateBuff
    {
        public SkateboardConfig? Config;
        public SceneObject? BuffButton;
    }

    public RectTransform? _buttonsContainer;
    public SkateBuff[] _skateBuffs = Array.Empty<SkateBuff>();
    private SkateboardsData? _skateboardsData;

    /// <summary>
    /// Shows the button for the current board before subscribing, since the event only reports
    /// later changes.
    /// </summary>
    protected override void OnCreated()
    {
        var manager = DataManager.Instance;
        _skateboardsData = manager != null ? manager.User?.SkateboardsData : null;
        if (_skateboardsData == null) return;
        UpdateButton(_skateboardsData.EquippedSkateboard ?? "");
        _skateboardsData.OnSkateboardEquipped += UpdateButton;
    }

    protected override void OnDestroyed()
    {
        if (_skateboardsData != null) _skateboardsData.OnSkateboardEquipped -= UpdateButton;
    }

    /// <summary>
    /// Replaces whatever the container holds. The first entry whose Id equals the key decides, even
    /// when it has no button; with no match the container is left without a button.
    /// </summary>
    public void UpdateButton(string skateboardKey)
    {
        if (_buttonsContainer == null) return;
        // Walks a copy of the children, so that destroying them cannot disturb the loop.
        foreach (var child in _buttonsContainer.Children.ToArray()) Destroy(child.SceneObject);
        foreach (var entry in _skateBuffs)
        {
            if (entry.Config == null || entry.Config.Id != skateboardKey) continue;
            if (entry.BuffButton != null) Templates.Instantiate(entry.BuffButton, _buttonsContainer);
            return;
        }
    }
}

/// <summary>Carries a buff kind and value; nothing reads them.</summary>
public class BuffTrigger : Component
{
    public BuffType _buffType;
    public float _value;
}
