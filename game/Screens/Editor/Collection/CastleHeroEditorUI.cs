/*
 * Runs the hero page, where the same place buttons, details and card grid serve either heroes or
 * spells. Input handlers change a few shared fields (which tab is active, what is selected,
 * whether a place is being chosen, whether hero details are shown) and then call Refresh, which
 * redraws everything from those fields and the saved progress. Changes to the castle, loadout and
 * upgrades go through services, and the page reads the outcome back from progress. WireButtons
 * connects the buttons, while InitUI prepares the page once loading is complete. Cards are created
 * on demand, kept in dictionaries and hidden rather than destroyed.
 */
using Bastionfray.Game.Core.RemoteConfig;
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Haptics;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Options;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;
using Bastionfray.Game.Meta.Progression.Collection;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Tutorial;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Editor.Collection;

/// <summary>
/// The hero page: the castle's hero places, the collection of heroes (or spells) with the details of
/// the selected one, its upgrade and its place in the castle (or the spell loadout).
/// </summary>
public sealed class CastleHeroEditorUI : Behaviour
{
    [Needs] readonly WorldState<RemoteConfigValues> _remoteConfig = default;
    [Needs] readonly ServiceRef<Wallet> _wallet = default;
    [Needs] readonly ServiceRef<LoadingManager> _loadingManager = default;
    [Needs] readonly ServiceRef<ProgressManager> _progressManager = default;
    [Needs] readonly ServiceRef<CollectionUpgrades> _upgrades = default;
    [Needs] readonly ServiceRef<CastleHeroAssignmentService> _roster = default;
    [Needs] readonly ServiceRef<SpellLoadout> _loadout = default;
    [Needs] readonly ServiceRef<CollectionUnlocks> _unlocks = default;
    [Needs] readonly WorldState<HapticFeedbackManager> _haptics = default;
    [Needs] readonly ServiceRef<IGameOptions> _gameOptions = default;

    [Needs] readonly ServiceRef<TutorialManager> _tutorialManager = default;

    [Needs] readonly ServiceRef<AudioManager> _audioManager = default;
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;
    [Needs] readonly ServiceRef<CastleEditor> _castleEditor = default;
    [Needs] readonly ServiceRef<HeroPreviewStage> _heroPreviewStage = default;
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;

    public const int MAX_HEROS = CastleHeroAssignmentService.MaxHeroes;

    public Button? HeroTab, SpellTab, UpgradeButton, EquipButton, UnequipButton;
    public Label? HeroName, HeroLevel, HeroBarText, HeroDescription, InstructionText;
    /// <summary>The card bar of the details: own cards, and own plus wild cards behind it.</summary>
    public Slider? HeroBarImage, HeroBarWildcardImage;
    public SceneObject? HeroSelectObject, spellTabLock, heroUnlockHint;
    /// <summary>Says what unlocks a locked hero: the premium pack or the arena whose track holds it.</summary>
    public Label? heroUnlockHintText;
    public InfoHeroStat[] HeroStats = [];
    public bool HeroPreviewEnabled = true;
    public RawImage? heroPreviewImage;
    public Button[] CastleHeroSlots = [];
    public RectTransform? HeroCollectionParent;
    public ScrollRect? scrollRect;
    /// <summary>Builds a card for the grid.</summary>
    [NoClone] public Func<Transform, Button>? CardFactory;
    [NoClone] public Func<Transform, SpellLoadoutUIElement>? SpellCardFactory;

    /// <summary>
    /// Keyed by hero type value, or by spell value plus 1000 when spells share these plain cards.
    /// </summary>
    [NoClone] readonly Dictionary<int, Button> _cards = [];
    [NoClone] readonly Dictionary<SpellId, SpellLoadoutUIElement> _spellCards = [];
    HeroType _selectedheroType = HeroType.Cannoneer;
    SpellId _selectedSpellId = SpellId.None;
    bool _isHeroViewActive = true;
    /// <summary>
    /// While true, the next tap on a usable place puts the selected hero or spell there instead of
    /// selecting what the place holds.
    /// </summary>
    bool _isEquipping;
    // False on the collection overview: no hero's details are shown.
    bool _heroShown = true;

    public HeroType SelectedHeroType => _selectedheroType;
    public bool IsHeroShown => _heroShown;
    public bool IsHeroViewActive => _isHeroViewActive;
    public SpellId SelectedSpell => _selectedSpellId;

    ProgressManager? Progress => _progressManager.Value;
    BalancingDataHandler Balancing => _balancingDataHandler.Required;

    HeroMenuResponsiveLayout? Layout => GetComponent<HeroMenuResponsiveLayout>();

    CollectionUpgrades? Upgrades => _upgrades.Value;

    /// <summary>
    /// Level 0 means not owned, and is also the answer while the upgrade service is missing.
    /// </summary>
    int SpellLevel(SpellId spell) => Upgrades?.SpellLevel(spell) ?? 0;

    int SpellMaxLevel => Upgrades?.SpellMaxLevel ?? 1;

    bool CanPay(int cards, RessourceInfo cost) => Upgrades?.CanPay(cards, cost) == true;

    bool IsHeroEquipped(HeroType hero) => _roster.Value?.IsHeroEquipped(hero) == true;

    /// <summary>
    /// Missing progress counts as locked, but a missing tutorial does not hold the tab back.
    /// </summary>
    bool SpellTabUnlocked => Progress?.IsSpellFeatureUnlocked() == true && (_tutorialManager.Value?.IsSpellUnlocked ?? true);

    protected override void OnEnable()
    {
        // Resource and indicator changes redraw the page while it is enabled. OnDisable removes
        // the same handlers, so a hidden page does no drawing for them.
        OWKEventManager.StartListening(EventName.UpdateRessources, Refresh);
        OWKEventManager.StartListening(EventName.UpdateIndicator, Refresh);
        if (LocaHelper.Store is { } store) store.CurrentLanguageChanged += RefreshSpellCardTexts;
        // Before loading is complete the page stays as it is, and InitUI has to be called later.
        // The -1 asks for no particular hero.
        if (_loadingManager.Value?.IsLoadingComplete == true) InitUI(-1);
    }

    protected override void OnDisable()
    {
        OWKEventManager.StopListening(EventName.UpdateRessources, Refresh);
        OWKEventManager.StopListening(EventName.UpdateIndicator, Refresh);
        if (LocaHelper.Store is { } store) store.CurrentLanguageChanged -= RefreshSpellCardTexts;
        // A place choice left open does not survive hiding the page, so a tap after reopening
        // cannot assign by surprise.
        _isEquipping = false;
        ReleasePreview();
    }

    /// <summary>
    /// A value of 0 or more selects that hero. A negative one selects the first hero in the castle,
    /// or keeps the last selection when the castle has none.
    /// </summary>
    public void InitUI(int heroType)
    {
        if (Progress is not { } progress || !Balancing.IsLoaded) return;
        // The hero unlock check runs only when no hero holds a place, while the spell check runs
        // on each call. Both come before the drawing, so that new unlocks show at once.
        if (progress.GetHeroSlotData() is not { Count: > 0 }) _unlocks.Value?.CheckHeroes();
        _unlocks.Value?.CheckSpells();
        // The spell tab may have been left active; without its unlock the page falls back to
        // heroes.
        if (!SpellTabUnlocked) _isHeroViewActive = true;
        // Clears the old spell selection, place choice and preview first. The hero details are
        // switched on again below, after the hero has been chosen.
        ShowCollectionOverview();
        if (heroType >= 0) _selectedheroType = (HeroType)heroType;
        else if (progress.GetHeroSlotData().FirstOrDefault() is { } first) _selectedheroType = first.HeroType;
        _heroShown = true;
        Refresh();
        Layout?.ShowPresentation(true, true);
        ResetScroll();
    }

    /// <summary>Nothing selected and the details folded away: the whole page for the collection.</summary>
    public void ShowCollectionOverview()
    {
        // The selection is cleared before Refresh, because Refresh hides the details object
        // according to these fields.
        _isEquipping = false;
        _heroShown = false;
        _selectedSpellId = SpellId.None;
        ReleasePreview();
        Refresh();
        Layout?.ShowPresentation(false, false);
    }

    /// <summary>The hero in castle place <paramref name="index"/> on the hero tab, if any.</summary>
    public HeroType? HeroInPlace(int index)
    {
        // Gives null on the spell tab, where the same buttons stand for loadout slots, and for a
        // place that has no hero yet.
        if (!_isHeroViewActive || index < 0 || index >= CastleHeroSlots.Length) return null;
        ListView<HeroSlotData> roster = Progress?.GetHeroSlotData() ?? default;
        return index < roster.Count ? roster[index].HeroType : null;
    }

    void ResetScroll()
    {
        // The cards may just have changed, so the content is laid out first; the scroll position
        // is a fraction of its height. Then any remaining glide is stopped, and 1 puts the view at
        // the top.
        if (scrollRect?.Content is { } content) LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        scrollRect?.StopMovement();
        if (scrollRect is not null) scrollRect.VerticalNormalizedPosition = 1f;
    }

    public void SetHeroView() => EnableHeroView(true);

    public void SetSpellView()
    {
        // A locked tab only explains itself and leaves the current view alone. When no arena
        // unlocks the spells there is no message, and the tap does nothing visible.
        if (!SpellTabUnlocked)
        {
            if (SpellLockedMessage(Balancing, _remoteConfig.Value.IsSpellFeatureActiv()) is { } message) FloatingMessage.ShowText(message);
            return;
        }
        // Read before EnableHeroView overwrites the field, so the event is sent only on a real
        // change from heroes to spells.
        bool changed = _isHeroViewActive;
        EnableHeroView(false);
        if (changed) OWKEventManager.TriggerEvent(EventName.ChangeToSpellSelection);
    }

    /// <summary>The arena whose track unlocks the spells, or "NotAvailableYet" while spells are switched off; null when no arena does.</summary>
    public static string? SpellLockedMessage(BalancingDataHandler balancing, bool spellsOn)
    {
        // The switched-off case goes first, so no arena is promised while the feature is off.
        if (!spellsOn) return LocaHelper.GetPhrase("NotAvailableYet");
        return balancing.GetUnlockArena(ProgressFeatureType.FeatureUnlock, (int)FeatureUnlock.Spells) is { } arena
            ? LocaHelper.GetPhrase("UnlockAtArenaX", arena.ToString(CultureInfo.InvariantCulture))
            : null;
    }

    /// <summary>The locked hero's hint: the premium heroes come with their pack, the others with an arena's track.</summary>
    public static string HeroUnlockHint(BalancingDataHandler balancing, HeroType hero)
    {
        // Premium heroes are answered before the arena lookup. A hero found on no arena track gets
        // the plain word for locked.
        if (hero is HeroType.VampireHunter or HeroType.Tsuki) return LocaHelper.GetSingleWord("Premium").ToUpperInvariant();
        return balancing.GetUnlockArena(ProgressFeatureType.UnlockHero, (int)hero) is { } arena
            ? LocaHelper.GetSingleWord("Arena").ToUpperInvariant() + " " + arena.ToString(CultureInfo.InvariantCulture)
            : LocaHelper.GetSingleWord("locked").ToUpperInvariant();
    }

    void EnableHeroView(bool heroView)
    {
        bool changed = _isHeroViewActive != heroView;
        // A place choice belongs to the tab it was started on. Carried over, it would assign the
        // other tab's selection.
        if (changed) _isEquipping = false;
        _isHeroViewActive = heroView;
        // Opens the spell tab with something selected: the first spell of the collection. Equipped
        // spells are not in that list, so the selection can still end up as None, and the details
        // then stay folded.
        if (!heroView && _selectedSpellId == SpellId.None) _selectedSpellId = CollectionSpells().FirstOrDefault(SpellId.None);
        // Coming back from the spells reopens the hero details. Tapping the hero tab while it is
        // already active keeps them as they were.
        if (heroView && changed) _heroShown = true;
        Refresh();
        Layout?.ShowPresentation(heroView ? _heroShown : _selectedSpellId != SpellId.None, false);
        if (changed) ResetScroll();
    }

    // ---- heroes ---------------------------------------------------------------------------------

    /// <summary>Available heroes not in the castle, unlocked ones first, each group in type order.</summary>
    List<HeroType> CollectionHeroes()
    {
        if (Progress is not { } progress) return [];
        // Equipped heroes are left out because the place buttons already show them. Sorting by 0
        // or 1 first puts the unlocked group ahead, and the type value orders each group.
        return [.. Enum.GetValues<HeroType>()
            .Where(h => Balancing.IsHeroAvailable((int)h, true) && !IsHeroEquipped(h))
            .OrderBy(h => progress.IsHeroUnlocked(h) ? 0 : 1).ThenBy(h => (int)h)];
    }

    List<SpellId> CollectionSpells()
    {
        if (Progress is not { } progress) return [];
        ListView<SpellId> equipped = progress.GetEquippedSpells();
        // A spell counts as unlocked here only if it also has a level above 0, the same test the
        // cards and details use.
        return [.. Enum.GetValues<SpellId>()
            .Where(s => s != SpellId.None && Balancing.IsSpellAvailable((int)s) && !equipped.Contains(s))
            .OrderBy(s => progress.IsSpellUnlocked(s) && SpellLevel(s) > 0 ? 0 : 1).ThenBy(s => (int)s)];
    }

    public void UpgradeHero()
    {
        // A missing service is reported as not available. On the spell tab with nothing selected
        // there is no report at all, only the redraw.
        if (_isHeroViewActive) Report(Upgrades?.UpgradeHero(_selectedheroType) ?? CollectionUpgradeResult.NotAvailable);
        else if (_selectedSpellId != SpellId.None) Report(Upgrades?.UpgradeSpell(_selectedSpellId) ?? CollectionUpgradeResult.NotAvailable);
        Refresh();
    }

    void Report(CollectionUpgradeResult result)
    {
        // A phrase means the upgrade failed, so the sound and the vibration are kept for success.
        if (UpgradePhrase(result) is { } phrase) FloatingText(phrase);
        else
        {
            _audioManager.Value?.PlayOneShot(AudioManager.SoundType.UpgradeHero);
            _haptics.Value.TriggerVibration(_gameOptions, 1);
        }
    }

    /// <summary>The floating phrase that tells the player why an upgrade did not happen; null for a success.</summary>
    public static string? UpgradePhrase(CollectionUpgradeResult result) => result switch
    {
        CollectionUpgradeResult.NotEnoughCards => "NotEnoughCards",
        CollectionUpgradeResult.NotEnoughCoins => "NotEnoughCoins",
        CollectionUpgradeResult.MaxLevel => "HeroIsOnMaxLevel",
        CollectionUpgradeResult.NoCostRow or CollectionUpgradeResult.NotAvailable => "NotAvailableYet",
        _ => null,
    };

    /// <summary>Equip starts the choice of a castle place; with room in the castle the hero joins at once.</summary>
    public void EquipHero()
    {
        if (!_isHeroViewActive)
        {
            EquipSpell();
            return;
        }
        if (Progress?.IsHeroUnlocked(_selectedheroType) != true) return;
        // The castle's places and the hero maximum both cap the roster. With 2 places, a castle
        // holding 1 hero takes the new one at once, while one holding 2 goes on to the choice of a
        // place.
        int limit = Math.Min(Progress.GetCastleSlots(true).Count, MAX_HEROS);
        if (Progress.GetHeroSlotData().Count < limit)
        {
            // A refusal by the roster service is shown as a locked slot. The page is redrawn
            // either way.
            if (_roster.Value?.EquipFromCollection(_selectedheroType, 0) != true) FloatingText("SlotIsLocked");
            AfterRosterChange();
            return;
        }
        // The castle is full, so the hero will replace the one at the place tapped next;
        // ClickOnCastlePlace finishes the step.
        StartEquipping();
    }

    void StartEquipping()
    {
        // Set before Refresh, which reads it to show the instruction and tilt the usable places.
        _isEquipping = true;
        Refresh();
        Layout?.ShowPresentation(true, false);
    }

    public void UnequipHero()
    {
        if (_isHeroViewActive)
        {
            // The last hero cannot be taken out: with a roster of 1 the request is dropped,
            // matching the hidden button in RefreshHeroes.
            if ((Progress?.GetHeroSlotData().Count ?? 0) > 1) _roster.Value?.Unequip(_selectedheroType);
        }
        else _loadout.Value?.Unequip(_selectedSpellId);
        AfterRosterChange();
    }

    /// <summary>
    /// The meaning of a tap depends on the state: it completes a pending assignment, selects what
    /// the place holds, or tells why an empty hero place did nothing.
    /// </summary>
    void ClickOnCastlePlace(int index)
    {
        if (_isHeroViewActive)
        {
            ListView<HeroSlotData> roster = Progress?.GetHeroSlotData() ?? default;
            if (_isEquipping)
            {
                // Ended before the redraw, so the places are drawn upright again. The choice is
                // over even if the roster service refuses the place.
                _isEquipping = false;
                _roster.Value?.EquipFromCollection(_selectedheroType, index);
                AfterRosterChange();
                return;
            }
            // For an empty place, the index decides the message. With 2 castle places, index 1
            // asks for a hero to be chosen and index 2 is locked.
            if (index < roster.Count) SelectHero(roster[index].HeroType);
            else FloatingText(index >= Math.Min(Progress?.GetCastleSlots(true).Count ?? 0, MAX_HEROS) ? "SlotIsLocked" : "SelectAHeroToAssign");
            return;
        }
        ListView<SpellId> spells = Progress?.GetEquippedSpells() ?? default;
        // Only indexes below SpellSlotCount take a spell. A tap beyond them falls through and
        // leaves the choice open.
        if (_isEquipping && Progress is not null && index < SpellSlotCount)
        {
            _loadout.Value?.EquipAt(_selectedSpellId, index);
            _isEquipping = false;
            Refresh();
            return;
        }
        if (index < spells.Count && spells[index] != SpellId.None) SelectSpell(spells[index]);
    }

    void AfterRosterChange()
    {
        // The castle editor is told first, since a roster change also affects where the heroes
        // stand there. Spell removal takes this path too.
        _castleEditor.Value?.UpdateHeroSlotPos();
        Refresh();
    }

    public void SelectHero(HeroType hero)
    {
        // Selecting does not end a pending place choice: the next place tap then assigns the newly
        // selected hero.
        _selectedheroType = hero;
        _heroShown = true;
        _audioManager.Value?.PlayHeroSignature(hero);
        Refresh();
        Layout?.ShowPresentation(true, false);
    }

    // ---- spells ---------------------------------------------------------------------------------

    /// <summary>The loadout's slots: one unless the balancing gives more.</summary>
    public int SpellSlotCount = 1;

    void EquipSpell()
    {
        // Nothing selected or a locked spell ends here, so a place choice is never started for a
        // spell that cannot be equipped.
        if (Progress is not { } progress || _selectedSpellId == SpellId.None || !progress.IsSpellUnlocked(_selectedSpellId)) return;
        // A free slot is filled straight away. Otherwise the player picks the slot to replace, and
        // ClickOnCastlePlace equips the spell there.
        if (_loadout.Value?.TryEquipOnFreeSlot(_selectedSpellId, SpellSlotCount) == true)
        {
            Refresh();
            return;
        }
        StartEquipping();
    }

    public void SelectSpell(SpellId spell)
    {
        // Passing None is allowed and folds the details away.
        _selectedSpellId = spell;
        Refresh();
        Layout?.ShowPresentation(spell != SpellId.None, false);
    }

    // ---- drawing --------------------------------------------------------------------------------

    void Refresh()
    {
        // Event handlers can call this before the data is ready; the page then keeps what it
        // shows.
        if (Progress is not { } progress || !Balancing.IsLoaded) return;
        spellTabLock?.SetActive(!SpellTabUnlocked);
        if (HeroTab?.TargetGraphic is { } heroTab) heroTab.Color = _isHeroViewActive ? Color.FromBytes(255, 184, 48) : Color.FromBytes(52, 62, 90);
        if (SpellTab?.TargetGraphic is { } spellTab) spellTab.Color = !_isHeroViewActive ? Color.FromBytes(255, 184, 48) : Color.FromBytes(52, 62, 90);
        if (InstructionText is not null) InstructionText.Text = _isEquipping ? LocaHelper.GetPhrase("TapARoomToAssign") : "";
        // Both branches write to the same place buttons and detail labels, so exactly one runs per
        // redraw.
        if (_isHeroViewActive) RefreshHeroes(progress);
        else RefreshSpells(progress);
        // Comes last because the stat rows must have their new values before they are laid out.
        Layout?.RefreshStatValueLayout();
    }

    void RefreshHeroes(ProgressManager progress)
    {
        ListView<HeroSlotData> roster = progress.GetHeroSlotData();
        // The castle can have more places than the page has buttons, so the count is capped by the
        // buttons.
        int usable = Math.Min(progress.GetCastleSlots(true).Count, CastleHeroSlots.Length);
        for (int i = 0; i < CastleHeroSlots.Length; i++)
        {
            // With 1 hero, 2 usable places and 3 buttons, they read as the hero's name and level,
            // "+" and locked.
            string text = i < roster.Count ? CardText(roster[i].HeroType) : i >= usable ? LocaHelper.GetSingleWord("locked") : "+";
            SetSlot(CastleHeroSlots[i], text, i < roster.Count ? _itemFactory.Value?.GetColorByHeroType(roster[i].HeroType) : null, _isEquipping && i < usable);
        }
        // An empty list hides the spell cards, which sit in the same grid as the hero cards.
        ShowSpellCards(progress, []);
        ShowCards(CollectionHeroes().Select(h => ((int)h, CardText(h), progress.IsHeroUnlocked(h), (Action)(() => SelectHero(h)),
            _itemFactory.Value?.GetColorByHeroType(h))));

        HeroType hero = _selectedheroType;
        // A hero without a record yet shows as a blank one; the look makes none.
        HeroSave save = progress.FindHeroSave(hero) ?? new HeroSave(hero);
        // Being unlocked is not enough: a hero with no record yet has the blank save, and level 0
        // is drawn as locked.
        bool unlocked = progress.IsHeroUnlocked(hero) && save.Level > 0;
        int max = Balancing.GetHeroUpgradeMaxLevel();
        HeroSelectObject?.SetActive(_heroShown);
        // The grid and places are already drawn; only the details are skipped, and the preview
        // stage is released with them.
        if (!_heroShown)
        {
            ReleasePreview();
            return;
        }
        if (HeroName is not null) HeroName.Text = LocaHelper.GetHeroName(hero);
        if (HeroLevel is not null) HeroLevel.Text = unlocked ? CardProgress.LevelText(save.Level) : LocaHelper.GetSingleWord("locked");
        if (HeroDescription is not null) HeroDescription.Text = LocaHelper.GetHeroDescription(hero);
        heroUnlockHint?.SetActive(!unlocked && heroUnlockHintText is not null);
        if (!unlocked && heroUnlockHintText is not null) heroUnlockHintText.Text = HeroUnlockHint(Balancing, hero);
        // A hero at level 0 is priced as level 1, so a locked hero is looked up by a level the
        // table can start from.
        Balancing.TryGetHeroUpgradeCost(Math.Max(save.Level, 1), out RessourceInfo cost);
        if (HeroBarText is not null)
            HeroBarText.Text = save.Level >= max ? LocaHelper.GetSingleWord("Max")
                : $"{save.CollectedCards.ToString(CultureInfo.InvariantCulture)}/{cost.CardValue.ToString(CultureInfo.InvariantCulture)}  {LocaHelper.GetPhrase("CoinsX", cost.GoldValue.ToString("N0", LocaHelper.NumberCulture))}";
        ShowCardBar(unlocked, save.CollectedCards, cost, save.Level >= max);
        // Locked heroes show their level 1 stats. The next-level gain appears only when an upgrade
        // is possible.
        ShowStats(hero, Math.Max(save.Level, 1), unlocked && save.Level < max);
        bool inCastle = IsHeroEquipped(hero);
        ShowUpgradeButton(unlocked && save.Level < max, CanPay(save.CollectedCards, cost));
        EquipButton?.SceneObject.SetActive(unlocked && !inCastle);
        // Hidden for the last hero in the castle, since UnequipHero would ignore the tap.
        UnequipButton?.SceneObject.SetActive(inCastle && roster.Count > 1);
        ShowPreview(hero);
    }

    // The hero's model turning in the preview, where one can be shown.
    void ShowPreview(HeroType hero)
    {
        // With the preview switched off or no image to draw into, no stage is created.
        if (!HeroPreviewEnabled || heroPreviewImage is null) return;
        // The stage is made on first need when none is registered, and used again afterwards.
        HeroPreviewStage preview = _heroPreviewStage.Value ?? new SceneObject("HeroPreviewStage").AddComponent<HeroPreviewStage>();
        bool spawned = preview.Spawn(hero);
        heroPreviewImage.UvRect = new RectF(0f, 0f, 1f, 1f);
        heroPreviewImage.Texture = spawned ? preview.Texture : null;
        heroPreviewImage.SceneObject.SetActive(spawned);
        // A hero without a model leaves the image hidden, and the stage is cleared so the previous
        // hero does not stay on it.
        if (!spawned) preview.Despawn();
    }

    void ReleasePreview()
    {
        _heroPreviewStage.Value?.Despawn();
        heroPreviewImage?.SceneObject.SetActive(false);
    }

    void RefreshSpells(ProgressManager progress)
    {
        ListView<SpellId> loadout = progress.GetEquippedSpells();
        for (int i = 0; i < CastleHeroSlots.Length; i++)
        {
            bool slot = i < SpellSlotCount;
            // The loadout can be shorter than the slots; an index past its end reads as an empty
            // slot.
            SpellId spell = i < loadout.Count ? loadout[i] : SpellId.None;
            SetSlot(CastleHeroSlots[i], !slot ? "" : spell == SpellId.None ? "+" : SpellText(spell), null, _isEquipping && slot);
            CastleHeroSlots[i].SceneObject.SetActive(slot);
        }
        // Without a spell card factory, the spells use the plain hero cards. Adding 1000 keeps the
        // keys apart: spell 3 becomes 1003 and does not take over the card of hero 3.
        if (SpellCardFactory is null)
            ShowCards(CollectionSpells().Select(s => ((int)s + 1000, SpellText(s), progress.IsSpellUnlocked(s) && SpellLevel(s) > 0,
                (Action)(() => SelectSpell(s)), (Color?)null)));
        else
        {
            // Hides the plain cards left from the hero tab before the spell cards are shown in the
            // same parent.
            ShowCards([]);
            ShowSpellCards(progress, CollectionSpells());
        }

        SpellId selected = _selectedSpellId;
        bool has = selected != SpellId.None;
        // Spells have no model, so the hero preview and the hero unlock hint are cleared even when
        // no spell is selected.
        ReleasePreview();
        heroUnlockHint?.SetActive(false);
        HeroSelectObject?.SetActive(has);
        if (!has) return;
        int level = SpellLevel(selected);
        bool unlocked = progress.IsSpellUnlocked(selected) && level > 0;
        if (HeroName is not null) HeroName.Text = LocaHelper.GetSpellName(selected);
        if (HeroLevel is not null) HeroLevel.Text = unlocked ? CardProgress.LevelText(level) : LocaHelper.GetSingleWord("locked");
        if (HeroDescription is not null) HeroDescription.Text = LocaHelper.GetSpellDescription(selected);
        // Spell costs are looked up by the level being reached, so level 2 asks for 3. Hero costs
        // are looked up by the current level instead.
        Balancing.TryGetSpellUpgradeCost(level + 1, out RessourceInfo cost);
        bool atMax = level >= SpellMaxLevel;
        if (HeroBarText is not null)
            HeroBarText.Text = atMax ? LocaHelper.GetSingleWord("Max")
                : $"{progress.GetSpellCardAmountLevel(selected).ToString(CultureInfo.InvariantCulture)}/{cost.CardValue.ToString(CultureInfo.InvariantCulture)}  {LocaHelper.GetPhrase("CoinsX", cost.GoldValue.ToString("N0", LocaHelper.NumberCulture))}";
        ShowCardBar(unlocked, progress.GetSpellCardAmountLevel(selected), cost, atMax);
        // The stat rows describe heroes only. ShowStats switches them on again when a hero is
        // drawn.
        foreach (InfoHeroStat row in HeroStats) row.SceneObject.SetActive(false);
        bool equipped = loadout.Contains(selected);
        ShowUpgradeButton(unlocked && !atMax, CanPay(progress.GetSpellCardAmountLevel(selected), cost));
        EquipButton?.SceneObject.SetActive(unlocked && !equipped);
        UnequipButton?.SceneObject.SetActive(equipped);
    }

    /// <summary>The upgrade button stays pressable (a tap says what is missing) but shows orange only when the cost is covered.</summary>
    void ShowUpgradeButton(bool shown, bool payable)
    {
        UpgradeButton?.SceneObject.SetActive(shown);
        // The colour is set even when the button is hidden, so it depends only on payable.
        if (UpgradeButton?.TargetGraphic is { } image) image.Color = payable ? UpgradePayableColor : UpgradeUnpayableColor;
    }

    public static readonly Color UpgradePayableColor = Color.FromBytes(255, 184, 48), UpgradeUnpayableColor = Color.FromBytes(120, 130, 150);

    // The bars fill with the cards owned, wild cards showing behind them; full at the top level.
    void ShowCardBar(bool unlocked, int cards, RessourceInfo cost, bool atMax)
    {
        // Wild cards count toward the second bar only. With 3 own cards, 4 wild cards and a need
        // of 10, the front bar stands at 0.3 and the one behind it at 0.7.
        int wild = _wallet.Value?.Held(InventoryItemType.WildCards) ?? 0;
        float own = atMax ? 1f : Fill(cards, cost.CardValue);
        float withWild = atMax ? 1f : Fill(cards + wild, cost.CardValue);
        foreach ((Slider? bar, float value) in new[] { (HeroBarImage, own), (HeroBarWildcardImage, withWild) })
        {
            // Either bar may be absent from the page without affecting the other.
            if (bar is null) continue;
            bar.SceneObject.SetActive(unlocked);
            bar.NormalizedValue = value;
        }
    }

    /// <summary>
    /// A need of zero or less counts as filled, which also avoids dividing by zero. The cast keeps
    /// the fraction: 5 of 20 gives 0.25, and 30 of 20 is capped at 1.
    /// </summary>
    static float Fill(int cards, int needed) => needed <= 0 ? 1f : Math.Clamp(cards / (float)needed, 0f, 1f);

    void ShowStats(HeroType hero, int level, bool showNext)
    {
        Dictionary<int, HeroStats>? rows = Balancing.GetHeroStatsFromData((int)hero);
        HeroStats current = default;
        // The table rows are gains per level, with row 1 as the base. Health rows of 100, 10 and
        // 12 add up to 122 at level 3. A missing row adds nothing.
        for (int l = 1; l <= level; l++)
            if (rows is not null && rows.TryGetValue(l, out HeroStats row)) current = l == 1 ? row : Add(current, row);
        // This is the gain of the next level alone, not the new total. It stays zero when no next
        // level is to be shown or the table has no row for it.
        HeroStats next = showNext && rows is not null && rows.TryGetValue(level + 1, out HeroStats n) ? n : default;
        (HeroStatType Type, float Value, float Next)[] values =
        [
            (HeroStatType.Health, current.health, next.health),
            (HeroStatType.Damage, current.damage, next.damage),
            (HeroStatType.Projectiles, current.projectiles, next.projectiles),
            (HeroStatType.Accuracy, current.accuracy, next.accuracy),
            (HeroStatType.Radius, current.explosionRadius, next.explosionRadius),
        ];
        // Runs to the shorter of the two arrays, so a page with fewer rows shows only the first
        // stats in this order.
        for (int i = 0; i < HeroStats.Length && i < values.Length; i++)
        {
            HeroStats[i].SceneObject.SetActive(true);
            HeroStats[i].InitState(values[i].Type, values[i].Value, values[i].Next);
        }
    }

    static HeroStats Add(HeroStats a, HeroStats b)
    {
        // Sums each stat that ShowStats displays. A stat added to the list there has to be added
        // here too, or it would keep its level 1 value.
        a.health += b.health;
        a.damage += b.damage;
        a.accuracy += b.accuracy;
        a.explosionRadius += b.explosionRadius;
        a.projectiles += b.projectiles;
        return a;
    }

    void ShowCards(IEnumerable<(int Key, string Text, bool Unlocked, Action Click, Color? Color)> cards)
    {
        // Collects the keys drawn in this call, so that the remaining cards can be hidden at the
        // end.
        var shown = new HashSet<int>();
        foreach ((int key, string text, bool unlocked, Action click, Color? color) in cards)
        {
            if (!_cards.TryGetValue(key, out Button? card))
            {
                // With no factory or no parent a new card cannot be made and the entry is skipped;
                // cards that already exist are still updated.
                if (CardFactory is null || HeroCollectionParent is null) continue;
                _cards[key] = card = CardFactory(HeroCollectionParent.Transform);
            }
            // Cards are reused on each redraw. Without clearing, the listeners would pile up and
            // one tap would run several actions.
            card.OnClick.RemoveAllListeners();
            card.OnClick.AddListener(click);
            SetSlot(card, text, color, false);
            // Must follow SetSlot, which sets the normal colour; the grey of a locked entry
            // replaces it.
            if (card.TargetGraphic is { } graphic && !unlocked) graphic.Color = Color.FromBytes(70, 76, 90);
            card.SceneObject.SetActive(true);
            // Moving each card to the end in turn leaves the visible ones in the order of the
            // list, whenever they were created.
            card.Transform.SetAsLastSibling();
            shown.Add(key);
        }
        // Cards that were not drawn are only hidden, so they can be reused when their entry
        // returns. An empty input hides them all.
        foreach ((int key, Button card) in _cards)
            if (!shown.Contains(key)) card.SceneObject.SetActive(false);
    }

    void ShowSpellCards(ProgressManager progress, List<SpellId> spells)
    {
        foreach (SpellId spell in spells)
        {
            // One card is kept for each spell and filled again on each redraw, in the same way as
            // ShowCards.
            if (!_spellCards.TryGetValue(spell, out SpellLoadoutUIElement? card))
            {
                if (SpellCardFactory is null || HeroCollectionParent is null) continue;
                _spellCards[spell] = card = SpellCardFactory(HeroCollectionParent.Transform);
            }
            card.RevealSpell(spell, SpellLevel(spell), progress.IsSpellUnlocked(spell), true);
            card.SetClickAction(() => SelectSpell(spell));
            card.SceneObject.SetActive(true);
            // Repeated for each spell in turn, this gives the grid the sorted order of the list.
            card.Transform.SetAsLastSibling();
        }
        // Hides spells that left the collection, such as one just equipped. The hero tab passes an
        // empty list to hide them all.
        foreach ((SpellId spell, SpellLoadoutUIElement card) in _spellCards)
            if (!spells.Contains(spell)) card.SceneObject.SetActive(false);
    }

    void RefreshSpellCardTexts()
    {
        // Covers hidden cards as well, so their texts are already in the new language when they
        // are shown again.
        foreach (SpellLoadoutUIElement card in _spellCards.Values) card.RefreshLocalization();
    }

    static void SetSlot(Button button, string text, Color? color, bool shaking)
    {
        if (button.GetComponentInChildren<Label>(true) is { } label)
        {
            label.KeepWordsWhole = true;
            label.Text = text;
        }
        // Without a colour of its own the button gets the dark default, which also wipes a colour
        // left by an earlier hero.
        if (button.TargetGraphic is { } graphic) graphic.Color = color ?? Color.FromBytes(52, 62, 90);
        // The shaking state is a fixed tilt of 3 degrees. The upright rotation is written
        // otherwise, so a finished choice leaves no button tilted.
        button.Transform.LocalRotation = shaking ? Quat.Euler(0f, 0f, 3f) : System.Numerics.Quaternion.Identity;
    }

    string CardText(HeroType hero)
    {
        // Level 0, also used when progress is missing, gives the name alone; from level 1 the
        // level goes on a second line.
        int level = Progress?.GetHeroLevel(hero) ?? 0;
        string name = LocaHelper.GetHeroName(hero);
        return level > 0 ? name + "\n" + CardProgress.LevelText(level) : name;
    }

    string SpellText(SpellId spell)
    {
        // Follows the same rule as CardText, with the level taken from the upgrade service.
        int level = SpellLevel(spell);
        string name = LocaHelper.GetSpellName(spell);
        return level > 0 ? name + "\n" + CardProgress.LevelText(level) : name;
    }

    /// <summary>Wires the page's buttons; listeners are not copied with a template.</summary>
    public void WireButtons()
    {
        // Listeners are added without removing earlier ones, so this must run once per page. A
        // second call would make each tap act twice.
        HeroTab?.OnClick.AddListener(SetHeroView);
        SpellTab?.OnClick.AddListener(SetSpellView);
        UpgradeButton?.OnClick.AddListener(UpgradeHero);
        EquipButton?.OnClick.AddListener(EquipHero);
        UnequipButton?.OnClick.AddListener(UnequipHero);
        for (int i = 0; i < CastleHeroSlots.Length; i++)
        {
            // Each listener needs its own copy. The loop variable is shared, so all places would
            // otherwise report the final count as their index.
            int index = i;
            CastleHeroSlots[i].OnClick.AddListener(() => ClickOnCastlePlace(index));
        }
    }

    /// <summary>
    /// Takes a phrase key such as "SlotIsLocked". Text that is already localized goes to
    /// FloatingMessage.ShowText instead, as in SetSpellView.
    /// </summary>
    static void FloatingText(string phrase) => FloatingMessage.Show(phrase);
}
