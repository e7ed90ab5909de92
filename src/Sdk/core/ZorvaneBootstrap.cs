using Engine.Core;

namespace ZorvaneSDK
{
    /// <summary>Starts the SDK on its first frame; the only caller of <see cref="Zorvane.Initialize"/>.</summary>
    public class ZorvaneBootstrap : Component
    {
        protected override void OnFirstFrame() => Zorvane.Initialize();
    }
}
