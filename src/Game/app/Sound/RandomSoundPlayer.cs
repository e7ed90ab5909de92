using Engine.Audio;
using Engine.Core;

/// <summary>
/// Plays the clips of a list one at a time in shuffled cycles: each cycle plays every track once, and a new cycle
/// never opens with the track just heard.
/// </summary>
public class RandomSoundPlayer : Component
{
    public AudioSource? Source;
    public MusicTrackSO[] TrackList = Array.Empty<MusicTrackSO>();
    private readonly List<MusicTrackSO> _tracksBuffer = new();
    private MusicTrackSO? _lastUsedRadioTrack;
    private bool _cycleStart;

    protected override void OnCreated()
    {
        if (Source == null) Source = GetComponent<AudioSource>();
        KeepRoom();
    }

    protected override void OnFirstFrame() => KeepRoom();

    private void KeepRoom()
    {
        if (TrackList == null) return;
        _tracksBuffer.EnsureCapacity(TrackList.Length);
        _others.EnsureCapacity(TrackList.Length);
        // Any of them may be picked first in the middle of a race (a fall's cry): each is uploaded now.
        foreach (var t in TrackList)
            if (t != null) AudioSystem.Prepare(t.Clip);
    }

    /// <summary>Plays the next track once at its volume; nothing with an empty list.</summary>
    public void PlayNext()
    {
        var track = NextTrack();
        if (track == null || Source == null) return;
        Source.PlayOneShot(track.Clip, track.Volume);
    }

    // The picks other than the track just heard, kept: a fall's sound makes nothing.
    private readonly List<int> _others = new();

    /// <summary>The next track of the cycle, or none with an empty list.</summary>
    public MusicTrackSO? NextTrack()
    {
        if (TrackList == null || TrackList.Length == 0) return null;
        if (_tracksBuffer.Count == 0)
        {
            foreach (var t in TrackList)
                if (t != null) _tracksBuffer.Add(t);
            if (_tracksBuffer.Count == 0) return null;
            _cycleStart = true;
        }
        int index;
        // Only the opening pick of a cycle avoids the clip just heard; the track stays in the cycle and comes later,
        // so every track of the list keeps playing.
        var candidates = _tracksBuffer;
        if (_cycleStart && _lastUsedRadioTrack != null)
        {
            var last = _lastUsedRadioTrack.Clip;
            var others = _others;
            others.Clear();
            for (int i = 0; i < _tracksBuffer.Count; i++)
                if (!ReferenceEquals(_tracksBuffer[i].Clip, last)) others.Add(i);
            index = others.Count > 0 ? others[SoundRandom.Range(0, others.Count)] : SoundRandom.Range(0, candidates.Count);
        }
        else index = SoundRandom.Range(0, candidates.Count);
        _cycleStart = false;
        var track = _tracksBuffer[index];
        _tracksBuffer.RemoveAt(index);
        _lastUsedRadioTrack = track;
        return track;
    }
}
