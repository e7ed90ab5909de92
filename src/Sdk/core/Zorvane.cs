namespace ZorvaneSDK
{
    /// <summary>The SDK's entry point. No modules are installed yet, so initialising completes at once.</summary>
    public static class Zorvane
    {
        public static bool IsInitialized { get; private set; }

        /// <summary>Raised once when start-up completes, then cleared: late code tests <see cref="IsInitialized"/>.</summary>
        public static event Action? OnInitialized;

        public static void Initialize()
        {
            if (IsInitialized)
            {
                Engine.Diagnostics.Log.Warning("Zorvane already initialized");
                return;
            }
            IsInitialized = true;
            var handlers = OnInitialized;
            OnInitialized = null;
            handlers?.Invoke();
        }
    }
}
