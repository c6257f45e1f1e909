using Ringout.Engine;

/// <summary>
/// The level selection screen's buttons: one per level of every medal (25, BRONZE 1 to DIAMND 5)
/// and one for the top rank (named "HunterMode"), all children of <see cref="medalsGroup"/> in
/// that order. Levels up to the furthest one reached can be chosen; a choice becomes the current
/// position at once, themes the arena, sets the number and strength of the bots, and is stored.
/// Wins at a lower level than the furthest do not advance the progress.
/// </summary>
public class LevelSelectManager : Component
{
    /// <summary>The name of the top rank's button.</summary>
    public const string TopRankButtonName = "HunterMode";

    /// <summary>The index of the top rank's button.</summary>
    public const int TopRankIndex = 25;

    /// <summary>The caption alpha of a level not reached yet.</summary>
    public const float LockedAlpha = 0.5f;

    public SceneObject? medalsGroup;

    private GameManager? _gameManager;
    private SoundManager? _soundManager;
    private List<UiButton>? _medalButtons;
    private int _lastIndex = -1;

    /// <summary>The buttons, in order; empty until the screen was first shown.</summary>
    public IReadOnlyList<UiButton> MedalButtons => _medalButtons ?? (IReadOnlyList<UiButton>)Array.Empty<UiButton>();

    /// <summary>The index of the selected button; −1 until the screen was first shown.</summary>
    public int LastIndex => _lastIndex;

    protected override void OnEnabled()
    {
        _gameManager = GameManager.Instance;
        _soundManager ??= SoundManager.Instance;
        if (_medalButtons == null) CollectButtons();
        SetMedalButtonUI();
    }

    private void CollectButtons()
    {
        _medalButtons = new List<UiButton>();
        if (medalsGroup == null) return;
        foreach (var child in medalsGroup.Transform.Children)
        {
            if (!child.Object.ActiveSelf) continue;
            var button = child.Object.GetComponent<UiButton>();
            if (button != null) _medalButtons.Add(button);
        }
    }

    /// <summary>Dims and locks the levels not reached yet and highlights the current one.</summary>
    public void SetMedalButtonUI()
    {
        var gm = _gameManager;
        if (gm == null || _medalButtons == null) return;
        _lastIndex = Math.Min(gm.playerMedalLevel + 5 * gm.playerMedalIndex - 1, TopRankIndex);
        for (int i = 0; i < _medalButtons.Count; i++)
        {
            var button = _medalButtons[i];
            bool reached = i <= gm.maxLevel - 1;
            var caption = button.Object.GetComponentInChildren<UiText>(includeInactive: true);
            if (caption != null) caption.Color = caption.Color.WithAlpha(reached ? 1f : LockedAlpha);
            button.Interactable = reached;
            // The screen opens on the level being played.
            button.PreferredFocus = i == _lastIndex;
            SetHighlight(i, i == _lastIndex);
        }
    }

    /// <summary>A level button was pressed: the control the UI reports as selected is the one.</summary>
    public void OnMedalPress()
    {
        _soundManager ??= SoundManager.Instance;
        _soundManager?.PlayNormalClickSound();
        var gm = _gameManager ?? GameManager.Instance;
        if (gm == null || _medalButtons == null) return;
        if (UiSystem.For(World).Selected is not UiButton pressed) return;

        int index = pressed.Object.Name == TopRankButtonName ? TopRankIndex : SiblingIndex(pressed.Transform);
        if (index == _lastIndex || index < 0 || index >= _medalButtons.Count) return;
        SetHighlight(_lastIndex, false);
        SetHighlight(index, true);
        _lastIndex = index;

        gm.ChooseLevel(index);
    }

    private static int SiblingIndex(Transform t)
    {
        var kids = t.Parent?.Children;
        if (kids == null) return -1;
        for (int i = 0; i < kids.Count; i++) if (kids[i] == t) return i;
        return -1;
    }

    private void SetHighlight(int index, bool on)
    {
        if (_medalButtons == null || (uint)index >= (uint)_medalButtons.Count) return;
        var highlight = FirstImage(_medalButtons[index].Object);
        if (highlight != null) highlight.Enabled = on;
    }

    /// <summary>The button's highlight: the first image on its object or below it.</summary>
    private static UiImage? FirstImage(SceneObject button)
    {
        var own = button.GetComponent<UiImage>();
        if (own != null) return own;
        return button.GetComponentInChildren<UiImage>(includeInactive: true);
    }
}
