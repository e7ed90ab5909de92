/*
 * Fades one directional light to zero, or back to the intensity it had when this component was
 * created. Entering the trigger only picks a target and sets the fading flag; OnFrame then moves
 * the intensity a little each frame until it arrives.
 */
using Engine.Core;
using Engine.Diagnostics;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;

/// <summary>Fades the sun out (or back in) when something on the chosen layers enters its trigger.</summary>
public class DirectionalLightTrigger : Component
{
    public enum LightAction { TurnOn = 0, TurnOff = 1 }

    public DirectionalLight? directionalLight;
    public LightAction action;
    /// <summary>Intensity units per second.</summary>
    public float transitionSpeed = 1f;
    public int reactToLayers = Layers.AllMask;
    public bool triggerOnce = true;

    /// <summary>
    /// Read once in OnCreated, before this trigger can fade anything; TurnOn fades back to this
    /// level.
    /// </summary>
    private float _originalIntensity;
    private bool _triggered;
    private bool _fading;
    private float _target;

    public float OriginalIntensity => _originalIntensity;
    public bool IsFading => _fading;

    protected override void OnCreated()
    {
        if (directionalLight == null)
        {
            Log.Error($"DirectionalLightTrigger on {SceneObject.Name}: no directional light assigned.");
            Enabled = false;
            return;
        }
        _originalIntensity = directionalLight.Intensity;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (directionalLight == null) return;
        if (triggerOnce && _triggered) return;
        // Layer 3 tests bit 8 of the mask. The test comes before _triggered is set, so an object
        // on an ignored layer does not use up a single-use trigger.
        if ((reactToLayers & (1 << other.SceneObject.Layer)) == 0) return;
        _triggered = true;
        _target = action == LightAction.TurnOff ? 0f : _originalIntensity;
        _fading = true;
    }

    protected override void OnFrame()
    {
        if (!_fading || directionalLight == null) return;
        if (Mathx.Approximately(directionalLight.Intensity, _target))
        {
            _fading = false;
            return;
        }
        // MoveTowards stops at the target without overshooting; at speed 1, a light at intensity 1
        // takes one second to go out.
        directionalLight.Intensity = Mathx.MoveTowards(directionalLight.Intensity, _target, transitionSpeed * Time.DeltaTime);
    }
}
