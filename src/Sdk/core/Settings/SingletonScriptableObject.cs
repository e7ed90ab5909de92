using Engine.Data;

namespace ZorvaneSDK.Module.Core.Data;

/// <summary>
/// A settings asset loaded on its own, by its type's name. A missing asset is replaced, silently, by one with the
/// type's defaults.
/// </summary>
public abstract class SingletonScriptableObject<T> : DataAsset where T : SingletonScriptableObject<T>, new()
{
    private static T? s_instance;

    public static T Instance => s_instance ??= Assets.Exists(typeof(T).Name) ? Assets.Load<T>(typeof(T).Name) : new T();

    public static bool DoesInstanceExist => s_instance is not null || Assets.Exists(typeof(T).Name);

    internal static void ResetCache() => s_instance = null;
}

/// <summary>A singleton settings asset with the folder and name the editor would file it under.</summary>
public abstract class SettingsScriptable<T> : SingletonScriptableObject<T> where T : SettingsScriptable<T>, new()
{
    public virtual string AssetName => typeof(T).Name;
    public virtual string SettingsFolderName => "";
}
