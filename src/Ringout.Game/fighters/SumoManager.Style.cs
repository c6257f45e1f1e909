using Ringout.Engine;

// The fighter's clothing and colours: putting items on, drawing a bot's random look, and
// recolouring what is worn when the shop changes a colour.
public partial class SumoManager
{
    public const int DefaultChestItemId = 1000;
    public const int DefaultGlovesItemId = 2000;
    public const int DefaultMaskItemId = 3000;
    public const int DefaultPantsItemId = 4000;

    /// <summary>Material slots every clothing renderer has: primary, secondary, skin, as loaded.</summary>
    public const int SlotCount = 4;

    public ItemInfo? _currentPants, _currentGloves, _currentChest, _currentMask;

    /// <summary>The renderers of the clothing; both gloves renderers show the gloves item.</summary>
    public MeshRenderer? chestMeshRenderer, glovesLeftMeshRenderer, glovesRightMeshRenderer, maskMeshRenderer, pantsMeshRenderer;

    /// <summary>
    /// The bare body under the clothing (torso, arms, legs); their skin slot (2) takes the skin
    /// colour the chest is given, so the body shows one skin wherever no item covers it.
    /// </summary>
    public MeshRenderer[] bareSkinRenderers = Array.Empty<MeshRenderer>();

    /// <summary>The catalogue by body part, shared by all fighters of a world (kept once per world, for its life).</summary>
    private sealed class CatalogueState
    {
        public readonly Dictionary<int, ItemInfo> pants = new(), gloves = new(), chest = new(), mask = new();
    }

    /// <summary>The catalogue by body part, shared by all fighters; the player's fighter copies them from the controller.</summary>
    public static Dictionary<int, ItemInfo> _pantsItems => World.RunningState<CatalogueState>().pants;
    public static Dictionary<int, ItemInfo> _glovesItems => World.RunningState<CatalogueState>().gloves;
    public static Dictionary<int, ItemInfo> _chestItems => World.RunningState<CatalogueState>().chest;
    public static Dictionary<int, ItemInfo> _maskItems => World.RunningState<CatalogueState>().mask;

    public string[] _primaryColors = StylePalettes.Copy(StylePalettes.Primary);
    public string[] _secondaryColors = StylePalettes.Copy(StylePalettes.Secondary);
    public string[] _skinColors = StylePalettes.Copy(StylePalettes.Skin);

    private GameManager? _gameManager;

    /// <summary>The skin colour the last chest was given (the bare body follows it).</summary>
    private string _drawnSkin = StylePalettes.DefaultSkin;

    /// <summary>True once the fighter has been dressed (the player's fighter waits for the catalogue).</summary>
    public bool IsDressed { get; private set; }

    /// <summary>A body that only shows items for the shop's pictures: it is dressed by its owner, never at creation.</summary>
    internal bool studioBody;

    /// <summary>Reads the catalogue and colours from this controller from now on.</summary>
    internal void UseController(GameManager? gm) => _gameManager = gm;

    private void DressAtCreation()
    {
        if (studioBody) return;
        if (isEnemy)
        {
            GetRandomStyle();
            IsDressed = true;
            return;
        }
        // The player's fighter is made with the scene, before the controller has read the
        // catalogue and the saved style; it is dressed as soon as they are there.
        if (_gameManager != null && _gameManager.IsCatalogueLoaded) DressPlayer();
    }

    /// <summary>Dresses the player's fighter in the saved style (the controller calls it once the style is loaded).</summary>
    public void DressPlayer()
    {
        _gameManager ??= GameManager.Instance;
        if (_gameManager != null)
        {
            CopyMaps(_gameManager.Pants, _pantsItems);
            CopyMaps(_gameManager.Gloves, _glovesItems);
            CopyMaps(_gameManager.Chests, _chestItems);
            CopyMaps(_gameManager.Masks, _maskItems);
        }
        GetPlayerStyle();
        IsDressed = true;
    }

    private static void CopyMaps(IReadOnlyDictionary<int, ItemInfo> from, Dictionary<int, ItemInfo> to)
    {
        to.Clear();
        foreach (var pair in from) to.Add(pair.Key, pair.Value);
    }

    // ------------------------------------------------------------------ whole looks

    /// <summary>Puts on the controller's chosen items in the chosen colours.</summary>
    public void GetPlayerStyle()
    {
        var gm = _gameManager;
        if (gm == null) return;
        SetCustomChest(gm.selectedChest, false, false);
        SetCustomGloves(gm.selectedGloves, false, false);
        SetCustomMask(gm.selectedMask, false, false);
        SetCustomPants(gm.selectedPants, false, false);
    }

    /// <summary>
    /// A bot's look: a chest, gloves, a mask and pants drawn uniformly from the catalogue, each
    /// with its own three colours. The boss keeps the look of its template.
    /// </summary>
    public void GetRandomStyle()
    {
        var movement = _thisplayerMovement ?? GetComponent<PlayerMovement>();
        if (movement != null && movement.myName == "Vavur") return;
        int chest = RandomKey(ChestMap);
        int gloves = RandomKey(GlovesMap);
        int mask = RandomKey(MaskMap);
        int pants = RandomKey(PantsMap);
        SetCustomChest(chest, false, true);
        SetCustomGloves(gloves, false, true);
        SetCustomMask(mask, false, true);
        SetCustomPants(pants, false, true);
    }

    /// <summary>A uniformly drawn key of the map (its position in the key order); the default id when it is empty.</summary>
    private int RandomKey(IReadOnlyDictionary<int, ItemInfo> map)
    {
        if (map.Count == 0) return -1;
        int at = World.Random.Range(0, map.Count);
        foreach (var key in map.Keys)
        {
            if (at == 0) return key;
            at--;
        }
        return -1;
    }

    private IReadOnlyDictionary<int, ItemInfo> ChestMap => _gameManager != null ? _gameManager.Chests : _chestItems;
    private IReadOnlyDictionary<int, ItemInfo> GlovesMap => _gameManager != null ? _gameManager.Gloves : _glovesItems;
    private IReadOnlyDictionary<int, ItemInfo> MaskMap => _gameManager != null ? _gameManager.Masks : _maskItems;
    private IReadOnlyDictionary<int, ItemInfo> PantsMap => _gameManager != null ? _gameManager.Pants : _pantsItems;

    // ------------------------------------------------------------------ one item

    public void SetCustomChest(int itemId, bool save, bool random)
    {
        var item = Pick(ChestMap, ref itemId, DefaultChestItemId, BodyPart.Chest);
        if (item == null) return;
        _currentChest = item;
        PutOn(chestMeshRenderer, item, random, isChest: true, mesh: true);
        TintBareSkin(_drawnSkin);
        Saved(save);
    }

    /// <summary>
    /// Gloves go on both hands: the same four materials left and right. Each gloves item has its
    /// own shape, so its mesh goes on both renderers too.
    /// </summary>
    public void SetCustomGloves(int itemId, bool save, bool random)
    {
        var item = Pick(GlovesMap, ref itemId, DefaultGlovesItemId, BodyPart.Gloves);
        if (item == null) return;
        _currentGloves = item;
        var slots = GetMaterials(item, random, false);
        var mesh = LoadMesh(item);
        if (glovesLeftMeshRenderer != null)
        {
            if (mesh != null) glovesLeftMeshRenderer.Mesh = mesh;
            glovesLeftMeshRenderer.SetMaterials(slots);
        }
        if (glovesRightMeshRenderer != null)
        {
            if (mesh != null) glovesRightMeshRenderer.Mesh = mesh;
            glovesRightMeshRenderer.SetMaterials((Material?[])slots.Clone());
        }
        Saved(save);
    }

    public void SetCustomMask(int itemId, bool save, bool random)
    {
        var item = Pick(MaskMap, ref itemId, DefaultMaskItemId, BodyPart.Mask);
        if (item == null) return;
        _currentMask = item;
        PutOn(maskMeshRenderer, item, random, isChest: false, mesh: true);
        Saved(save);
    }

    public void SetCustomPants(int itemId, bool save, bool random)
    {
        var item = Pick(PantsMap, ref itemId, DefaultPantsItemId, BodyPart.Pants);
        if (item == null) return;
        _currentPants = item;
        PutOn(pantsMeshRenderer, item, random, isChest: false, mesh: true);
        Saved(save);
    }

    /// <summary>
    /// The record to wear: the one with <paramref name="itemId"/>, else the part's default (and
    /// the controller's choice for that part becomes the default). Null when the catalogue has
    /// neither: the fighter then keeps what it wears on that part.
    /// </summary>
    private ItemInfo? Pick(IReadOnlyDictionary<int, ItemInfo> map, ref int itemId, int defaultId, BodyPart part)
    {
        if (!map.ContainsKey(itemId))
        {
            if (_gameManager != null) _gameManager.SetSelected(part, defaultId);
            itemId = defaultId;
        }
        return map.TryGetValue(itemId, out var item) ? item : null;
    }

    private void PutOn(MeshRenderer? renderer, ItemInfo item, bool random, bool isChest, bool mesh)
    {
        var slots = GetMaterials(item, random, isChest);
        if (renderer == null) return;
        if (mesh)
        {
            var m = LoadMesh(item);
            if (m != null) renderer.Mesh = m;
        }
        renderer.SetMaterials(slots);
    }

    private Mesh? LoadMesh(ItemInfo item) => string.IsNullOrEmpty(item.Mesh) ? null : World.Resources.TryLoad<Mesh>(item.Mesh);

    private void Saved(bool save)
    {
        if (_gameManager != null && save) _gameManager.SaveStyle();
    }

    // ------------------------------------------------------------------ materials

    /// <summary>
    /// The four material slots of an item: a fresh copy of each named material, slot 0 tinted
    /// primary, 1 secondary, 2 skin (left empty on the chest while the skin is the default),
    /// 3 as loaded. The colours are the controller's, or drawn from the palettes when
    /// <paramref name="random"/>.
    /// </summary>
    public Material?[] GetMaterials(ItemInfo item, bool random, bool isChest)
    {
        string primary, secondary, skin;
        if (random)
        {
            primary = _primaryColors[World.Random.Range(0, _primaryColors.Length)];
            secondary = _secondaryColors[World.Random.Range(0, _secondaryColors.Length)];
            skin = _skinColors[World.Random.Range(0, _skinColors.Length)];
        }
        else
        {
            primary = _gameManager?.selectedPrimaryColor ?? _primaryColors[0];
            secondary = _gameManager?.selectedSecondaryColor ?? _secondaryColors[0];
            skin = _gameManager?.selectedSkinColor ?? _skinColors[0];
        }
        if (isChest) _drawnSkin = skin;

        var slots = new Material?[SlotCount];
        var paths = item.Materials;
        for (int i = 0; i < paths.Length && i < SlotCount; i++)
        {
            if (string.IsNullOrEmpty(paths[i])) continue;
            if (i == 2 && isChest && skin == StylePalettes.DefaultSkin) continue;
            var m = LoadMaterial(paths[i]);
            if (m == null) continue;
            if (i == 0) m.Color = Parse(primary);
            else if (i == 1) m.Color = Parse(secondary);
            else if (i == 2) m.Color = Parse(skin);
            slots[i] = m;
        }
        return slots;
    }

    /// <summary>A new copy of the material at <paramref name="path"/>; null when there is none.</summary>
    private Material? LoadMaterial(string path) => World.Resources.TryLoad<Material>(path)?.Clone();

    /// <summary>
    /// Recolours one layer of everything worn: <paramref name="currentColorTabIndex"/> 0 primary,
    /// 1 secondary, 2 skin. Saves the style when asked.
    /// </summary>
    public void SetCustomColor(string colorHex, int currentColorTabIndex, bool save)
    {
        var color = Parse(colorHex);
        bool isDefaultSkin = currentColorTabIndex == 2 && colorHex == _skinColors[0];
        Log.Info("isDefaultSkin " + (isDefaultSkin ? "True" : "False"));
        if (chestMeshRenderer != null && _currentChest != null)
            SetMaterialColor(chestMeshRenderer, currentColorTabIndex, _currentChest.Materials, color, isDefaultSkin);
        if (_currentGloves != null)
        {
            if (glovesLeftMeshRenderer != null) SetMaterialColor(glovesLeftMeshRenderer, currentColorTabIndex, _currentGloves.Materials, color, false);
            if (glovesRightMeshRenderer != null) SetMaterialColor(glovesRightMeshRenderer, currentColorTabIndex, _currentGloves.Materials, color, false);
        }
        if (maskMeshRenderer != null && _currentMask != null)
            SetMaterialColor(maskMeshRenderer, currentColorTabIndex, _currentMask.Materials, color, false);
        if (pantsMeshRenderer != null && _currentPants != null)
            SetMaterialColor(pantsMeshRenderer, currentColorTabIndex, _currentPants.Materials, color, false);
        if (currentColorTabIndex == 2)
        {
            _drawnSkin = colorHex;
            TintBareSkin(colorHex);
        }
        Saved(save);
    }

    /// <summary>
    /// One layer of one renderer takes <paramref name="color"/>; the other slots keep their
    /// materials. The chest's skin layer is left empty for the default skin and loaded afresh for
    /// any other; a chest slot whose material is plain white (other than the last) is left empty
    /// unless the default skin is chosen. Slots beyond the item's paths end empty.
    /// </summary>
    public void SetMaterialColor(MeshRenderer skinMesh, int colorLayerIndex, string[] materialPaths, Color color, bool isDefaultSkin)
    {
        var current = skinMesh.Materials;
        bool isChest = skinMesh == chestMeshRenderer;
        var slots = new Material?[SlotCount];
        for (int i = 0; i < materialPaths.Length && i < SlotCount; i++)
        {
            if (string.IsNullOrEmpty(materialPaths[i])) continue;
            var m = i < current.Length ? current[i] : null;
            if (i == colorLayerIndex)
            {
                if (!isChest)
                {
                    if (m != null) m.Color = color;
                    slots[i] = m;
                }
                else if (!isDefaultSkin)
                {
                    var fresh = LoadMaterial(materialPaths[i]);
                    if (fresh != null) fresh.Color = color;
                    slots[i] = fresh;
                }
                continue;
            }
            if (m == null) continue;
            if (isChest && m.Color == Color.White && !isDefaultSkin && i != materialPaths.Length - 1) continue;
            slots[i] = m;
        }
        skinMesh.SetMaterials(slots);
    }

    /// <summary>The bare body's skin slot takes the colour.</summary>
    private void TintBareSkin(string colorHex)
    {
        var color = Parse(colorHex);
        for (int i = 0; i < bareSkinRenderers.Length; i++)
        {
            var m = bareSkinRenderers[i].MaterialAt(2);
            if (m != null) m.Color = color;
        }
    }

    /// <summary>An HTML colour, opaque; a colour that cannot be read shows as the default skin's tone rather than nothing.</summary>
    private static Color Parse(string? html) =>
        html != null && Color.TryParseHtml(html, out var c) ? c with { A = 1f } : Color.ParseHtml(StylePalettes.DefaultSkin);
}
