using System.Text.Json.Serialization;
using Engine.Audio;
using Engine.Data;

/// <summary>A clip with the volume it is played at.</summary>
public class MusicTrackSO : DataAsset
{
    public float Volume = 1f;
    /// <summary>The clip's registered name; <see cref="Clip"/> is looked up by it when not set directly.</summary>
    public string ClipName = "";
    private AudioClip? _clip;

    [JsonIgnore]
    public AudioClip? Clip
    {
        get => _clip ??= string.IsNullOrEmpty(ClipName) ? null : AudioClips.Get(ClipName);
        set => _clip = value;
    }
}
