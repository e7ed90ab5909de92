/*
 * Builds a tabbed debug window from templates and a fixed tab tree, then serves as the factory
 * that fills it. The first read of Instance loads the templates, builds panels and leaf contents
 * recursively, opens the start tab, hides the window and starts two endless refresh routines.
 * Callers then add buttons, sliders and other elements by leaf tab and section name; Create finds
 * the place, and InitRefresh and Enlist connect an element to the routines. Opening a tab works on
 * labels: a path from the root decides which panels and which content are shown.
 */
using System.Collections;
using Engine.Core;
using ZorvaneSDK.Module.Core.Abstraction;

namespace ZorvaneSDK.Module.Debug;

/// <summary>One tab of the built menu: the panel that shows its button and its own sub-tabs.</summary>
public sealed class Tab
{
    public Tab(string label, DebugTabPanel? panel)
    {
        Label = label;
        Panel = panel;
    }

    public string Label { get; }
    /// <summary>
    /// Null for the root, which has no button of its own; every other tab gets the panel that holds
    /// its button.
    /// </summary>
    public DebugTabPanel? Panel { get; }
    public List<Tab> SubTabs { get; } = new();
}

/// <summary>What the menu was built into: the window, the tab panels by depth and the leaf tabs' contents.</summary>
public sealed class DebugBuilder
{
    public DebugCoreView? CoreView;
    /// <summary>
    /// Depth is the number of labels above the panel's parent tab: 0 holds the panel of Base, 1
    /// holds those of Commands, Configuration and Settings.
    /// </summary>
    public readonly Dictionary<int, List<DebugTabPanel>> TabLevels = new();
    /// <summary>
    /// Keyed by the leaf's label alone, not its path, and case-sensitive. Two leaves with one label
    /// would share a key and the later one would replace the earlier, so leaf labels must stay
    /// unique across the whole tree.
    /// </summary>
    public readonly Dictionary<string, TabContent> Content = new(StringComparer.Ordinal);
}

/// <summary>
/// The SDK's debug panel and its element factory. It exists only from the first read of <see cref="Instance"/>;
/// the shipping SDK never makes that read. Main thread only.
/// </summary>
public sealed class ZVSDKDebug
{
    public const string DebugObjectsPath = DebugObjects.ResourcePath;
    public const float DebugObjectUpdateInterval = 0.5f;
    /// <summary>
    /// Must equal the root label in DebugConfig: OpenTab compares the top panel's parent label with
    /// the first label of a path taken from the config, and a mismatch would keep the top row of
    /// buttons hidden.
    /// </summary>
    public const string RootTab = "Base";
    public const string StartTab = "Modules";

    private static ZVSDKDebug? _instance;

    private readonly DebugConfig _debugConfig = new();
    private readonly DebugObjects? _debugObjects;
    /// <summary>
    /// Label of the open leaf. The starting value matches no label in the tree, so the first
    /// OpenTab is not taken for a repeat and finds no earlier content to hide.
    /// </summary>
    private string _activeTab = "None";
    private readonly DebugBuilder _debugBuilder = new();
    /// <summary>
    /// Enlist puts an element into this list or the interval one, never both; Refresh prunes them.
    /// </summary>
    private readonly List<DebugObjectWithStateUpdate> _objectsToUpdateEveryFrame = new();
    private readonly List<DebugObjectWithStateUpdate> _objectsToUpdateEveryInterval = new();
    private SceneObject? _entry;

    private ZVSDKDebug()
    {
        // Read once and kept, so templates have to be registered before the first read of
        // Instance; DebugInstaller does so before it runs the registrars. Without them the
        // instance still exists, but its Create methods return null.
        _debugObjects = DebugObjects.Load();
        if (_debugObjects is null)
        {
            Zorvane.Logger.LogError("No debug objects in resources " + DebugObjectsPath);
            return;
        }
        // The order matters: OpenTab needs the panels and contents that BuildMenu records, and the
        // window is hidden only after its start tab is set, so it is ready when the floating
        // button shows it.
        BuildMenu();
        OpenTab(StartTab);
        SetDebugActive(false);
        var runner = Zorvane.ServiceLocator.Resolve<ICoroutineRunner>();
        if (runner is null)
        {
            Zorvane.Logger.LogError("Debug panel: no routine runner is bound; its elements are not refreshed");
            return;
        }
        runner.StartRoutine(UpdateEveryFrame());
        runner.StartRoutine(UpdateEveryInterval());
    }

    /// <summary>
    /// The field is set only after the constructor returns, so nothing the constructor calls may
    /// read Instance: it would still see null and begin another construction.
    /// </summary>
    public static ZVSDKDebug Instance => _instance ??= new ZVSDKDebug();

    /// <summary>Whether the panel has been made (nothing in the shipping SDK makes it).</summary>
    public static bool HasInstance => _instance is not null;

    /// <summary>The window's scene object; null when the templates were missing.</summary>
    public SceneObject? DebugObject => _debugBuilder.CoreView?.SceneObject;

    /// <summary>The floating button's object, made next to the window.</summary>
    public SceneObject? EntryObject => _entry;

    public string ActiveTab => _activeTab;
    public DebugBuilder Builder => _debugBuilder;
    public DebugConfig Config => _debugConfig;
    public int EveryFrameCount => _objectsToUpdateEveryFrame.Count;
    public int EveryIntervalCount => _objectsToUpdateEveryInterval.Count;

    public void SetDebugActive(bool isActive)
    {
        if (DebugObject is { } window) window.SetActive(isActive);
    }

    // Building.

    private void BuildMenu()
    {
        var objects = _debugObjects!;
        _entry = Instantiate<DebugEntry>(objects._debugEntry, null)?.SceneObject;
        _entry?.KeepAcrossLoads();
        var core = Instantiate<DebugCoreView>(objects._debugCoreView, null);
        if (core is null) return;
        core.SceneObject.KeepAcrossLoads();
        _debugBuilder.CoreView = core;
        // This link is what a tap on the floating button opens; DebugWidget does nothing on a tap
        // while its panel is null. The search includes inactive objects, so the widget is found
        // even if it starts switched off.
        if (_entry?.GetComponentInChildren<DebugWidget>(includeInactive: true) is { } widget) widget._panel = core.SceneObject;
        var root = new Tab(RootTab, null);
        BuildSubTabs(root, _debugConfig.Config, new List<string> { RootTab });
    }

    /// <summary>
    /// Recurses over the config: a node without sub-tabs becomes a content, any other becomes a
    /// panel with one button per sub-tab. The path holds the labels from the root down to this
    /// node, so its length gives the depth.
    /// </summary>
    private void BuildSubTabs(Tab tab, TabConfig config, List<string> path)
    {
        var core = _debugBuilder.CoreView!;
        if (config.SubTabs.Length == 0)
        {
            var content = Instantiate<TabContent>(_debugObjects!._tabContent, core._contentParent);
            if (content is null) return;
            content.SceneObject.Name = config.Label;
            // Contents and panels start hidden, so OpenTab need only hide the leaf that was open
            // before.
            content.SceneObject.SetActive(false);
            _debugBuilder.Content[config.Label] = content;
            return;
        }
        var panel = Instantiate<DebugTabPanel>(_debugObjects!._debugTabPanel, core._tabsParent);
        if (panel is null) return;
        panel.SceneObject.Name = config.Label + "Panel";
        panel.SceneObject.SetActive(false);
        panel.Parent = tab;
        // For Commands the path is Base, Commands, so the depth is 1; for the root it is 0.
        int depth = path.Count - 1;
        if (!_debugBuilder.TabLevels.TryGetValue(depth, out var level)) _debugBuilder.TabLevels[depth] = level = new List<DebugTabPanel>();
        level.Add(panel);
        foreach (var sub in config.SubTabs)
        {
            var child = new Tab(sub.Label, panel);
            tab.SubTabs.Add(child);
            var view = panel.AddTab(child);
            view.Clicked += OnTabClicked;
            path.Add(sub.Label);
            BuildSubTabs(child, sub, path);
            // One list is shared by the whole recursion, so the label is taken off again before
            // the next sibling; otherwise that sibling would be filed one level too deep.
            path.RemoveAt(path.Count - 1);
        }
    }

    private void OnTabClicked(Tab tab)
    {
        OpenTab(tab.Label);
        // OpenTab returns early when the label is already the open leaf, so the clicked button is
        // marked here in either case.
        tab.Panel?.Mark(tab.Label);
    }

    /// <summary>Labels from the root down to the tab, then down through first sub-tabs to a leaf; null when absent.</summary>
    public List<string>? TryGetPathToOption(string name)
    {
        var path = new List<string>();
        // Find leaves the path ending at the named tab, and the loop then extends it. "Settings"
        // gives Base, Settings and becomes Base, Settings, Debug; a leaf such as "IDs" is left as
        // found.
        if (!Find(_debugConfig.Config, name, path, out var found)) return null;
        for (var t = found!; t.SubTabs.Length > 0; t = t.SubTabs[0]) path.Add(t.SubTabs[0].Label);
        return path;
    }

    /// <summary>
    /// Depth-first search that adds a label on the way in and removes it when the subtree has no
    /// match, so on success the path holds just the ancestors and the match. With equal labels the
    /// first in tree order wins.
    /// </summary>
    private static bool Find(TabConfig node, string name, List<string> path, out TabConfig? found)
    {
        path.Add(node.Label);
        if (node.Label == name)
        {
            found = node;
            return true;
        }
        foreach (var sub in node.SubTabs)
            if (Find(sub, name, path, out found)) return true;
        path.RemoveAt(path.Count - 1);
        found = null;
        return false;
    }

    public void OpenTab(string tabName)
    {
        // Compares with the open leaf, so naming a parent such as "Configuration" goes through the
        // full pass even when its first leaf is already open.
        if (tabName == _activeTab) return;
        var path = TryGetPathToOption(tabName);
        if (path is null)
        {
            Zorvane.Logger.LogError("No menu data for tab " + tabName + "! Please check DebugConfig configuration");
            return;
        }
        foreach (var (depth, panels) in _debugBuilder.TabLevels)
        {
            // Guards the index into the path below for panels deeper than the path reaches.
            if (depth >= path.Count) continue;
            foreach (var panel in panels)
            {
                // For "Modules" the path is Base, Configuration, Modules: the Base panel shows
                // with Configuration marked, the Configuration panel shows with Modules marked,
                // and the Commands and Settings panels are hidden.
                bool active = panel.Parent?.Label == path[depth];
                panel.SceneObject.SetActive(active);
                if (active) panel.Mark(depth + 1 < path.Count ? path[depth + 1] : null);
            }
        }
        // Hide before show: when a parent's name leads back to the leaf already open, both lines
        // act on the same content, and the reverse order would leave it hidden.
        if (_debugBuilder.Content.TryGetValue(_activeTab, out var shown)) shown.SceneObject.SetActive(false);
        string leaf = path[^1];
        if (_debugBuilder.Content.TryGetValue(leaf, out var content)) content.SceneObject.SetActive(true);
        _activeTab = leaf;
    }

    /// <summary>
    /// Re-runs the activity checks of a leaf tab at once, without asking IsUpdateNeeded or whether
    /// the elements are visible. A parent label has no content and ends in the logged error.
    /// </summary>
    public void UpdateTab(string tabName)
    {
        if (!_debugBuilder.Content.TryGetValue(tabName, out var content))
        {
            Zorvane.Logger.LogError("No menu data for tab " + tabName + "! Please check DebugConfig configuration");
            return;
        }
        foreach (var section in content.ContentSections.Values)
            foreach (var element in section.Elements)
                if (element.ActivityCheck is { } check) element.UpdateActivity(check());
    }

    // Refresh.

    private IEnumerator UpdateEveryFrame()
    {
        while (true)
        {
            Refresh(_objectsToUpdateEveryFrame);
            yield return null;
        }
    }

    private IEnumerator UpdateEveryInterval()
    {
        while (true)
        {
            Refresh(_objectsToUpdateEveryInterval);
            // Waits between passes, so with 0.5 an element here is refreshed about twice a second
            // at most.
            yield return new WaitRealSeconds(DebugObjectUpdateInterval);
        }
    }

    private static void Refresh(List<DebugObjectWithStateUpdate> elements)
    {
        elements.RemoveAll(e => e == null);
        // Walks a copy, because the callbacks below may create elements and so add to this same
        // list, which would break a direct enumeration. Such additions get their first turn in the
        // next pass.
        foreach (var element in elements.ToArray())
        {
            // Elements under a hidden window, a closed tab or a folded section are skipped before
            // their callback is asked, so they cost little and catch up in a later pass once
            // visible.
            if (!element.SceneObject.ActiveInHierarchy || !element.IsUpdateNeeded()) continue;
            // An element without a check counts as active.
            element.UpdateActivity(element.ActivityCheck?.Invoke() ?? true);
        }
    }

    // The element factory.

    public DebugButton? CreateButton(string tab, string section, string label, Func<bool> isAutoUpdate, Func<bool> isActive, Action onClick, bool updateEveryFrame = false)
    {
        var button = Create<DebugButton>(tab, section, _debugObjects?._debugButton);
        if (button is null) return null;
        // Calls isActive at once, so the callback must already be usable when the button is
        // created.
        InitRefresh(button, isAutoUpdate, isActive);
        button.Init(label, onClick);
        Enlist(button, isAutoUpdate, updateEveryFrame);
        return button;
    }

    public DebugButton? CreateButton(string tab, string section, string label, Func<bool> isActive, Action onClick, out Action updateActivity)
    {
        var button = Create<DebugButton>(tab, section, _debugObjects?._debugButton);
        // Assigned before the null check so the caller gets a callable action even when creation
        // fails; it then does nothing.
        updateActivity = UpdateActionFor(button);
        if (button is null) return null;
        // Passing null leaves the element's own IsUpdateNeeded in place, and the button is not
        // enlisted: it changes when the caller runs the returned action or UpdateTab reaches it.
        InitRefresh(button, null, isActive);
        button.Init(label, onClick);
        return button;
    }

    public DebugSlider? CreateSlider(string tab, string section, string label, SliderSetup sliderSetup, Func<bool> isAutoUpdate, Func<bool> isActive, Action<float> onChange, bool updateEveryFrame = false)
    {
        var slider = Create<DebugSlider>(tab, section, _debugObjects?._debugSlider);
        if (slider is null) return null;
        InitRefresh(slider, isAutoUpdate, isActive);
        slider.Setup(sliderSetup, label, onChange);
        Enlist(slider, isAutoUpdate, updateEveryFrame);
        return slider;
    }

    public DebugSlider? CreateSlider(string tab, string section, string label, SliderSetup sliderSetup, Func<bool> isActive, Action<float> onChange, out Action updateActivity)
    {
        var slider = Create<DebugSlider>(tab, section, _debugObjects?._debugSlider);
        updateActivity = UpdateActionFor(slider);
        if (slider is null) return null;
        InitRefresh(slider, null, isActive);
        slider.Setup(sliderSetup, label, onChange);
        return slider;
    }

    /// <summary>
    /// Fixed text: the line is enlisted like others, but its update test is always false, so
    /// Refresh passes over it after the first display.
    /// </summary>
    public DebugInfo? CreateInfo(string tab, string section, string label, string info) =>
        CreateInfo(tab, section, label, () => info, static () => false, false);

    public DebugInfo? CreateInfo(string tab, string section, string label, Func<string> info, Func<bool> isUpdateNeeded, bool updateEveryFrame = false)
    {
        var line = Create<DebugInfo>(tab, section, _debugObjects?._debugInfo);
        if (line is null) return null;
        // Init comes before InitRefresh here, so the text callback has been handed over by the
        // time the first UpdateActivity runs.
        line.Init(label, info);
        InitRefresh(line, isUpdateNeeded, static () => true);
        Enlist(line, isUpdateNeeded, updateEveryFrame);
        return line;
    }

    public DebugInfo? CreateInfo(string tab, string section, string label, Func<string> info, out Action updateActivity)
    {
        var line = Create<DebugInfo>(tab, section, _debugObjects?._debugInfo);
        updateActivity = UpdateActionFor(line);
        if (line is null) return null;
        line.Init(label, info);
        InitRefresh(line, null, static () => true);
        return line;
    }

    public DebugToggle? CreateToggle(string tab, string section, string label, bool initialValue, Func<bool> isAutoUpdate, Func<bool> isActive, Action<bool> onChange, bool updateEveryFrame = false)
    {
        var toggle = Create<DebugToggle>(tab, section, _debugObjects?._debugToggle);
        if (toggle is null) return null;
        InitRefresh(toggle, isAutoUpdate, isActive);
        toggle.Init(label, initialValue, onChange);
        Enlist(toggle, isAutoUpdate, updateEveryFrame);
        return toggle;
    }

    public DebugToggle? CreateToggle(string tab, string section, string label, bool initialValue, Func<bool> isActive, Action<bool> onChange, out Action updateActivity)
    {
        var toggle = Create<DebugToggle>(tab, section, _debugObjects?._debugToggle);
        updateActivity = UpdateActionFor(toggle);
        if (toggle is null) return null;
        InitRefresh(toggle, null, isActive);
        toggle.Init(label, initialValue, onChange);
        return toggle;
    }

    public DebugStatus? CreateStatus(string tab, string section, string label, bool initialValue, Func<bool> isAutoUpdate, Func<bool> isActive, bool updateEveryFrame = false)
    {
        var status = Create<DebugStatus>(tab, section, _debugObjects?._debugStatus);
        if (status is null) return null;
        InitRefresh(status, isAutoUpdate, isActive);
        status.Init(label, initialValue);
        Enlist(status, isAutoUpdate, updateEveryFrame);
        return status;
    }

    public DebugStatus? CreateStatus(string tab, string section, string label, bool initialValue, Func<bool> isActive, out Action updateActivity)
    {
        var status = Create<DebugStatus>(tab, section, _debugObjects?._debugStatus);
        updateActivity = UpdateActionFor(status);
        if (status is null) return null;
        InitRefresh(status, null, isActive);
        status.Init(label, initialValue);
        return status;
    }

    public DebugDropdown? CreateDropdown(string tab, string section, string label, IReadOnlyList<string> options, int initial, Action<int> onSelected)
    {
        // Gets no activity check and no place on the refresh lists from this method; the same
        // holds for input fields.
        var dropdown = Create<DebugDropdown>(tab, section, _debugObjects?._debugDropdown);
        dropdown?.Init(label, options, initial, onSelected);
        return dropdown;
    }

    public DebugInputField? CreateInputField(string tab, string section, string label, string initial, Action<string> onChanged)
    {
        var field = Create<DebugInputField>(tab, section, _debugObjects?._debugInputField);
        field?.Init(label, initial, onChanged);
        return field;
    }

    /// <summary>
    /// Shared first step of the creators. The tab must be a leaf label, as parents have no content;
    /// the section is made on first use and reused by later elements with the same name. Returns
    /// null when the templates, tab, section or element cannot be had.
    /// </summary>
    private T? Create<T>(string tab, string sectionName, SceneObject? template) where T : Component
    {
        if (_debugObjects is null) return null;
        if (!_debugBuilder.Content.TryGetValue(tab, out var content))
        {
            Zorvane.Logger.LogError("No menu data for tab " + tab + "! Please check DebugConfig configuration");
            return null;
        }
        if (!content.ContentSections.TryGetValue(sectionName, out var section))
        {
            section = content.AddSection(sectionName, _debugObjects._contentSection);
            if (section is null) return null;
        }
        var element = template is null ? null : template.Instantiate(section.Container).GetComponent<T>();
        if (element is null)
        {
            Zorvane.Logger.LogError($"Debug panel: no {typeof(T).Name} template");
            return null;
        }
        element.SceneObject.SetActive(true);
        // This list is what UpdateTab walks, so elements of other types are not reached by it.
        if (element is DebugObjectWithStateUpdate updatable) section.Elements.Add(updatable);
        return element;
    }

    private static void InitRefresh(DebugObjectWithStateUpdate element, Func<bool>? isAutoUpdate, Func<bool> isActive)
    {
        if (isAutoUpdate is not null) element.IsUpdateNeeded = isAutoUpdate;
        element.ActivityCheck = isActive;
        element.UpdateActivity(isActive());
    }

    private void Enlist(DebugObjectWithStateUpdate element, Func<bool>? isAutoUpdate, bool updateEveryFrame)
    {
        if (isAutoUpdate is null) return;
        (updateEveryFrame ? _objectsToUpdateEveryFrame : _objectsToUpdateEveryInterval).Add(element);
    }

    /// <summary>
    /// The element's check is looked up when the action runs, not when it is made, which is why
    /// creators can build the action before InitRefresh sets the check.
    /// </summary>
    private static Action UpdateActionFor(DebugObjectWithStateUpdate? element) => () =>
    {
        if (element != null && element.ActivityCheck is { } check) element.UpdateActivity(check());
    };

    private static T? Instantiate<T>(SceneObject? template, Transform? parent) where T : Component
    {
        if (template is null) return null;
        var clone = template.Instantiate(parent);
        // Gives the clone the template's own name, whatever name instantiation left on it.
        clone.Name = template.Name;
        return clone.GetComponent<T>();
    }

    /// <summary>Forgets the panel, for tests that start the SDK again in a new runtime.</summary>
    internal static void ResetForTests()
    {
        // With the field cleared, the next read of Instance builds a new panel; the debug override
        // is dropped too, so IsDebug follows the build's flag again.
        _instance = null;
        DebugObjects.ResetForTests();
        ZorvaneDebug.OverrideForTests(null);
    }
}
