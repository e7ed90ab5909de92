using Engine.Core;
using Engine.Input;

/// <summary>F1 reloads the boot scene (build index 0) alone, whatever is open.</summary>
public class BuildManager : Component
{
    public SceneObject? WebGLCanvas;
    public SceneObject? WarningPanel;

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.F1)) Runtime.Current.Scenes.Load(0, LoadSceneMode.Single);
    }
}

/// <summary>Does nothing: a place to hang trigger callbacks while testing a scene.</summary>
public class TriggerTest : Component
{
    protected override void OnTriggerEntered(Engine.Physics.Collider other) { }
    protected override void OnTriggerExited(Engine.Physics.Collider other) { }
}
