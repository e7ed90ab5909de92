using System.Collections;
using ZorvaneSDK.Module.Att.Abstraction;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.Core.Implementation;

namespace ZorvaneSDK.Module.Att.Abstraction
{
    /// <summary>Permission to track across apps, where the platform asks the user for it.</summary>
    public interface IAttService
    {
        bool IsTrackingEnabled { get; }
        IEnumerator RequestAttAuthorization();
    }
}

namespace ZorvaneSDK.Module.Att.Implementation
{
    /// <summary>This platform asks nothing: tracking is allowed and the request ends at once.</summary>
    public sealed class AttService : IAttService
    {
        public bool IsTrackingEnabled => true;

        public IEnumerator RequestAttAuthorization()
        {
            yield break;
        }
    }

    /// <summary>The tracking-transparency module. This platform has no such prompt, so the installer declines:
    /// nothing is bound and no module registers.</summary>
    public sealed class AttModuleInstaller : AbstractModuleInstaller
    {
        private IAttService? _attService;

        public override ModuleType Module => ModuleType.Att;

        private IAttService? AttService => _attService ??= ServiceLocator.Resolve<IAttService>();

        protected override bool IsModuleNeedToBeInstalled() => false;

        protected override void InstallModule() => ServiceLocator.Bind<IAttService>().AsSingleton<AttService>();

        public override IEnumerator Initialize()
        {
            var service = AttService;
            if (service is not null) yield return service.RequestAttAuthorization();
            else yield return null;
            IsInitialized = true;
        }
    }

    /// <summary>The module's configuration hook.</summary>
    public static class AttModuleConfiguration
    {
        public static void Configure() => ZorvaneSDK.Zorvane.ServiceLocator.AddInstaller(new AttModuleInstaller());
    }
}
