using Engine.Core;
using Engine.Data;

/// <summary>On an animated object: the clips' events call <see cref="Call"/>, which raises <see cref="Event"/> with the key.</summary>
public class AnimatorEventsListener : Component
{
    public EventList<string> Event = new();

    public void Call(string key) => Event.Invoke(key);
}

/// <summary>Routes a listener's keys to the events wired for them; every item with the key fires, in list order.</summary>
public class AnimatorEventsReader : Component
{
    [Serializable]
    public class Item
    {
        public string Key = "";
        public EventList<string> Event = new();
    }

    // Editor-set.
    public AnimatorEventsListener? Listener;
    public List<Item> Items = new();

    private AnimatorEventsListener? _listeningTo;

    protected override void OnEnabled()
    {
        if (Listener == null) return;
        Listener.Event.AddListener(OnEvent);
        _listeningTo = Listener;
    }

    protected override void OnDisabled()
    {
        if (_listeningTo != null) _listeningTo.Event.RemoveListener(OnEvent);
        _listeningTo = null;
    }

    private void OnEvent(string key)
    {
        foreach (var item in Items.ToArray())
            if (item != null && string.Equals(item.Key, key, StringComparison.Ordinal)) item.Event.Invoke(key);
    }
}

/// <summary>Raises one of a list of events by its position (animation clips call it with an index).</summary>
public class AnimationEvents : Component
{
    public EventList?[] OnAnimationEvent = Array.Empty<EventList?>();

    public void InvokeAnimationEvent(int indexEvent)
    {
        if (OnAnimationEvent == null || indexEvent < 0 || indexEvent >= OnAnimationEvent.Length) return;
        OnAnimationEvent[indexEvent]?.Invoke();
    }
}
