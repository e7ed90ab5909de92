namespace Vendors.Java;

/// <summary>
/// The engine's Java player class: its static "currentActivity" is the one activity the game runs in, whose
/// "getApplication" gives the application object. Plugins take both to hook into the app's life cycle.
/// </summary>
public sealed class StagePlayerStandIn : JavaClassStandIn
{
    public const string JavaName = "com.stage.player.StagePlayer";
    public const string ActivityClass = "android.app.Activity";
    public const string ApplicationClass = "android.app.Application";

    private readonly AndroidActivity _activity = new();

    public override string ClassName => JavaName;

    public override object? GetStatic(string field) => field == "currentActivity" ? _activity : base.GetStatic(field);

    private sealed class AndroidActivity : JavaInstanceStandIn
    {
        private readonly JavaRecord _application = new(ApplicationClass, new Dictionary<string, object?>());

        public AndroidActivity() : base(ActivityClass)
        {
        }

        public override object? Call(string method, object?[] args) => method == "getApplication" ? _application : base.Call(method, args);
    }
}
