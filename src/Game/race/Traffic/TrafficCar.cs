using Engine.Core;
using Engine.Maths;

/// <summary>One kind of traffic car: its template and the paints it may get.</summary>
[Serializable]
public class TrafficCar
{
    public SceneObject? CarPrefab;
    public Color[] CarMaterials = Array.Empty<Color>();
}
