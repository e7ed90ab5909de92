using Engine.Core;

/// <summary>A component of which only the first instance lives; later ones destroy their whole scene object.</summary>
public abstract class USingleton<T> : Component where T : USingleton<T>
{
    /// <summary>The first instance; a destroyed one counts as absent.</summary>
    public static T? Instance { get; private set; }

    public bool DontDestroy = true;

    protected override void OnCreated()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        Instance = (T)this;
        // Only root objects can be kept; a child lives as long as its root.
        if (DontDestroy && SceneObject.Transform.Parent == null) SceneObject.KeepAcrossLoads();
    }
}

/// <summary>A persistent root under which scene objects survive scene loads.</summary>
public class StaticObject : USingleton<StaticObject>
{
}
