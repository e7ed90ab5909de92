using Data.Items;
using Data.Skateboard;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;

/// <summary>One wearable variant on the skater model, switched off until its item is worn.</summary>
public class ItemSkin : Component
{
    public ItemSO? _itemSo;
    /// <summary>Pieces of the same variant on other bones, switched with it.</summary>
    public List<SceneObject> _parts = new();

    /// <summary>The item id this variant shows; null for a variant of no item (an empty charm place).</summary>
    public string? Key => _itemSo?.Id;

    public void EquipSkin() => Switch(true);

    public void RemoveSkin() => Switch(false);

    private void Switch(bool on)
    {
        SceneObject.SetActive(on);
        foreach (var part in _parts)
            if (part != null) part.SetActive(on);
    }
}

/// <summary>The variants of one slot and the one switched on.</summary>
public class EquipCell
{
    private ItemSkin?[] _skins = Array.Empty<ItemSkin?>();
    private ItemSkin? _selectedSkin;

    public ItemSkin? Selected => _selectedSkin;

    public void SetSkins(ItemSkin?[]? skins)
    {
        _skins = skins ?? Array.Empty<ItemSkin?>();
        _selectedSkin = _skins.FirstOrDefault(s => s != null);
        SetDefaultSkinActive();
        if (_selectedSkin != null) UpdateEquipment(_selectedSkin.Key);
    }

    public void SetDefaultSkinActive()
    {
        foreach (var skin in _skins)
            if (skin != null) skin.RemoveSkin();
        if (_selectedSkin != null) _selectedSkin.EquipSkin();
    }

    /// <summary>Switches to the first variant of the id; an id no variant carries keeps the one worn.</summary>
    public ItemSkin? UpdateEquipment(string? itemKey)
    {
        foreach (var skin in _skins)
        {
            if (skin == null || skin.Key != itemKey) continue;
            if (_selectedSkin != null && !ReferenceEquals(_selectedSkin, skin)) _selectedSkin.RemoveSkin();
            _selectedSkin = skin;
            skin.EquipSkin();
            break;
        }
        return _selectedSkin;
    }

    public void TryOnItem(string? itemKey)
    {
        if (!_skins.Any(s => s != null && s.Key == itemKey)) return;
        if (_selectedSkin != null) _selectedSkin.RemoveSkin();
        foreach (var skin in _skins)
        {
            if (skin == null || skin.Key != itemKey) continue;
            skin.EquipSkin();
            _selectedSkin = skin;
        }
    }
}

/// <summary>Puts the equipped outfit (or, in the store, the item tried on) on the skater model and hangs the charm.</summary>
public class SkaterEquipManager : Component
{
    public ItemSkin?[] _headSkins = Array.Empty<ItemSkin?>();
    public ItemSkin?[] _bodySkins = Array.Empty<ItemSkin?>();
    public ItemSkin?[] _legsSkins = Array.Empty<ItemSkin?>();
    public ItemSkin?[] _feetSkins = Array.Empty<ItemSkin?>();
    public ItemSkin?[] _charmSkins = Array.Empty<ItemSkin?>();
    public CharmPoint? _charmPoint;

    private readonly EquipCell[] _cells = { new(), new(), new(), new(), new() };
    private EquipData? _equipData;
    private bool _started;

    public EquipCell Cell(EquipData.SlotTypes slot) => _cells[(int)slot];

    protected override void OnFirstFrame() => Begin();

    /// <summary>Takes the profile and dresses the model; also run by hand when the model is built after the first frame.</summary>
    public void Begin()
    {
        if (_started) return;
        _started = true;
        _cells[0].SetSkins(_headSkins);
        _cells[1].SetSkins(_bodySkins);
        _cells[2].SetSkins(_legsSkins);
        _cells[3].SetSkins(_feetSkins);
        _cells[4].SetSkins(_charmSkins);
        _equipData = DataManager.Instance?.User?.EquipData;
        if (_equipData != null) _equipData.UpdateEvent += UpdateEquipment;
        UpdateEquipment();
    }

    public void UpdateEquipment()
    {
        if (!_started) Begin();
        var data = DataManager.Instance?.User?.EquipData;
        if (data == null) return;
        ItemSkin? charm = null;
        for (int i = 0; i < _cells.Length; i++) charm = _cells[i].UpdateEquipment(data.GetEquip((EquipData.SlotTypes)i));
        if (_charmPoint == null) return;
        // The empty charm variant carries no charm object: the point then hides.
        var charmObject = charm != null && charm.GetComponent<CharmObject>() != null ? charm.SceneObject : null;
        _charmPoint._currentCharm = charmObject;
        _charmPoint.AttachCharm(charmObject);
    }

    public void TryOnItem(string itemKey, EquipData.SlotTypes slot)
    {
        if (!_started) Begin();
        int index = (int)slot;
        if (index < 0 || index >= _cells.Length) return;
        _cells[index].TryOnItem(itemKey);
    }

    protected override void OnDestroyed()
    {
        if (_equipData != null) _equipData.UpdateEvent -= UpdateEquipment;
    }
}

/// <summary>The equipped board's model under the skater; its effects go to the skater's effects component.</summary>
public class SkateboardsEquipment : Component
{
    public SkateboardsConfig? _skateboardsConfig;
    public Transform? _skateboardsContainer;
    public SkaterFX? _skaterFX;
    /// <summary>Board effects kept when a model brings none of its own.</summary>
    public SkateboardFX? _fallbackFX;
    /// <summary>A menu copy of the skater: it never takes the racing player's effects.</summary>
    public bool _isMenuCopy;

    private SkateboardsData? _skateboardsData;

    public SceneObject? Current { get; private set; }

    protected override void OnFirstFrame()
    {
        _skateboardsData = DataManager.Instance?.User?.SkateboardsData;
        var player = LevelManager.Instance != null ? LevelManager.Instance.GetPlayer : null;
        if (_skaterFX == null && player != null && !_isMenuCopy) _skaterFX = player.FX;
        if (_skateboardsData == null) return;
        SetSkateboard(_skateboardsData.EquippedSkateboard ?? "");
        _skateboardsData.OnSkateboardEquipped += SetSkateboard;
    }

    public void SetSkateboard(string skateboardKey)
    {
        if (_skateboardsContainer == null) return;
        var config = _skateboardsConfig?.GetSkateboardConfig(skateboardKey);
        if (config == null)
        {
            Log.Warning($"SkateboardsEquipment: no board \"{skateboardKey}\"; the board stays as it is.");
            return;
        }
        foreach (var child in _skateboardsContainer.Children.ToArray()) Destroy(child.SceneObject);
        Current = ModelTemplates.Create(config, _skateboardsContainer);
        if (Current != null) Current.SetLayerRecursively(_skateboardsContainer.SceneObject.Layer);
        var fx = Current != null ? Current.GetComponentInChildren<SkateboardFX>() : null;
        if (_skaterFX != null) _skaterFX.SetSkateboardFX(fx ?? _fallbackFX);
    }

    protected override void OnDestroyed()
    {
        if (_skateboardsData != null) _skateboardsData.OnSkateboardEquipped -= SetSkateboard;
    }
}

/// <summary>Paints board meshes with the texture of the global upgrade rank.</summary>
public class SkateboardTextureChanger : Component
{
    public string _texturePropertyName = "_BaseMap";
    public bool _isSkateboardUI;
    public MeshRenderer?[] _renderers = Array.Empty<MeshRenderer?>();
    public List<string>? _skateTextures = new();
    public EventList OnSkateboardChanged = new();

    private UpgradesData? _upgradesData;

    protected override void OnCreated()
    {
        _upgradesData = DataManager.Instance?.Upgrades;
        if (_upgradesData != null) _upgradesData.OnRankIncreased += UpdateSkateboardTexture;
        SetSkateboardRank();
    }

    /// <summary>The texture index for a rank: rank mod 4, held at the last texture.</summary>
    public static int TextureIndex(int rank, int count) => rank < 0 || count <= 0 ? -1 : Math.Min(rank % 4, count - 1);

    public void SetSkateboardRank()
    {
        int rank = (_upgradesData ?? DataManager.Instance?.Upgrades)?.Rank ?? -1;
        int index = TextureIndex(rank, _skateTextures?.Count ?? 0);
        if (index < 0) return;
        string texture = _skateTextures![index];
        foreach (var renderer in _renderers)
            if (renderer != null) renderer.Texture = texture;
        OnSkateboardChanged.Invoke();
    }

    public void UpdateSkateboardTexture()
    {
        if (!_isSkateboardUI) SetSkateboardRank();
    }

    protected override void OnDestroyed()
    {
        if (_upgradesData != null) _upgradesData.OnRankIncreased -= UpdateSkateboardTexture;
    }
}
