using Engine.Core;
using Engine.Rendering;

/// <summary>Feeds the full-screen speed lines: switched on with the component, drawn at power times multiplier.</summary>
public class SpeedFullScreeenFX : Component
{
    public EffectMaterial? SourceMaterial;
    public float PowerMultiplier = 1.25f;
    public float Power = 1f;
    public string EnabledPropertyName = "_enabled";
    public string SpeedPropertyName = "_Power";

    private int _enabledId, _speedId;
    private bool _isEnabled = true;

    protected override void OnCreated()
    {
        _enabledId = EffectMaterial.PropertyToID(EnabledPropertyName);
        _speedId = EffectMaterial.PropertyToID(SpeedPropertyName);
    }

    protected override void OnEnabled()
    {
        _isEnabled = true;
        Apply();
    }

    // The material is shared: left on, the lines would stay on screen after this is switched off.
    protected override void OnDisabled()
    {
        _isEnabled = false;
        Apply();
    }

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        if (SourceMaterial == null) return;
        SourceMaterial.SetFloat(_enabledId, _isEnabled ? 1f : 0f);
        if (_isEnabled) SourceMaterial.SetFloat(_speedId, PowerMultiplier * Power);
    }
}
