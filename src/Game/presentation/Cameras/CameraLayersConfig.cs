using Engine.Core;
using Engine.Rendering;

/// <summary>Gives the camera on its object a draw distance per layer: small things stop being drawn sooner.</summary>
public class CameraLayersConfig : Component
{
    [Serializable]
    public struct LayerData
    {
        /// <summary>A mask naming one layer.</summary>
        public int Layer;
        public float DrawDistance;

        public LayerData(int layer, float drawDistance)
        {
            Layer = layer;
            DrawDistance = drawDistance;
        }
    }

    public LayerData[] Layers = Array.Empty<LayerData>();

    protected override void OnCreated() => Apply();

    public void Apply()
    {
        var camera = GetComponent<Camera>();
        if (camera == null || Layers.Length == 0) return;
        camera.LayerCullDistances = CullDistances(Layers, camera.FarClip);
    }

    /// <summary>32 distances at the far clip, with each entry's distance in the slot of its mask's layer.</summary>
    public static float[] CullDistances(IReadOnlyList<LayerData> layers, float farClip)
    {
        var distances = new float[32];
        Array.Fill(distances, farClip);
        foreach (var entry in layers)
        {
            int index = LayerIndex(entry.Layer);
            if (index is >= 0 and < 32) distances[index] = entry.DrawDistance;
        }
        return distances;
    }

    /// <summary>log2 of the mask, rounded to the nearest (halves to even); -1 for a mask of 0 or below.</summary>
    public static int LayerIndex(int mask)
    {
        // The sign bit's mask is read as unsigned, so layer 31 is found too.
        uint value = unchecked((uint)mask);
        if (value == 0) return -1;
        return (int)Math.Round(Math.Log2(value), MidpointRounding.ToEven);
    }
}
