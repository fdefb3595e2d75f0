using FlexRun.Engine;
using Game;

namespace FlexRun.Game;

/// <summary>
/// The skin list of the main menu: one entry per skin, built from <see cref="uiPrefab"/> under <see cref="uiRoot"/>
/// when the skin controller announces the list. Locked skins show their lock and cannot be pressed; the worn skin is
/// highlighted; pressing an unlocked entry selects it, and the skin controller applies and saves it at once.
/// Each locked entry also says how it is unlocked, from the unlock rules of <see cref="skinController"/>.
/// </summary>
public sealed class SkinUIController : Component, ISkinSelectionScreen
{
    public RectTransform? uiRoot;
    public Template? uiPrefab;
    public SkinUIItem? currentSelected;
    public SkinItem[] skins = [];
    public List<SkinUIItem> uiItems = new();
    public Action<int>? SelectionCallback;
    /// <summary>The unlock rules the locked entries explain (levels per unlock, the next skin to unlock).</summary>
    public SkinController? skinController;

    Action<int>? select;
    bool reportedUnlockable;

    /// <summary>Builds the entries for <paramref name="skins"/>; <paramref name="defaultSelection"/> is the worn one (highlighted by <see cref="Open"/>).</summary>
    public void Init(int defaultSelection, SkinItem[] skins, Action<int> selectionCallback)
    {
        ArgumentNullException.ThrowIfNull(skins);
        this.skins = skins;
        SelectionCallback = selectionCallback;
        foreach (var old in uiItems)
            if (old is { IsAlive: true }) old.Node.Destroy();
        uiItems = new List<SkinUIItem>(skins.Length);
        Log.Info("skins.Length" + skins.Length);
        if (uiPrefab == null || uiRoot == null)
        {
            Log.Error("SkinUIController: no entry template or no list to put the entries in; the skin list stays empty");
            return;
        }
        select ??= Select;
        for (int i = 0; i < skins.Length; i++)
        {
            var node = uiPrefab.Instantiate(uiRoot.Node);
            var entry = node.GetComponent<SkinUIItem>();
            if (entry == null)
            {
                Log.Error($"SkinUIController: the entry template \"{uiPrefab.Name}\" has no SkinUIItem; the skin list stays empty");
                node.Destroy();
                uiItems.Clear();
                return;
            }
            entry.Init(select, i, skins[i]);
            if (!skins[i].Unlocked) entry.SetUnlockHint(UnlockHint(i));
            uiItems.Add(entry);
        }
        currentSelected = (uint)defaultSelection < (uint)uiItems.Count ? uiItems[defaultSelection] : uiItems.Count > 0 ? uiItems[0] : null;
    }

    /// <summary>An entry's button: highlights it and tells the skin controller.</summary>
    public void Select(int index)
    {
        if ((uint)index >= (uint)uiItems.Count) return;
        currentSelected?.ToggleSelection(false);
        currentSelected = uiItems[index];
        currentSelected.ToggleSelection(true);
        SelectionCallback?.Invoke(index);
    }

    /// <summary>The control that opens the screen: highlights the worn entry.</summary>
    public void Open() => currentSelected?.ToggleSelection(true);

    /// <summary>Puts every entry that is not the worn one back to its resting look (after the screen was closed).</summary>
    public void ResetEntries()
    {
        foreach (var item in uiItems)
            if (item != currentSelected) item.Rest();
    }

    /// <summary>The start control's part of a press: from the fourth press on, the level starts here.</summary>
    public void SkinReward()
    {
        if (PreferenceKeys.GetInt(PreferenceKeys.SkinReward) < 4) return;
        GameProgressionManager.Instance?.ChangeGameState(GameProgressionManager.GameState.Gameplay);
    }

    /// <summary>Shows the icons the skins have now (they are replaced by rendered pictures once they are ready).</summary>
    public void RefreshIcons()
    {
        for (int i = 0; i < uiItems.Count && i < skins.Length; i++)
            if (uiItems[i].iconImage is { } image) image.Sprite = skins[i].icon;
    }

    /// <summary>
    /// How the locked skin at <paramref name="index"/> is won: skins unlock in list order, one for every so many
    /// completed levels (each then claimed with a reward break), so the count assumes every earlier one is claimed.
    /// </summary>
    public string UnlockHint(int index)
    {
        var rules = skinController;
        int r = Math.Max(1, rules?.skinUnlockRequirement ?? SkinCatalog.DefaultUnlockRequirement);
        int next = rules?.CurrenUnlockableIndex ?? 1;
        // a stored index past a locked skin (a list changed between versions): the first locked skin is the next one
        int firstLocked = 0;
        while (firstLocked < skins.Length && skins[firstLocked].Unlocked) firstLocked++;
        if (next > firstLocked)
        {
            if (!reportedUnlockable)
                Log.Warning($"{Preferences.FileName}: \"{PreferenceKeys.Unlockable}\" = {next} is past skin {firstLocked} of {SkinCatalog.FileName}, which is still locked; the list counts from that one");
            reportedUnlockable = true;
            next = firstLocked;
        }
        int level = LevelManager.Instance?.currentLevel ?? 1;
        // completing level L earns an unlock when L is a multiple of r (or one is already waiting)
        int first = PreferenceKeys.GetFlag(PreferenceKeys.IsOk) ? 1 : (int)(((r - (long)level % r) % r + r) % r) + 1;
        long levels = first + (long)r * (index - next);
        return levels == 1 ? "Win 1 more level" : $"Win {levels} more levels";
    }
}

/// <summary>One entry of the skin list: its button, icon, lock and highlight.</summary>
public sealed class SkinUIItem : Component
{
    public const float SelectedOutline = 12f, RestingOutline = 8f;

    public Button? button;
    public Image? iconImage;
    public SceneNode? lockUI;
    public RoundedImage? holderBG;
    public UIScaleAnimation? scaleAnimation;
    /// <summary>[0] the background when selected, [1] when not.</summary>
    public Color[] selectionBGColors = [Color.White, Color.White];
    /// <summary>[0] the outline when selected, [1] when not.</summary>
    public Color[] selectionOutlineColors = [Color.Black, Color.Black];
    /// <summary>The skin's name.</summary>
    public TextLabel? nameText;
    /// <summary>How a locked skin is unlocked (on the lock).</summary>
    public TextLabel? unlockText;
    /// <summary>Shown on the worn entry.</summary>
    public SceneNode? wornBadge;

    public int Index { get; private set; } = -1;
    public SkinItem? Skin { get; private set; }
    public bool Selected { get; private set; }

    /// <summary>Binds the entry to the skin at <paramref name="index"/>: its icon and name, and locked or not as the skin is now.</summary>
    public void Init(Action<int> clickAction, int index, SkinItem skin)
    {
        ArgumentNullException.ThrowIfNull(clickAction);
        ArgumentNullException.ThrowIfNull(skin);
        Index = index;
        Skin = skin;
        bool unlocked = skin.Unlocked;
        if (button != null)
        {
            button.OnClick.AddListener(() => clickAction(index));
            button.Interactable = unlocked;
        }
        lockUI?.SetActive(!unlocked);
        if (iconImage != null) iconImage.Sprite = skin.icon;
        if (nameText != null) nameText.Text = skin.Title;
        Paint(false);
    }

    public void SetUnlockHint(string text)
    {
        if (unlockText != null) unlockText.Text = text;
    }

    /// <summary>Plays the highlight in (selected) or out, with the outline and colours of the state.</summary>
    public void ToggleSelection(bool state)
    {
        scaleAnimation?.Animate(state);
        Paint(state);
    }

    /// <summary>Back to the unselected look at once, without a play.</summary>
    public void Rest()
    {
        scaleAnimation?.Stop();
        Paint(false);
    }

    void Paint(bool state)
    {
        Selected = state;
        int k = state ? 0 : 1;
        if (holderBG != null)
        {
            holderBG.OutlineWidth = state ? SelectedOutline : RestingOutline;
            if (k < selectionBGColors.Length) holderBG.Color = selectionBGColors[k];
            if (k < selectionOutlineColors.Length) holderBG.OutlineColor = selectionOutlineColors[k];
        }
        wornBadge?.SetActive(state);
    }
}
