/*
 * Starts services that answer by event in their own time and folds the answers into one result.
 * Initialize puts the whole set on a waiting list, then subscribes to and starts one service after
 * another; OnServiceInitialized takes them off the list, and the last removal triggers the
 * callbacks and OnInitialized. The starting routine can therefore end well before the result is
 * known. AbstractInitializable gives services the two events and the means to raise them.
 */
using System.Collections;
using System.Collections.ObjectModel;
using System.Collections.Specialized;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;

namespace ZorvaneSDK.Module.Core.Implementation;

/// <summary>
/// Starts a set of independent services one per frame, highest priority first, and reports once every one of them
/// has answered: <see cref="InitializationStatus.Failed"/> when any failed, else Success (None for an empty set).
/// </summary>
public class ServicesInitializer
{
    private readonly List<IInitializable> _initializingServices = new();
    private bool _anyServiceFailed;
    private bool _started;

    public ServicesInitializer()
    {
        AvailableServices.CollectionChanged += (_, e) => OnAvailableServicesChanged(e);
    }

    public event Action<InitializationStatus>? OnInitialized;

    /// <summary>The services that reported Success.</summary>
    public ObservableCollection<IInitializable> AvailableServices { get; } = new();

    public IReadOnlyList<IInitializable> InitializingServices => _initializingServices;

    public bool IsInitialized { get; private set; }

    protected virtual ILogger Logger => Zorvane.Logger;

    public IEnumerator Initialize(IEnumerable<IInitializable?>? services, bool isTrackingEnabled)
    {
        // An instance runs once. As an iterator the body starts at the first step, so the guard
        // takes effect then, not at the call.
        if (_started) yield break;
        _started = true;

        var distinct = (services ?? Enumerable.Empty<IInitializable?>())
            .OfType<IInitializable>()
            .Distinct<IInitializable>(ReferenceEqualityComparer.Instance)
            .ToList();

        if (distinct.Count == 0)
        {
            BeforeInitializationCallback(InitializationStatus.None);
            IsInitialized = true;
            OnInitialized?.Invoke(InitializationStatus.None);
            yield break;
        }

        // The whole set must be waiting before the first start: a service answering inside its
        // Initialize would otherwise empty the list and report the set as finished.
        _initializingServices.AddRange(distinct);
        var ordered = distinct
            .OrderByDescending(s => s.Priority)
            .ThenBy(s => s.GetType().Name, StringComparer.Ordinal)
            .ToList();

        for (int i = 0; i < ordered.Count; i++)
        {
            var service = ordered[i];
            service.OnServiceInitialized += OnServiceInitialized;
            try
            {
                service.Initialize(isTrackingEnabled);
            }
            catch (Exception e)
            {
                Logger.LogError($"Service {service.GetType().Name} threw while starting: {e}");
                // A service that threw may never answer, so the failure is answered for it;
                // otherwise the list might never empty.
                OnServiceInitialized(service, InitializationStatus.Failed);
            }
            if (i < ordered.Count - 1) yield return null;
        }
    }

    protected virtual void BeforeInitializationCallback(InitializationStatus status)
    {
    }

    protected virtual void AfterInitializationCallback(InitializationStatus status)
    {
    }

    protected virtual void OnAvailableServicesChanged(NotifyCollectionChangedEventArgs e)
    {
    }

    private void OnServiceInitialized(IInitializable service, InitializationStatus status)
    {
        // Only Success and Failed change AvailableServices; a Warning still counts as an answer
        // below and leaves the total at Success unless another service failed.
        switch (status)
        {
            case InitializationStatus.Success:
                if (!AvailableServices.Contains(service)) AvailableServices.Add(service);
                break;
            case InitializationStatus.Failed:
                _anyServiceFailed = true;
                Logger.LogError($"Service {service.GetType().Name} initialized " + $"with status {status}");
                AvailableServices.Remove(service);
                break;
        }

        // Remove is false for a repeated answer, so a later status can still update
        // AvailableServices but not report the total again. With three services waiting, the first
        // two answers leave 2 and 1 and return here.
        if (!_initializingServices.Remove(service) || _initializingServices.Count > 0 || IsInitialized) return;

        var result = _anyServiceFailed ? InitializationStatus.Failed : InitializationStatus.Success;
        BeforeInitializationCallback(result);
        // Set before the event so that handlers already see it true.
        IsInitialized = true;
        OnInitialized?.Invoke(result);
        AfterInitializationCallback(result);
    }
}

/// <summary>Base of the services a <see cref="ServicesInitializer"/> starts.</summary>
public abstract class AbstractInitializable : IInitializable
{
    public event Action<IInitializable>? OnServiceInitializationStart;
    public event Action<IInitializable, InitializationStatus>? OnServiceInitialized;

    public virtual int Priority => 0;

    /// <summary>Subclasses call this first, then start their vendor.</summary>
    public virtual void Initialize(bool isTrackingEnabled) => OnServiceInitializationStart?.Invoke(this);

    /// <summary>
    /// An event can be raised only by its declaring class, so subclasses answer through this.
    /// </summary>
    protected void InvokeOnServiceInitialized(InitializationStatus status) => OnServiceInitialized?.Invoke(this, status);
}
