/*
 * Fills the profile screen from the saved player data and writes choices back through
 * ProgressManager. InitUI sets the name and the portrait cells, then starts a routine that scrolls
 * to the selected portrait a frame later. A clicked portrait is stored at once, whereas the name
 * is stored by CloseEdit; FinishEdit just tidies the field. A changed name is stored locally
 * before it goes to the server, and ObserveNameUpdate takes it back if it is refused. Portrait ids
 * are one higher than the index in the image list.
 */
using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Menu.Profile;

/// <summary>
/// The profile screen: the player's name and a grid of portraits, free ones first, then those the
/// player's heroes unlocked, then the locked ones. A name is kept trimmed, without control characters
/// and at most <see cref="PlayerNameRules.MaxCharacters"/> long; a changed one also goes to the backend.
/// </summary>
public sealed class EditPlayerProfilUI : UIPanel, IScreenInit
{
    [Needs] readonly ServiceRef<IUiDirector> _uiDirector = default;

    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;
    [Needs] readonly ServiceRef<IDisplayNameUpdate> _displayNameUpdate = default;

    /// <summary>
    /// The first entry is also the template that UpdatePlayerImage copies when there are more
    /// images than cells.
    /// </summary>
    public List<PortraitSelectionElement> ImageSelection = [];
    public InputField? EditNameText;
    public ScrollRect? portraitScroll;
    public int MinCharacters = PlayerNameRules.MinCharacters;
    [NoClone] Routine? _revealSelection;

    PlayerInfo? Player => _gameData.Value?.ProgressSave?.PlayerInfo;

    [Needs] readonly ServiceRef<GameDataManager> _gameData = default;

    [Needs] readonly ServiceRef<ProgressManager> _progress = default;

    [Needs] readonly ServiceRef<ItemFactory> _items = default;
    ItemFactory? Items => _items.Value;

    protected override void Awake()
    {
        base.Awake();
        WireButton("BTN_Close", CloseEdit);
        EditNameText?.OnEndEdit.AddListener(_ => FinishEdit());
    }

    public void InitScreen() => InitUI();

    public void InitUI()
    {
        if (EditNameText is not null)
        {
            EditNameText.CharacterLimit = PlayerNameRules.MaxCharacters;
            EditNameText.SetTextWithoutNotify(PlayerText.ForDisplay(Player?.PlayerName));
        }
        UpdatePlayerImage();
        // Opening the screen again before the last reveal has run replaces it, so two do not
        // scroll the list.
        StopRoutine(_revealSelection);
        _revealSelection = StartRoutine(RevealSelectedPortrait());
    }

    public void UpdatePlayerImage()
    {
        if (Items is not { } catalogue) return;
        List<Sprite?> images = catalogue.GetPlayerSpriteList();
        List<int> unlocked = catalogue.GetPlayerIconUnlocks();
        int selected = SelectedId(images);
        while (ImageSelection.Count < images.Count)
        {
            // Without a template or a content object to hold the copies, the method ends before
            // any cell is refreshed.
            if (ImageSelection.Count == 0 || portraitScroll?.Content is not { } content) return;
            SceneObject copy = SceneObject.Instantiate(ImageSelection[0].SceneObject, content.Transform);
            copy.Name = "PlayerPortrait " + ImageSelection.Count;
            ImageSelection.Add(copy.GetComponent<PortraitSelectionElement>()!);
        }
        for (int i = 0; i < ImageSelection.Count; i++)
        {
            PortraitSelectionElement cell = ImageSelection[i];
            // Surplus cells and gaps in the image list are hidden, but a gap keeps its id: with
            // images at indices 0 and 2, the shown ids are 1 and 3.
            bool shown = i < images.Count && images[i] is not null;
            cell.SceneObject.SetActive(shown);
            if (!shown) continue;
            int id = i + 1;
            cell.InitIcon(id);
            cell.SelectCard(id == selected);
            cell.SetLocked(!unlocked.Contains(id));
            if (cell.SelectionButton is { } button)
            {
                // Locked portraits stay clickable, so that ClickOnPlayerImage can answer with the
                // hint.
                button.Interactable = true;
                // This method runs again after a selection; without the removal, handlers would
                // pile up on the button.
                button.OnClick.RemoveAllListeners();
                button.OnClick.AddListener(() => ClickOnPlayerImage(id));
            }
        }
        IReadOnlyList<PlayerPortraitSet> sets = catalogue.PlayerPortraitSets;
        // Ranks are 0 for free, 1 for unlocked and 2 for locked, with ties kept in index order. If
        // index 0 is locked, 1 free and 2 unlocked, the order is 1, 2, 0.
        IEnumerable<int> order = Enumerable.Range(0, Math.Min(images.Count, ImageSelection.Count)).Where(i => images[i] is not null)
            .OrderBy(i => i < sets.Count && sets[i].portraitUnlockType == PortraitUnlockType.Free ? 0 : unlocked.Contains(i + 1) ? 1 : 2).ThenBy(i => i);
        // Moving the cells to the end one after another leaves them in that order. Only the
        // display order changes; the list keeps its order, so index and id still match.
        foreach (int i in order.ToList()) ImageSelection[i].Transform.SetAsLastSibling();
    }

    int SelectedId(List<Sprite?> images)
    {
        // An id that is unset, out of range or without an image falls back to the first existing
        // image. With no images FindIndex gives -1, so the result is 0, which matches no cell.
        int id = Player?.ImageID ?? 0;
        if (id >= 1 && id <= images.Count && images[id - 1] is not null) return id;
        int first = images.FindIndex(s => s is not null);
        return first + 1;
    }

    IEnumerator RevealSelectedPortrait()
    {
        // Waits one frame, so that the bounds are read after the cells were activated and
        // reordered.
        yield return null;
        _revealSelection = null;
        if (portraitScroll?.Content is not { } content || Items is not { } catalogue) yield break;
        List<Sprite?> images = catalogue.GetPlayerSpriteList();
        int index = SelectedId(images) - 1;
        if (index < 0 || index >= ImageSelection.Count) yield break;
        RectF bounds = ImageSelection[index].GetComponent<RectTransform>()!.BoundsIn(content);
        float c = bounds.Center.Y, e = bounds.Height / 2f;
        float view = portraitScroll.Viewport.Rect.Height;
        float y = content.AnchoredPosition.Y, top = content.Rect.YMax;
        // First the scroll position that puts the cell's top 24 units below the view's top. If
        // that lies above the current position, the list scrolls up to it.
        float target = top - (c + e) - 24f;
        if (target >= y)
        {
            // Otherwise the cell's lower edge decides. With top 0, view 400, position 0 and a cell
            // from -600 to -700, the edge plus margin is 724, beyond 400, so the list scrolls to
            // 324; a cell already in view leaves the position alone.
            target = top - (c - e) + 24f;
            target = target > y + view ? target - view : y;
        }
        portraitScroll.StopMovement();
        // Keeps the list within its ends; content shorter than the view stays at 0.
        content.AnchoredPosition = content.AnchoredPosition with { Y = Math.Clamp(target, 0f, Math.Max(0f, content.Rect.Height - view)) };
    }

    public void ClickOnPlayerImage(int imageId)
    {
        if (Items is not { } catalogue || _progress.Value is not { } progress || Player is null) return;
        if (!catalogue.GetPlayerIconUnlocks().Contains(imageId))
        {
            FloatingText(LocaHelper.GetPhrase("NotUnlockedYetProgressFurther"));
            return;
        }
        // Must come before UpdatePlayerImage, which reads the selected id back from the player
        // data.
        progress.SetPlayerIcon(imageId);
        UpdatePlayerImage();
        if (_castleSpawnManager.Value?.GetCastleObject(0) is { } castle) castle.SetPlayerIcon();
        MainMenu?.UpdatePlayerIcon();
    }

    /// <summary>End of editing: a name too short is put back with a hint; otherwise the field shows the name as it will be kept.</summary>
    public void FinishEdit()
    {
        if (EditNameText is null) return;
        string cleaned = PlayerNameRules.Clean(EditNameText.Text);
        if (cleaned.Length < MinCharacters)
        {
            EditNameText.SetTextWithoutNotify(PlayerText.ForDisplay(Player?.PlayerName));
            FloatingText(LocaHelper.GetPhrase("MinimumCharactersNeededX", MinCharacters.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            return;
        }
        // Nothing is saved here; the field is rewritten when cleaning changed the text.
        if (cleaned != EditNameText.Text) EditNameText.SetTextWithoutNotify(cleaned);
    }

    public void CloseEdit()
    {
        if (Player is { } player && _progress.Value is { } progress && EditNameText is not null)
        {
            string name = PlayerNameRules.Clean(EditNameText.Text);
            // A name too short falls back to the stored one without a hint, so that the screen can
            // still close.
            if (name.Length < MinCharacters) name = player.PlayerName ?? "";
            EditNameText.SetTextWithoutNotify(name);
            // Read before SetPlayerName, because both the comparison and a later revert need the
            // previous name.
            string oldName = player.PlayerName ?? "";
            bool changed = oldName != name;
            progress.SetPlayerName(name);
            // The task is not awaited, so closing does not wait for the server; the answer is
            // handled whenever it arrives.
            if (changed && _displayNameUpdate.Value is { } backend) _ = ObserveNameUpdate(backend, name, oldName);
        }
        MainMenu?.leaderboardUI?.m_scrollLeaderboard?.UpdatePlayerElement();
        MainMenu?.UpdatePlayerName();
        OWKEventManager.TriggerEvent(EventName.ScreenCancel);
    }

    /// <summary>The server has the last word on a name: a refused one is put back to the old name and the reason shown.</summary>
    async Task ObserveNameUpdate(IDisplayNameUpdate backend, string name, string oldName)
    {
        DisplayNameUpdateResult result;
        try
        {
            result = await backend.UpdateDisplayNameAsync(name);
        }
        catch (Exception e)
        {
            // A failed call is not a refusal: the new name stays stored locally.
            Log.Warning("The display name could not be updated: " + e.Message);
            return;
        }
        if (result.Outcome == DisplayNameUpdateOutcome.Accepted) Log.Info("Display name updated.");
        // Outcomes other than a refusal end here and keep the new name.
        if (result.Outcome != DisplayNameUpdateOutcome.Refused) return;
        Log.Info("The server refused the display name; the old one is kept.");
        _progress.Value?.RevertPlayerName(name, oldName);
        // Shows what is stored after the revert rather than assuming it equals oldName.
        if (EditNameText is not null) EditNameText.SetTextWithoutNotify(PlayerText.ForDisplay(Player?.PlayerName));
        MainMenu?.leaderboardUI?.m_scrollLeaderboard?.UpdatePlayerElement();
        MainMenu?.UpdatePlayerName();
        if (result.ReasonTerm is { } reason) FloatingText(LocaHelper.GetPhrase(reason));
    }

    /// <summary>
    /// Null when the director or its panel is of another type, which is why callers use
    /// null-conditional access.
    /// </summary>
    MainMenueUI? MainMenu => (_uiDirector.Value as UIDirector)?.MainMenuePanel as MainMenueUI;

    static void FloatingText(string text) =>
        OWKEventManager.TriggerEventGeneric(EventName.SpawnFloatingUIText, [new EventArg { valueString = text }]);
}
