using System.Collections;
using Engine.Core;

/// <summary>
/// A finish cutscene: the level hub plays it at the level end and shows the results when it ends. Play and
/// End each act once per run, so a second call never starts the sequence twice or raises the end twice.
/// </summary>
public abstract class Cutscene_Base : Component
{
    /// <summary>The level ends at the player's stop instead of after the finish delays.</summary>
    public bool EarlyStart;
    public EventList StartEvent = new();
    public EventList EndEvent = new();
    /// <summary>Seconds for the cutscene's waits; the scaled game time unless set (tests give their own).</summary>
    public Func<float>? Clock;

    public bool IsPlaying { get; private set; }

    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        StartEvent.Invoke();
        OnPlay();
    }

    public void End()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        OnEnd();
        EndEvent.Invoke();
    }

    protected abstract void OnPlay();

    protected abstract void OnEnd();

    protected float Now => Clock != null ? Clock() : Time.TimeSinceStart;

    /// <summary>A frame-stepped wait on the cutscene's clock.</summary>
    protected IEnumerator WaitFor(float seconds)
    {
        float until = Now + seconds;
        while (Now < until) yield return null;
    }

    /// <summary>The screens' container goes with the cutscene's end.</summary>
    protected static void HideScreens(Lumo.UISystem.UIScreenView? anyScreen)
    {
        if (anyScreen == null) return;
        var parent = anyScreen.Transform.Parent;
        (parent != null ? parent.SceneObject : anyScreen.SceneObject).SetActive(false);
    }

    /// <summary>The rewards screen: shown, filled with the rewards after a delay, hidden once the player claims them.</summary>
    protected IEnumerator ShowRewards(Lumo.UISystem.UIScreenView? screen, float fillDelay, RewardsBlockView? block, RewardItemView? template,
        IReadOnlyList<GameRewards.RewardData> rewards, Func<bool> claimed)
    {
        if (screen != null) screen.Show();
        yield return WaitFor(fillDelay);
        if (block != null && template != null) yield return block.AutoFill(template, 0f, rewards.ToArray());
        yield return new WaitUntil(claimed);
        if (screen != null) screen.Hide(true);
    }
}
