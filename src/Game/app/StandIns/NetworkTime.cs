namespace Lumo.TimeManagement
{
    /// <summary>The network time worker. Not running yet: start-up only asks it to run and stop.</summary>
    public static class NetworkTime
    {
        public static void Run()
        {
        }

        public static void Stop()
        {
        }
    }
}
