/*
 * Checks the service container in two groups: how bindings are made, resolved, removed and
 * announced, and how installers are ordered and run. Each test gets a new harness and then a
 * locator built with the SDK logger, so refusals can be checked through the recorded log as well
 * as through return values. Small fake services carry fixed or counted Ids, which show which
 * object came back and how many were constructed. Fake installers write their class names to a
 * shared list, which shows when and in what order they ran. Both that list and the object count
 * are static and are cleared before each test.
 */
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.Core.Implementation;
using EngineLevel = Engine.Diagnostics.LogLevel;

namespace Sdk.Tests;

public interface IService
{
    int Id { get; }
}

public interface IVendorService : IService;

/// <summary>
/// Counts its own constructions. Id is the count after the increment, so the first object made
/// after ResetCount has Id 1 and the second has Id 2.
/// </summary>
public sealed class Counted : IVendorService, IResolvable
{
    private static int s_made;

    public Counted() => Id = ++s_made;

    public static int Made => s_made;
    public int Id { get; }
    /// <summary>
    /// Stays null until ResolveDependencies is called, so a test can tell whether the container
    /// called it and with which locator.
    /// </summary>
    public IServiceLocator? ResolvedWith { get; private set; }

    public static void ResetCount() => s_made = 0;

    public void ResolveDependencies(IServiceLocator locator) => ResolvedWith = locator;
}

/// <summary>
/// Three sibling interfaces let one query for IVendorService match several bindings, and the fixed
/// Ids of their classes then reveal the order.
/// </summary>
public interface IFirstVendor : IVendorService;
public interface ISecondVendor : IVendorService;
public interface IThirdVendor : IVendorService;
public sealed class FirstVendor : IFirstVendor { public int Id => 1; }
public sealed class SecondVendor : ISecondVendor { public int Id => 2; }
public sealed class ThirdVendor : IThirdVendor { public int Id => 3; }

/// <summary>Needs itself: resolving from ResolveDependencies must give back the object being made, not loop.</summary>
public sealed class SelfNeeding : IResolvable
{
    public SelfNeeding? Self { get; private set; }
    public void ResolveDependencies(IServiceLocator locator) => Self = locator.Resolve<SelfNeeding>();
}

public sealed class ServiceLocatorTests : IDisposable
{
    private readonly SdkHarness _sdk = new();
    private readonly ServiceLocator _locator;

    public ServiceLocatorTests()
    {
        // The count is static and outlives a test object. xUnit builds a new test object for each
        // case, theory rows included, so resetting here starts every case at 0.
        Counted.ResetCount();
        _locator = new ServiceLocator(ZorvaneSDK.Zorvane.Logger);
    }

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// The instance row already counts 1 once bound because the test constructs that object itself.
    /// The method row behaves like transient, since the factory runs again on each resolve.
    /// </summary>
    public static TheoryData<string, int, int, bool> Strategies => new()
    {
        // strategy, made once bound, made after two resolves, both resolves give the same object
        { "lazy singleton", 0, 1, true },
        { "eager singleton", 1, 1, true },
        { "transient", 0, 2, false },
        { "method", 0, 2, false },
        { "instance", 1, 1, true },
    };

    [Theory]
    [MemberData(nameof(Strategies))]
    public void Each_strategy_makes_its_object_when_it_should(string strategy, int madeWhenBound, int madeAfterTwo, bool same)
    {
        // Bind alone makes no object; the strategy call chained onto it in the switch decides when
        // one is made.
        var binding = _locator.Bind<IService>();
        switch (strategy)
        {
            case "lazy singleton": binding.AsSingleton<Counted>(); break;
            case "eager singleton": binding.AsSingleton<Counted>(lazyInitiate: false); break;
            case "transient": binding.AsTransient<Counted>(); break;
            case "method": binding.FromMethod(() => new Counted()); break;
            case "instance": binding.FromInstance(new Counted()); break;
        }
        // Must come before the first Resolve, because afterwards lazy and eager singletons both
        // count 1 and can't be told apart.
        Assert.Equal(madeWhenBound, Counted.Made);

        var first = _locator.Resolve<IService>();
        var second = _locator.Resolve<IService>();

        Assert.Equal(madeAfterTwo, Counted.Made);
        Assert.NotNull(first);
        Assert.Equal(same, ReferenceEquals(first, second));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Container_made_objects_resolve_their_dependencies(bool singleton)
    {
        // Counted is bound as itself rather than as IService, because ResolvedWith is not visible
        // through the interface.
        if (singleton) _locator.Bind<Counted>().AsSingleton<Counted>();
        else _locator.Bind<Counted>().AsTransient<Counted>();

        Assert.Same(_locator, _locator.Resolve<Counted>()!.ResolvedWith);
    }

    [Fact]
    public void A_singleton_is_stored_before_its_dependencies_resolve()
    {
        _locator.Bind<SelfNeeding>().AsSingleton<SelfNeeding>();

        // Making the object calls ResolveDependencies, which resolves the same type again. If the
        // singleton were stored only after that call, the inner Resolve would find nothing and
        // make another object, without end.
        var made = _locator.Resolve<SelfNeeding>();

        Assert.Same(made, made!.Self);
    }

    [Fact]
    public void A_second_bind_is_refused_and_chaining_onto_it_changes_nothing()
    {
        var original = new Counted();
        _locator.Bind<IService>().FromInstance(original);

        // The refused Bind still returns something that can be chained. If it took effect, the
        // eager singleton would push the count to 2 or FromInstance would replace the original;
        // the assertions below rule out both.
        _locator.Bind<IService>().AsSingleton<Counted>(lazyInitiate: false).FromInstance(new FirstVendor());

        Assert.Same(original, _locator.Resolve<IService>());
        Assert.Equal(1, Counted.Made);
        Assert.Contains("Zorvane:W: IService is already binded! Skipped.", _sdk.Lines(EngineLevel.Warning));
    }

    [Fact]
    public void ResolveMany_visits_every_matching_binding_in_binding_order()
    {
        _locator.Bind<IThirdVendor>().FromInstance(new ThirdVendor());
        // A binding that does not implement IVendorService, placed between the others to show that
        // ResolveMany passes over it.
        _locator.Bind<string>().FromInstance("not a service");
        _locator.Bind<IFirstVendor>().FromInstance(new FirstVendor());
        _locator.Bind<ISecondVendor>().FromInstance(new SecondVendor());

        Assert.Equal(new[] { 3, 1, 2 }, _locator.ResolveMany<IVendorService>().Select(s => s.Id));
        // ResolveInterface takes the first match in binding order, here ThirdVendor with Id 3, and
        // gives null when no binding fits. The type need not be bound itself: IService matches
        // through the vendor interfaces.
        Assert.Equal(3, _locator.ResolveInterface<IService>()!.Id);
        Assert.Null(_locator.ResolveInterface<IDisposable>());
    }

    [Fact]
    public void ResolveMany_resolves_lazily_and_again_on_each_enumeration()
    {
        _locator.Bind<IFirstVendor>().FromInstance(new FirstVendor());
        _locator.Bind<IService>().AsTransient<Counted>();

        // Creating the sequence resolves nothing. First stops at FirstVendor, which matches
        // because IFirstVendor derives from IService, so the transient behind it is not reached
        // and the count stays 0.
        var sequence = _locator.ResolveMany<IService>();
        Assert.Equal(0, Counted.Made);
        Assert.Equal(1, sequence.First().Id);
        Assert.Equal(0, Counted.Made);

        // Last has to walk the whole sequence, so each call resolves the transient again: two
        // calls give two different objects and a count of 2.
        var a = sequence.Last();
        var b = sequence.Last();
        Assert.NotSame(a, b);
        Assert.Equal(2, Counted.Made);
    }

    [Fact]
    public void Resolve_looks_up_exactly_the_type_and_a_binding_resolves_only_as_its_own_kinds()
    {
        // The locator looks up the exact bound type, so neither the base interface nor the
        // concrete class finds this binding. The binding itself answers for its bound type and
        // that type's base interfaces, but not for the class of the instance or for a sibling
        // interface.
        var binding = _locator.Bind<IFirstVendor>().FromInstance(new FirstVendor());

        Assert.Null(_locator.Resolve<IVendorService>());
        Assert.Null(_locator.Resolve<FirstVendor>());
        Assert.NotNull(binding.Resolve<IService>());
        Assert.NotNull(binding.Resolve<IFirstVendor>());
        Assert.Null(binding.Resolve<FirstVendor>());
        Assert.Null(binding.Resolve<ISecondVendor>());
    }

    [Fact]
    public void A_binding_without_strategy_and_a_null_factory_give_nothing()
    {
        // Two bindings with nothing to give: one has no strategy, the other a null factory. Both
        // fit IService, and ResolveMany leaves them out instead of yielding null entries.
        _locator.Bind<IService>();
        _locator.Bind<IVendorService>().FromMethod(null);

        Assert.Null(_locator.Resolve<IService>());
        Assert.Null(_locator.Resolve<IVendorService>());
        Assert.Empty(_locator.ResolveMany<IService>());
    }

    [Fact]
    public void FromInstance_of_the_wrong_type_is_a_programming_error()
    {
        // The cast to object hides the wrong type from the compiler, so the mismatch surfaces at
        // run time, when the instance is bound and not at a later Resolve.
        Assert.Throws<InvalidCastException>(() => _locator.Bind<IService>().FromInstance((object)"text"));
    }

    [Fact]
    public void UnBind_removes_only_that_type_and_allows_a_new_binding()
    {
        _locator.Bind<IFirstVendor>().FromInstance(new FirstVendor());
        _locator.Bind<ISecondVendor>().FromInstance(new SecondVendor());

        // UnBind returns whether there was a binding to remove, hence true and then false for the
        // same type.
        Assert.True(_locator.UnBind<IFirstVendor>());
        Assert.False(_locator.UnBind<IFirstVendor>());
        Assert.Null(_locator.Resolve<IFirstVendor>());
        Assert.NotNull(_locator.Resolve<ISecondVendor>());

        // A type bound again goes to the end of the order instead of regaining its old place, so
        // the Ids now read 2, 1 rather than 1, 2.
        _locator.Bind<IFirstVendor>().FromInstance(new FirstVendor());
        Assert.Equal(new[] { 2, 1 }, _locator.ResolveMany<IVendorService>().Select(s => s.Id));
    }

    [Fact]
    public void Dispose_empties_the_bindings()
    {
        _locator.Bind<IFirstVendor>().FromInstance(new FirstVendor());
        // After disposal a lookup gives null rather than throwing.
        _locator.Dispose();
        Assert.Null(_locator.Resolve<IFirstVendor>());
    }

    [Fact]
    public void A_bind_subscriber_is_called_once_when_the_strategy_is_set()
    {
        var calls = new List<IBindInfo<IService>>();
        _locator.SubscribeToBind<IService>(calls.Add);

        // Bind by itself does not notify, since the binding could not yet resolve anything. The
        // subscriber is called from the strategy call and receives the same binding object.
        var binding = _locator.Bind<IService>();
        Assert.Empty(calls);
        binding.FromInstance(new Counted());

        Assert.Single(calls);
        Assert.Same(binding, calls[0]);
        // The subscription is used up by its first call. Removing the type and binding it again
        // therefore leaves the number of calls at 1.
        _locator.UnBind<IService>();
        _locator.Bind<IService>().FromInstance(new Counted());
        Assert.Single(calls);
    }

    [Fact]
    public void A_subscriber_for_a_type_bound_earlier_is_never_called()
    {
        _locator.Bind<IService>().FromInstance(new Counted());
        int calls = 0;
        // Existing bindings are not replayed to a new subscriber, and the Bind that follows is
        // refused because the type is still bound, so neither route reaches the callback.
        _locator.SubscribeToBind<IService>(_ => calls++);
        _locator.Bind<IService>().FromInstance(new Counted());

        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_second_bind_subscriber_replaces_the_first_and_an_empty_one_is_refused()
    {
        var seen = new List<string>();
        _locator.SubscribeToBind<IService>(_ => seen.Add("first"));
        // One callback is held per type. A second subscription logs an error but still replaces
        // the first, while a null one is refused with a warning and leaves the second in place.
        _locator.SubscribeToBind<IService>(_ => seen.Add("second"));
        _locator.SubscribeToBind<IService>(null);
        _locator.Bind<IService>().FromInstance(new Counted());

        Assert.Equal(new[] { "second" }, seen);
        Assert.Contains("Zorvane:E: Subscriber for type bind already added - overriding: IService", _sdk.Lines(EngineLevel.Error));
        Assert.Contains("Zorvane:W: Callback cannot be null.", _sdk.Lines(EngineLevel.Warning));
    }
}

public sealed class InstallerTests : IDisposable
{
    /// <summary>
    /// Static so that the nested installers can write to it without a reference to the test object.
    /// It outlives a test, so the constructor clears it.
    /// </summary>
    private static readonly List<string> Installed = new();
    private readonly SdkHarness _sdk = new();
    private readonly ServiceLocator _locator;

    public InstallerTests()
    {
        Installed.Clear();
        _locator = new ServiceLocator(ZorvaneSDK.Zorvane.Logger);
    }

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// Base for installers that record their run. The subclasses are separate classes on purpose:
    /// the locator refuses a second installer of the same class, and the recorded name is the class
    /// name.
    /// </summary>
    private abstract class Recording : AbstractServiceInstaller
    {
        private readonly InstallerPriority _priority;
        protected Recording(InstallerPriority priority) => _priority = priority;
        public override InstallerPriority Priority => _priority;
        /// <summary>
        /// Optional extra work run inside Install, after the name is recorded, with the locator
        /// being installed into.
        /// </summary>
        public Action<IServiceLocator>? Also { get; init; }
        protected override void Install()
        {
            Installed.Add(GetType().Name);
            Also?.Invoke(ServiceLocator);
        }
    }

    private sealed class DefaultA() : Recording(InstallerPriority.Default);
    private sealed class ModuleA() : Recording(InstallerPriority.Module);
    private sealed class DebugA() : Recording(InstallerPriority.Debug);
    private sealed class ModuleB() : Recording(InstallerPriority.Module);
    private sealed class InstantA() : Recording(InstallerPriority.Instant);
    private sealed class ModuleC() : Recording(InstallerPriority.Module);
    private sealed class ServiceA() : Recording(InstallerPriority.Service);
    private sealed class InitializerA() : Recording(InstallerPriority.ModulesInitializer);
    private sealed class AnalyticsA() : Recording(InstallerPriority.AnalyticsService);
    private sealed class Breaking() : Recording(InstallerPriority.Module)
    {
        /// <summary>
        /// Replaces the recording Install without calling it, so this class name does not appear in
        /// Installed.
        /// </summary>
        protected override void Install() => throw new InvalidOperationException("broken installer");
    }

    [Fact]
    public void Installers_run_by_priority_and_equal_priorities_keep_their_order()
    {
        _locator.AddInstaller(new DefaultA());
        _locator.AddInstaller(new ModuleA());
        _locator.AddInstaller(new DebugA());
        _locator.AddInstaller(new ModuleB());
        _locator.AddInstaller(new InstantA());
        // An Instant installer runs inside AddInstaller, before any call to ProcessInstallers; the
        // ones added earlier are still waiting.
        Assert.Equal(new[] { "InstantA" }, Installed);
        _locator.AddInstaller(new ModuleC());
        _locator.AddInstaller(new ServiceA());
        _locator.AddInstaller(new InitializerA());

        _locator.ProcessInstallers();

        // The three Module installers were added with others between them yet come out as A, B, C,
        // so sorting by priority must keep the order of equal entries.
        Assert.Equal(new[] { "InstantA", "InitializerA", "ModuleA", "ModuleB", "ModuleC", "ServiceA", "DefaultA", "DebugA" }, Installed);
        Assert.All(_locator.Installers, i => Assert.True(i.IsInstalled));
    }

    [Fact]
    public void Each_installer_installs_once()
    {
        _locator.AddInstaller(new ModuleA());
        _locator.ProcessInstallers();
        // The second pass finds the installer already installed and skips it, so repeating the
        // call is harmless here.
        _locator.ProcessInstallers();

        Assert.Equal(new[] { "ModuleA" }, Installed);
    }

    [Fact]
    public void An_installer_added_during_a_pass_waits_for_the_next_unless_instant()
    {
        // Adds two installers while a pass is running. InstantA installs within its own
        // AddInstaller call, so it follows ModuleA, whose name was recorded just before;
        // AnalyticsA is left for the next pass.
        _locator.AddInstaller(new ModuleA
        {
            Also = l =>
            {
                l.AddInstaller(new AnalyticsA());
                l.AddInstaller(new InstantA());
            },
        });

        _locator.ProcessInstallers();
        Assert.Equal(new[] { "ModuleA", "InstantA" }, Installed);

        _locator.ProcessInstallers();
        Assert.Equal(new[] { "ModuleA", "InstantA", "AnalyticsA" }, Installed);
    }

    [Fact]
    public void A_repeated_or_empty_installer_is_refused_and_a_removed_one_never_runs()
    {
        _locator.AddInstaller(new ModuleA());
        // A different object of the same class, which shows that repeats are recognised by class
        // and not by reference.
        _locator.AddInstaller(new ModuleA());
        _locator.AddInstaller(null);
        _locator.AddInstaller(new DebugA());
        _locator.RemoveInstaller<DebugA>();

        _locator.ProcessInstallers();

        Assert.Equal(new[] { "ModuleA" }, Installed);
        Assert.Contains("Zorvane:W: Installer already added: ModuleA", _sdk.Lines(EngineLevel.Warning));
        Assert.Contains("Zorvane:E: Installer cannot be null.", _sdk.Lines(EngineLevel.Error));
    }

    [Fact]
    public void A_failing_installer_is_logged_and_the_others_still_install()
    {
        // Has the same priority as ModuleA and is added first, so it throws before ModuleA gets
        // its turn. The exception must be caught per installer for the pass to go on.
        _locator.AddInstaller(new Breaking());
        _locator.AddInstaller(new ModuleA());

        _locator.ProcessInstallers();

        Assert.Equal(new[] { "ModuleA" }, Installed);
        Assert.Contains(_sdk.Lines(EngineLevel.Error), l => l.StartsWith("Zorvane:E: Installer Breaking failed", StringComparison.Ordinal));
    }

    [Fact]
    public void An_installer_binds_into_the_locator_it_was_installed_into()
    {
        IServiceLocator? seen = null;
        // The Instant priority makes the callback run during AddInstaller, so the locator can be
        // checked without a ProcessInstallers call.
        _locator.AddInstaller(new InstantA { Also = l => seen = l });
        Assert.Same(_locator, seen);
    }
}
