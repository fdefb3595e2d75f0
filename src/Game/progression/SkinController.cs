using FlexRun.Engine;
using Game;

namespace FlexRun.Game;

/// <summary>What the skin controller needs of the skin list screen: filled once per level with the skins.</summary>
public interface ISkinSelectionScreen
{
    void Init(int defaultSelection, SkinItem[] skins, Action<int> selectionCallback);
}

/// <summary>
/// Dresses the player in the selected skin when the level is announced (colours on the material slots of the male
/// or female model, that model the only one shown) and tracks the unlocks: every <see cref="skinUnlockRequirement"/>
/// completed levels the next skin of the list can be claimed through a rewarded ad. The worn skin, the next skin to
/// unlock and the owned skins live in the preferences.
/// </summary>
public sealed class SkinController : Component
{
    public int skinUnlockRequirement = SkinCatalog.DefaultUnlockRequirement;
    /// <summary>The renderer the colours went to; set by <see cref="ApplySkin"/>.</summary>
    public Renderer? playerRend;
    /// <summary>The skin list screen, when the scene has one.</summary>
    public ISkinSelectionScreen? uiController;
    /// <summary>The male and the female model, indexed by <see cref="SkinGender"/>.</summary>
    public SceneNode?[] genders = [];
    /// <summary>
    /// The ragdoll bodies that stand in for the models when the player falls, indexed by gender: they wear the same
    /// colours, so a fall does not change the runner's clothes.
    /// </summary>
    public SceneNode?[] ragdollGenders = [];
    public SkinItem[] skins = [];
    public SkinApplicationData[] maleSkinApplicationData = [];
    public SkinApplicationData[] femaleSkinApplicationData = [];
    /// <summary>The slot map in use; set by <see cref="ApplySkin"/>.</summary>
    public SkinApplicationData[] skinApplicationData = [];
    public GameEvent? skinAppliedEvent;
    public GameEvent? skinUnlockProgressUpdateEvent;
    /// <summary>The button that claims an earned skin (calls <see cref="Unlock_Skin"/>).</summary>
    public SceneNode? skinUnlockBtn;
    public UIManager? uim;

    GameProgressionManager? subscribedTo;
    GameProgressionManager.GameStateChange? onStateChanged;
    Action? unlockReward;
    Action<int>? selectSkin;
    bool reportedBadIndex;

    /// <summary>Index of the skin worn ("index-skinSelection").</summary>
    public int SelectionIndex
    {
        get => PreferenceKeys.GetInt(PreferenceKeys.SkinSelection);
        set => PreferenceKeys.SetInt(PreferenceKeys.SkinSelection, value);
    }

    /// <summary>Index of the next skin to unlock ("index-unlockable"); the length of the list once all are owned.</summary>
    public int CurrenUnlockableIndex
    {
        get => PreferenceKeys.GetInt(PreferenceKeys.Unlockable);
        set => PreferenceKeys.SetInt(PreferenceKeys.Unlockable, value);
    }

    protected override void OnEnable()
    {
        subscribedTo = GameProgressionManager.Instance;
        if (subscribedTo == null) return;
        onStateChanged ??= OnGameStateChanged;
        subscribedTo.OnGameStateChange += onStateChanged;
    }

    protected override void OnDisable()
    {
        if (subscribedTo != null && onStateChanged != null) subscribedTo.OnGameStateChange -= onStateChanged;
        subscribedTo = null;
    }

    /// <summary>Listener of <c>LevelLayoutLoaded</c>: wears the selected skin and fills the skin list screen.</summary>
    public void OnLevelLayoutLoaded(object[] data)
    {
        if (skins == null || skins.Length == 0)
        {
            Log.Error("No skin found");
            return;
        }
        int index = WornIndex();
        ApplySkin(skins[index]);
        uiController?.Init(index, skins, selectSkin ??= SelectSkin);
    }

    /// <summary>The stored selection, or skin 0 when it is not a skin of the list (a list shortened between versions).</summary>
    int WornIndex()
    {
        int index = SelectionIndex;
        if ((uint)index < (uint)skins.Length) return index;
        if (!reportedBadIndex)
            Log.Warning($"{Preferences.FileName}: \"{PreferenceKeys.SkinSelection}\": the stored skin {index} is not in the list of {skins.Length} of {SkinCatalog.FileName}; wearing skin 0");
        reportedBadIndex = true;
        return 0;
    }

    /// <summary>Saves the pick and wears it.</summary>
    public void SelectSkin(int index)
    {
        if ((uint)index >= (uint)skins.Length)
        {
            Log.Error($"SkinController: skin {index} is not in the list of {skins.Length}");
            return;
        }
        SelectionIndex = index;
        ApplySkin(skins[index]);
    }

    /// <summary>
    /// Dresses the skin's model in its outfit and colours (the skin part in the player's own tone), shows it alone and
    /// announces the skin on <c>SkinApplied</c>.
    /// </summary>
    public void ApplySkin(SkinItem skin)
    {
        ArgumentNullException.ThrowIfNull(skin);
        int g = (int)skin.gender;
        var model = (uint)g < (uint)genders.Length ? genders[g] : null;
        playerRend = model?.GetComponentInChildren<Renderer>(includeInactive: true);
        skinApplicationData = skin.gender == SkinGender.Female ? femaleSkinApplicationData : maleSkinApplicationData;
        if (playerRend != null) Dress(playerRend, skin);
        if (Ragdoll(g) is { } ragdoll) Dress(ragdoll, skin);

        foreach (var node in genders) node?.SetActive(false);
        model?.SetActive(true);
        skinAppliedEvent.Raise(skin);
    }

    /// <summary>Puts the tone the player chose on the worn model and its ragdoll (the skin and the strength stay).</summary>
    public void ApplyTone()
    {
        int worn = skins.Length > 0 ? (int)skins[WornIndex()].gender : 0;
        foreach (var r in new[] { playerRend, Ragdoll(worn) })
            if (r != null) Colour(r, SkinPart.Skin, SkinTones.Current);
    }

    Renderer? Ragdoll(int gender) =>
        (uint)gender < (uint)ragdollGenders.Length ? ragdollGenders[gender]?.GetComponentInChildren<Renderer>(includeInactive: true) : null;

    void Dress(Renderer renderer, SkinItem skin)
    {
        renderer.Node.GetComponent<CharacterOutfit>()?.Wear(skin.outfit);
        foreach (var entry in skinApplicationData)
            Colour(renderer, entry.skinPart, entry.skinPart == SkinPart.Skin ? SkinTones.Current : skin.GetSkinPart(entry.skinPart).color);
    }

    void Colour(Renderer renderer, SkinPart part, Color color)
    {
        foreach (var entry in skinApplicationData)
        {
            if (entry.skinPart != part) continue;
            if ((uint)entry.materialIndex >= (uint)renderer.MaterialCount)
            {
                Log.Error($"SkinController: {entry.skinPart} uses material slot {entry.materialIndex}, but \"{renderer.Node.Name}\" has {renderer.MaterialCount}");
                continue;
            }
            renderer.Materials[entry.materialIndex].SetColor(Material.BaseColorProperty, color);
        }
    }

    /// <summary>Subscriber of the game state: on a completed level, publishes the progress towards the next skin.</summary>
    public void OnGameStateChanged(GameProgressionManager.GameState state)
    {
        if (skins == null || skins.Length == 0)
        {
            Log.Error("No skin found");
            return;
        }
        if (state != GameProgressionManager.GameState.LevelComplete) return;

        int next = CurrenUnlockableIndex;
        if (next < skins.Length)
        {
            int level = LevelManager.Instance?.currentLevel ?? 1;
            int r = Math.Max(1, skinUnlockRequirement);
            float progress;
            int step = (int)(((long)level % r + r) % r);
            if (step != 0 && !PreferenceKeys.GetFlag(PreferenceKeys.IsOk)) progress = step / (float)r;
            else
            {
                PreferenceKeys.SetInt(PreferenceKeys.IsOk, 1);
                skinUnlockBtn?.SetActive(true);
                progress = 1f;
            }
            skinUnlockProgressUpdateEvent.Raise(progress, skins[next], false);
        }
        else skinUnlockProgressUpdateEvent.Raise(0f, (SkinItem?)null, true);
    }

    /// <summary>
    /// The skin unlock button: a rewarded ad; when it is granted the next skin is owned and worn from the next level
    /// on, and the level moves on (the unlock is kept even when the scene was left meanwhile).
    /// </summary>
    public void Unlock_Skin() => HwAds.Instance.ShowReward(unlockReward ??= UnlockReward, AdPlacement.SkinUnlock);

    void UnlockReward()
    {
        int next = CurrenUnlockableIndex;
        if (next >= skins.Length) return;
        PreferenceKeys.SetInt(PreferenceKeys.IsOk, 0);
        skins[next].Unlocked = true;
        CurrenUnlockableIndex = next + 1;
        SelectionIndex = CurrenUnlockableIndex - 1;
        if (uim is { IsAlive: true }) uim.NextBtn(true);
    }
}
