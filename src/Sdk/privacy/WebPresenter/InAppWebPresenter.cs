using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Vendors.WebView;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.Core.Implementation;
using ZorvaneSDK.Utilities;

namespace ZorvaneSDK.Module.WebPresenter.Abstraction
{
    /// <summary>Told when an in-app page opens and closes (advertising pauses in between).</summary>
    public interface IWebView
    {
        event Action? OnShowed;
        event Action? OnClosed;
    }
}

namespace ZorvaneSDK.Module.WebPresenter.Implementation
{
    using ZorvaneSDK.Module.WebPresenter.Abstraction;

    /// <summary>
    /// Opens addresses in an in-app web view between the system bars, one page at a time, with a toolbar that
    /// closes it. The web view opens only http and https addresses; any other is refused and reported as a
    /// failed load.
    /// </summary>
    public sealed class InAppWebPresenter : Component, IWebPresenter, IWebView
    {
        public const string DoneButtonText = "CLOSE";
        public const float ShowDuration = 0.4f;

        private string _currentUrl = "";
        private InAppWebView? _view;
        private bool _isActive;
        private ScreenUtility? _screenUtility;
        private IScreenOrientationService? _orientation;
        private bool _listening;

        public event Action? OnShowed;
        public event Action? OnClosed;

        /// <summary>The address of the page on screen; empty when none is.</summary>
        public string CurrentUrl => _currentUrl;
        public bool IsActive => _isActive;
        public InAppWebView? View => _view;

        private ScreenUtility? Screens => _screenUtility ??= Zorvane.ServiceLocator.Resolve<ScreenUtility>();

        public void Show(string url) => OpenURL(url ?? "");

        /// <summary>The web view's frame for a screen: inside the status and navigation bars.</summary>
        public WebViewFrame GetWebViewFrame(int width, int height)
        {
            var insets = Screens?.GetSystemBarsInsets() ?? Insets.Zero;
            return new WebViewFrame(insets.Left, insets.Top,
                Math.Max(0, width - insets.Left - insets.Right),
                Math.Max(0, height - insets.Top - insets.Bottom));
        }

        protected override void OnFirstFrame()
        {
            var locator = Zorvane.ServiceLocator;
            _screenUtility ??= locator.Resolve<ScreenUtility>();
            _orientation = locator.Resolve<IScreenOrientationService>();
            if (_orientation is null) return;
            _orientation.OnScreenSizeChanged += OnScreenSizeChanged;
            _listening = true;
        }

        protected override void OnDestroyed()
        {
            if (_listening && _orientation is not null) _orientation.OnScreenSizeChanged -= OnScreenSizeChanged;
            _listening = false;
        }

        private void OpenURL(string url)
        {
            if (_isActive)
            {
                // The page on screen stays, and so does its address.
                Zorvane.Logger.LogInfo("Can't open url '" + url + "', cause web view already displayed!");
                return;
            }
            _currentUrl = url;

            var view = SceneObject.AddComponent<InAppWebView>();
            _view = view;
            view.OnShouldClose += OnShouldClose;
            view.OnLoadingErrorReceived += OnLoadingError;

            var toolbar = view.EmbeddedToolbar;
            toolbar.Show();
            toolbar.ShowNavigationButtons();
            toolbar.SetDoneButtonText(DoneButtonText);
            toolbar.SetBackgroundColor(new Color(1f, 1f, 1f, 1f));
            toolbar.SetTitleTextColor(new Color(0f, 0f, 0f, 1f));
            view.SetZoomEnabled(true);
            view.Frame = GetWebViewFrame(Screen.Width, Screen.Height);
            view.Load(url);
            view.Show(false, WebViewTransitionEdge.None, ShowDuration, null);

            _isActive = true;
            OnShowed?.Invoke();
        }

        private bool OnShouldClose(InAppWebView view)
        {
            view.OnShouldClose -= OnShouldClose;
            view.OnLoadingErrorReceived -= OnLoadingError;
            _view = null;
            _isActive = false;
            _currentUrl = "";
            OnClosed?.Invoke();
            return true;
        }

        private void OnLoadingError(InAppWebView view, int status, string message, string payload) =>
            Zorvane.Logger.LogInfo(string.Format("URL '{0}' load failed with status '{1}', error: '{2}'", _currentUrl, status, message));

        private void OnScreenSizeChanged(Vector2 size)
        {
            if (_view == null) return;
            _view.Frame = GetWebViewFrame((int)size.X, (int)size.Y);
            _view.UpdateFrame();
        }
    }

    /// <summary>Installs the in-app presenter on the SDK's root the moment it is added.</summary>
    public sealed class WebPresenterInstaller : AbstractServiceInstaller
    {
        public override InstallerPriority Priority => InstallerPriority.Instant;

        protected override void Install()
        {
            if (ServiceLocator.Resolve<IWebPresenter>() is not null) return;
            var presenter = Zorvane.Instance.RootObject.AddComponent<InAppWebPresenter>();
            ServiceLocator.Bind<IWebPresenter>().FromInstance(presenter);
        }
    }

    /// <summary>The web presenter's configuration hook.</summary>
    public static class WebPresenterConfiguration
    {
        public static void Configure() => Zorvane.ServiceLocator.AddInstaller(new WebPresenterInstaller());
    }
}
