/*
 * Carries a layout edit from its start to its acceptance or cancellation. A rebuild turns saving
 * off in Begin; Complete accepts the new layout and a cancel brings the old one back through
 * RestoreData, and both end in FinishSaving. Adding owned blocks leaves saving on and writes each
 * placement through PersistAddedSlot, so cancelling that mode keeps the blocks already placed.
 */
using System.Collections;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Meta.Progression.Castle;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Screens.Editor;

/// <summary>
/// One layout editing session: a full rebuild from the owned blocks, with the old castle kept aside and
/// saving off until it is accepted or cancelled, or the adding of owned blocks, each placement saved.
/// It reads its editor, the layout's rules and the managers live through the functions its owner gives it.
/// </summary>
public sealed class CastleLayoutEditSession(Func<CastleEditor?> liveEditor, Func<CastleLayoutEdits?> liveLayout,
    Func<CastleSpawnManager?> liveSpawner, Func<GameDataManager?> liveSaves)
{
    CastleLayoutEditMode _mode;
    /// <summary>
    /// True only while this session has saving turned off, so FinishSaving does not lift a block it
    /// did not set.
    /// </summary>
    bool _isSaveSuppressed;

    public CastleLayoutEditMode Mode => _mode;

    public bool IsActive => _mode != CastleLayoutEditMode.None;

    CastleEditor? Editor => liveEditor();

    CastleLayoutEdits? Layout => liveLayout();

    /// <summary>
    /// Only a rebuild has to pass the editor's check, and without an editor it counts as invalid.
    /// </summary>
    public bool HasValidLayout => _mode != CastleLayoutEditMode.Rebuild || (Editor?.CheckValidState() ?? false);

    public int UnplacedBlockCount => Layout?.UnplacedBlockCount ?? 0;

    public bool RequiresUnusedBlockConfirmation => _mode == CastleLayoutEditMode.Rebuild && UnplacedBlockCount > 0;

    public bool TryBeginRebuild()
    {
        if (Editor is not { } editor || IsActive || Layout is not { CanBeginRebuild: true } layout) return false;
        // Begin comes first so that saving is already off when the layout data starts to change.
        Begin(CastleLayoutEditMode.Rebuild);
        layout.BeginRebuild();
        liveSpawner()?.UpdateCompleteCastle();
        editor.ViewSliceLayer(editor.m_frontLayer, false);
        return true;
    }

    public bool TryBeginAddingOwnedBlocks()
    {
        if (Editor is null || IsActive || UnplacedBlockCount == 0) return false;
        Begin(CastleLayoutEditMode.AddOwnedBlocks);
        return true;
    }

    public void PersistAddedSlot()
    {
        if (_mode == CastleLayoutEditMode.AddOwnedBlocks) liveSaves()?.TrySaveData(true);
    }

    public bool FinishAddingOwnedBlocks()
    {
        if (_mode != CastleLayoutEditMode.AddOwnedBlocks) return false;
        Finish();
        return true;
    }

    public bool Complete()
    {
        if (!IsActive) return false;
        // Accepted before Finish, which clears the mode and turns saving back on.
        if (_mode == CastleLayoutEditMode.Rebuild) Layout?.AcceptRebuild();
        Finish();
        return true;
    }

    /// <summary>Cancels and rebuilds the menu castle from the restored data, waiting until it stands again.</summary>
    public IEnumerator CancelAndRestoreView()
    {
        // This is an iterator, so nothing runs, not even the data restore, until the caller starts
        // it as a routine.
        if (!IsActive) yield break;
        if (_mode == CastleLayoutEditMode.AddOwnedBlocks)
        {
            Finish();
            yield break;
        }
        RestoreData();
        // The data is already restored here; a missing editor or spawner skips only the view.
        if (Editor is not { } editor || liveSpawner() is not { } spawner) yield break;
        spawner.UpdateCompleteCastle();
        // The slots stay hidden over the frames the spawner needs, so the half-built castle is not
        // seen.
        spawner.PlayerCastleContainer?.HideAllSlots(true);
        while (!spawner.IsInit) yield return null;
        spawner.PlayerCastleContainer?.HideAllSlots(false);
        editor.ViewSliceLayer(editor.m_frontLayer, false);
    }

    public void CancelWithoutViewRefresh()
    {
        // Checks the save block as well as the mode, so saving cannot stay off after this call.
        if (IsActive || _isSaveSuppressed) RestoreData();
    }

    void Begin(CastleLayoutEditMode newMode)
    {
        Editor?.SetLayoutEditMode(newMode);
        _mode = newMode;
        if (newMode == CastleLayoutEditMode.Rebuild && liveSaves() is { } saves)
        {
            saves.DisableSave(true);
            _isSaveSuppressed = true;
        }
    }

    void Finish()
    {
        _mode = CastleLayoutEditMode.None;
        Editor?.SetLayoutEditMode(CastleLayoutEditMode.None);
        FinishSaving();
    }

    void RestoreData()
    {
        // Remembered before the reset, because only a rebuild has an old layout to bring back.
        CastleLayoutEditMode was = _mode;
        _mode = CastleLayoutEditMode.None;
        Editor?.SetLayoutEditMode(CastleLayoutEditMode.None);
        if (Layout is { } layout)
        {
            if (was == CastleLayoutEditMode.Rebuild) layout.CancelRebuild();
            OWKEventManager.TriggerEvent(EventName.UpdateRessources);
        }
        // Saving resumes only after the old layout is back, so the abandoned one is not written.
        FinishSaving();
    }

    void FinishSaving()
    {
        if (!_isSaveSuppressed) return;
        liveSaves()?.DisableSave(false);
        _isSaveSuppressed = false;
    }
}
