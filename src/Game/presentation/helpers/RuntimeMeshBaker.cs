using Engine.Core;

/// <summary>Bakes every <see cref="RuntimeBakedGroup"/> of the loaded scenes once, inactive ones included.</summary>
public class RuntimeMeshBaker : Component
{
    public bool AutoBakeOnAwake;

    protected override void OnCreated()
    {
        if (AutoBakeOnAwake) Bake();
    }

    public void Bake()
    {
        foreach (var group in SceneObject.FindAll<RuntimeBakedGroup>(includeInactive: true))
            if (!group.IsBaked) group.Bake();
    }
}
