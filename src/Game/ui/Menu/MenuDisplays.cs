using System.Collections;
using Data.Items;
using Engine.Core;
using Engine.Data;
using Engine.Maths;
using Engine.UI;
using Lumo.UISystem;

/// <summary>Cycles a greeting word every two seconds; the next menu visit starts after the last one shown.</summary>
public class GreetingRotator : Component
{
    public const string LAST_GREETING_PREF_KEY = "LastGreetingIndex";
    public const float Interval = 2f;

    // Editor-set.
    public Text? textMesh;
    public string[] greetings = { "Hello", "Hola", "Bonjour", "Olá", "Привет", "Hallo" };
    public int currentIndex;

    protected override void OnFirstFrame()
    {
        int stored = PreferenceStore.GetInt(LAST_GREETING_PREF_KEY, 0);
        currentIndex = greetings.Length > 0 && stored >= 0 && stored < greetings.Length ? stored : 0;
        if (greetings.Length > 0) StartRoutine(Rotate());
    }

    private IEnumerator Rotate()
    {
        while (true)
        {
            if (textMesh != null) textMesh.Value = greetings[currentIndex];
            int shown = currentIndex;
            currentIndex = (currentIndex + 1) % greetings.Length;
            // A one-word list never changes the index, so the store is left alone.
            if (currentIndex != shown)
            {
                PreferenceStore.SetInt(LAST_GREETING_PREF_KEY, currentIndex);
                PreferenceStore.Save();
            }
            yield return new WaitSeconds(Interval);
        }
    }
}

/// <summary>Fills a bar by the levels played, out of 35.</summary>
public class PlayedLevelProgressBar : Component
{
    public const float LevelsForFull = 35f;

    // Editor-set.
    public Image? ProgressBar;

    protected override void OnCreated()
    {
        if (ProgressBar != null) ProgressBar.FillAmount = PreferenceStore.GetInt(LevelLoader.PlayedLevelsKey, 0) / LevelsForFull;
    }
}

[Serializable]
public struct RarityColor
{
    public ItemRarityTypes Rarity;
    public Color Color;
}

/// <summary>Writes an item's rarity in the rarity's colour.</summary>
public class RarityColorText : Component
{
    // Editor-set.
    public Text? _rarityText;
    public RarityColor[] _rarityColors = Array.Empty<RarityColor>();

    public void SetRarity(int rarity)
    {
        if (_rarityText == null) return;
        if (rarity == -1)
        {
            _rarityText.Value = "";
            return;
        }
        var type = (ItemRarityTypes)rarity;
        _rarityText.Value = type.ToString();
        var color = Color.Clear;
        foreach (var entry in _rarityColors ?? Array.Empty<RarityColor>())
        {
            if (entry.Rarity != type) continue;
            color = entry.Color;
            break;
        }
        _rarityText.Color = color;
    }
}

/// <summary>Lights a menu button's highlight while its screen shows.</summary>
public class SelectionView : Component
{
    // Editor-set.
    public SceneObject? _selectionImage;
    public UIScreenView? _screenView;

    protected override void OnFirstFrame()
    {
        if (_screenView == null) return;
        _screenView.HidingEvent.AddListener(Hide);
        _screenView.ShowingEvent.AddListener(Show);
    }

    protected override void OnDestroyed()
    {
        if (_screenView == null) return;
        _screenView.HidingEvent.RemoveListener(Hide);
        _screenView.ShowingEvent.RemoveListener(Show);
    }

    public void Show()
    {
        if (_screenView != null && _screenView.VisibleState is not (VisibleStateType.Showing or VisibleStateType.Showed)) _screenView.Show();
        if (_selectionImage != null) _selectionImage.SetActive(true);
    }

    public void Hide()
    {
        if (_selectionImage != null) _selectionImage.SetActive(false);
    }
}

/// <summary>Switches the scene's main camera (the store and garage cameras stay editor data).</summary>
public class CamerasController : Component
{
    // Editor-set; not used by code.
    public Engine.Rendering.Camera? _storeCamera;
    public Engine.Rendering.Camera? _skateCamera;

    private Engine.Rendering.Camera? _mainCamera;

    protected override void OnCreated() => _mainCamera = Engine.Rendering.Camera.Main;

    public void SetEnabledMainCamera(bool active)
    {
        if (_mainCamera != null) _mainCamera.Enabled = active;
    }
}

/// <summary>Restarts or stops an effect object.</summary>
public class ParticlesSetActive : Component
{
    // Editor-set.
    public SceneObject? _particles;

    public void PlayParticles()
    {
        if (_particles == null) return;
        _particles.SetActive(true);
        _particles.SetActive(false);
        _particles.SetActive(true);
    }

    public void StopParticles()
    {
        if (_particles != null) _particles.SetActive(false);
    }

    protected override void OnDisabled() => StopParticles();
}

/// <summary>The menu's root marker; no behaviour.</summary>
public class MenuController : Component
{
}

/// <summary>Kept for the menu's wiring; switching backgrounds is the window controller's job.</summary>
public class BackgroundController : Component
{
    public SceneObject? _backgroundEquip;
    public SceneObject[] _backgroundDatas = Array.Empty<SceneObject>();
    public string _currentWindowName = "";

    public void UpdateBackground(string windowName)
    {
    }
}
