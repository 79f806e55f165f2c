/*
 * Runs a timed choice among the cultist's runes and turns the confirmed one into a tentacle on the
 * enemy castle. BeginAim opens the session, and Step, called from LateUpdate, moves the lit rune
 * on and keeps the castle markers in line with it. HandleInput and ScheduleConfirmation merely
 * request a confirmation; Step carries it out, closes the session and then calls onConfirmed.
 * TryFire must follow a confirmation and uses it up. The rune's index links the three sides: the
 * lit rune, the castle marker and the spawn point.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Core.Ports.Ai;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.HeroShots.Cultist;

/// <summary>
/// The cultist's aim: the runes around the cultist light one after another, each standing for a spawn
/// point on the enemy castle that is marked at the same time; releasing confirms the lit one, and the
/// cultist's tentacle rises at that spawn point. The computer plays it by scheduling the confirmation.
/// </summary>
public sealed class CultistRuneAimController : Behaviour, IAlternateAimSession, IAlternateAimFireSession, ICultistRuneAim
{
    [Needs] readonly ServiceRef<IMatchEffects> _matchEffects = default;
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;

    public const string MissingCasterWarning = "Cultist rune {0}: missing caster or enemy spawn.";
    public const string AttackName = "CultistRune";

    public SceneObject? tentaclePrefab;
    public float turnSwitchDelay = 0.5f;
    public float selectionInterval = 0.5f;
    public Color highlightColor = new(1f, 1f, 1f, 1f);
    public SceneObject? castleHighlightPrefab;

    [NoClone] CannonShooter? _shooter;
    [Needs(Optional = true), NoClone] TurnManager? _turns = null;
    [NoClone] CultistRuneField[] _fields = [];
    [NoClone] AlternateAimContext _context;
    /// <summary>
    /// _confirmOnLateUpdate is a request that the next Step handles. _confirmed outlives the
    /// session and is the permission for a single TryFire.
    /// </summary>
    [NoClone] bool _confirmOnLateUpdate, _confirmed, _isActive;
    [NoClone] int _fieldPosition = -1;
    /// <summary>
    /// The elapsed time counts within the present rune's interval and starts over with the next.
    /// The scheduled time is measured on that same clock, and -1 means that none is set.
    /// </summary>
    [NoClone] float _selectionElapsed, _scheduledConfirmationTime = -1f;
    /// <summary>
    /// Indexed like the castle's spawn points; null while there are no markers.
    /// </summary>
    [NoClone] CultistSpawnHighlight?[]? _castleHighlights;
    [NoClone] CultistRuneField? _selectedField;

    public bool IsActive => _isActive;
    public Vector3 TargetPoint { get; private set; }
    public CultistRuneField? SelectedField => _selectedField;
    public int ConfirmedIndex { get; private set; } = -1;
    public int CompletedAimCycles { get; private set; }
    public int SelectedIndex => _selectedField?.index ?? -1;
    /// <summary>
    /// The floor of 0.01 matters to the loop in Step, which subtracts this value until the elapsed
    /// time falls below it and would not end with an interval of zero.
    /// </summary>
    public float SelectionInterval => MathF.Max(selectionInterval, 0.01f);
    public float RemainingSelectionTime => MathF.Max(SelectionInterval - _selectionElapsed, 0f);
    public float SelectionElapsed => _selectionElapsed;
    public IReadOnlyList<CultistSpawnHighlight?> CastleHighlights => _castleHighlights ?? [];

    /// <summary>
    /// The shooter of the latest session is preferred. Without one, or once it is gone, the parents
    /// are searched, inactive ones included.
    /// </summary>
    CannonShooter? Cannon => EngineObject.Exists(_shooter) ? _shooter : GetComponentInParent<CannonShooter>(true);
    IMatchEffects? Effects => _matchEffects.Value;

    // ---- the computer's view -------------------------------------------------------------------

    public CastleSlotPosition SelectedFieldSlot =>
        SelectedIndex >= 0 && GetEnemyCastle()?.GetComponentInChildren<CultistSpawns>(true) is { } spawns ? spawns.SlotOf(SelectedIndex) : CastleSlotPosition.None;

    public bool IsCannonReady => Cannon is { IsActiveAndEnabled: true };

    public void BeginAlternateAim() => Cannon?.BeginAlternateAim();

    public void CancelAlternateAim() => Cannon?.CancelAlternateAim();

    // ---- the session ---------------------------------------------------------------------------

    CastleContainerObject? GetEnemyCastle()
    {
        CannonShooter? cannon = Cannon;
        if (cannon is null || _castleSpawnManager.Value is not { } spawner) return null;
        return spawner.GetCastleContainerObject(cannon.teamIndex == 0 ? 1 : 0);
    }

    static Quaternion GetSpawnRotation(CastleContainerObject castle, Transform spawn)
    {
        // Turns the tentacle or marker towards the castle's centre but keeps it upright, since the
        // height difference is dropped. A spawn directly above or below the centre leaves no
        // direction, so its own rotation is used.
        Vector3 d = castle.Transform.Position - spawn.Position;
        d.Y = 0f;
        return d.LengthSquared() > 0.0001f ? Quat.LookRotation(d, Vector3.UnitY) : spawn.Rotation;
    }

    public bool BeginAim(CannonShooter? source, AlternateAimContext aimContext)
    {
        if (_isActive || source is null || tentaclePrefab is null) return false;
        // Collected afresh for each session and ordered by index, so the runes light in index
        // order whatever their place in the hierarchy.
        _fields = GetComponentsInChildren<CultistRuneField>(true).OrderBy(f => f.index).ToArray();
        _shooter = source;
        _fieldPosition = -1;
        // A usable rune is required before the session state is written, so a refusal has just the
        // shooter to undo.
        if (!SelectNextField())
        {
            _shooter = null;
            return false;
        }
        _context = aimContext;
        _confirmOnLateUpdate = _confirmed = false;
        ConfirmedIndex = -1;
        CompletedAimCycles = 0;
        _selectionElapsed = 0f;
        _scheduledConfirmationTime = -1f;
        _isActive = true;
        // Comes after the shooter and the first rune are set, because the markers need the enemy
        // castle and the selected index.
        CreateCastleHighlights();
        UpdateCastleHighlights();
        return true;
    }

    static bool Usable(CultistRuneField? field) => field is not null && field.IsActiveAndEnabled;

    bool SelectNextField()
    {
        int n = _fields.Length;
        // Tries each position once, starting after the present one and wrapping round: with three
        // runes, position 2 is followed by 0. From -1 the first try is 0. An empty array skips the
        // loop, so the remainder is never taken by zero. A lone usable rune is found again on the
        // last try.
        for (int tries = 0; tries < n; tries++)
        {
            _fieldPosition = (_fieldPosition + 1) % n;
            CultistRuneField field = _fields[_fieldPosition];
            if (!Usable(field)) continue;
            SetSelectedField(field);
            TargetPoint = field.Transform.Position;
            return true;
        }
        SetSelectedField(null);
        return false;
    }

    void SetSelectedField(CultistRuneField? field)
    {
        // Choosing the same rune again changes nothing, so a lone rune stays lit and its sound is
        // not repeated.
        if (ReferenceEquals(field, _selectedField)) return;
        if (_selectedField is not null && _selectedField.IsAlive) _selectedField.SetSelected(false, highlightColor);
        _selectedField = field;
        if (field is null) return;
        field.SetSelected(true, highlightColor);
        Effects?.PlayOneShot(AudioManager.SoundType.Cultist_RuneActivate);
    }

    void CreateCastleHighlights()
    {
        RemoveCastleHighlights();
        if (castleHighlightPrefab is null || GetEnemyCastle() is not { } castle || castle.GetComponentInChildren<CultistSpawns>(true) is not { } spawns) return;
        // Checked on the template before anything is created, so a wrong one leaves no stray
        // markers on the castle.
        if (castleHighlightPrefab.GetComponent<CultistSpawnHighlight>() is null)
        {
            Log.Warning("The cultist castle highlight template requires a CultistSpawnHighlight.");
            return;
        }
        _castleHighlights = new CultistSpawnHighlight?[spawns.Count];
        for (int i = 0; i < spawns.Count; i++)
        {
            Transform spawn = spawns.GetSpawnPosition(i)!;
            SceneObject marker = SceneObject.Instantiate(castleHighlightPrefab, spawn.Position, GetSpawnRotation(castle, spawn), castle.Transform);
            marker.SetActive(true);
            CultistSpawnHighlight? highlight = marker.GetComponent<CultistSpawnHighlight>();
            highlight?.SetHighlightEnabled(i == SelectedIndex);
            _castleHighlights[i] = highlight;
        }
    }

    void UpdateCastleHighlights()
    {
        if (_castleHighlights is null) return;
        CastleContainerObject? castle = GetEnemyCastle();
        CultistSpawns? spawns = castle?.GetComponentInChildren<CultistSpawns>(true);
        for (int i = 0; i < _castleHighlights.Length; i++)
        {
            if (_castleHighlights[i] is not { IsAlive: true } marker) continue;
            Transform? spawn = spawns?.GetSpawnPosition(i);
            // Runs on each frame of the cycle, so markers follow spawn points that move. A marker
            // whose spawn point is gone is hidden but keeps its place in the array, which leaves
            // the other indices valid.
            marker.SceneObject.SetActive(spawn is not null);
            marker.SetHighlightEnabled(spawn is not null && i == SelectedIndex);
            if (spawn is not null && castle is not null)
            {
                marker.Transform.Position = spawn.Position;
                marker.Transform.Rotation = GetSpawnRotation(castle, spawn);
            }
        }
    }

    void RemoveCastleHighlights()
    {
        if (_castleHighlights is null) return;
        foreach (CultistSpawnHighlight? marker in _castleHighlights)
        {
            if (marker is not { IsAlive: true }) continue;
            // Hidden first, so the marker disappears at once even if the destruction takes effect
            // later.
            marker.SceneObject.SetActive(false);
            Destroy(marker.SceneObject);
        }
        _castleHighlights = null;
    }

    public void HandleInput(Vector2 screenPosition, bool isPressed, bool isReleased, bool canceled)
    {
        if (!_isActive) return;
        if (canceled)
        {
            CancelAim();
            return;
        }
        // Cancelling is tested first and wins over a release in the same call. When fireOnRelease
        // is off, any call that does not cancel requests the confirmation. Nothing is confirmed
        // here, so the choice always falls at the same point of the frame, in Step.
        if (isReleased || !_context.fireOnRelease) _confirmOnLateUpdate = true;
    }

    public void ScheduleConfirmation(float delay)
    {
        if (!_isActive || _scheduledConfirmationTime >= 0f) return;
        // The delay is limited to the time the present rune has left, so the confirmation falls on
        // the rune that was lit when it was scheduled. With an interval of 0.5, 0.2 elapsed and a
        // delay of 1, the time becomes 0.2 + 0.3 = 0.5. A second request does not replace the
        // first.
        _scheduledConfirmationTime = _selectionElapsed + MathF.Min(MathF.Max(delay, 0f), RemainingSelectionTime);
    }

    protected override void LateUpdate() => Step(Time.DeltaTime);

    /// <summary>One frame of the cycle (run after the frame's updates).</summary>
    public void Step(float dt)
    {
        if (!_isActive || _turns is { IsTurnPaused: true }) return;
        if (!EngineObject.Exists(_shooter) || !_shooter.IsActiveAndEnabled)
        {
            CancelAim();
            return;
        }
        // Looks ahead by dt before the cycle advances. At 0.49 elapsed with a time of 0.5 and a
        // frame of 0.016, it confirms now; advancing first would already have lit the next rune.
        if (_scheduledConfirmationTime >= 0f && _scheduledConfirmationTime <= _selectionElapsed + dt) _confirmOnLateUpdate = true;
        if (!_confirmOnLateUpdate)
        {
            _selectionElapsed += dt;
            float interval = SelectionInterval;
            // A long frame may pass several runes. From 0, a dt of 1.2 with an interval of 0.5
            // moves on twice, adds 2 to CompletedAimCycles and leaves 0.2 on the clock.
            while (_selectionElapsed >= interval)
            {
                _selectionElapsed -= interval;
                if (!SelectNextField())
                {
                    CancelAim();
                    return;
                }
                CompletedAimCycles++;
            }
            // A rune that is switched off while lit gives way to the next usable one, which then
            // gets its full interval.
            if (Usable(_selectedField)) TargetPoint = _selectedField!.Transform.Position;
            else if (SelectNextField())
            {
                _selectionElapsed = 0f;
                CompletedAimCycles++;
            }
            else
            {
                CancelAim();
                return;
            }
            UpdateCastleHighlights();
            return;
        }
        // An unusable rune cancels the aim rather than confirming a neighbour that was not chosen.
        if (!Usable(_selectedField))
        {
            CancelAim();
            return;
        }
        TargetPoint = _selectedField!.Transform.Position;
        // Must be read before EndAim, which clears the selection and so turns SelectedIndex into
        // -1.
        ConfirmedIndex = SelectedIndex;
        _confirmed = true;
        // EndAim wipes the context, so the callback is saved first. It runs after the session has
        // closed, which lets it fire or start a new aim straight away.
        Action<Vector3>? onConfirmed = _context.onConfirmed;
        EndAim();
        onConfirmed?.Invoke(TargetPoint);
    }

    void EndAim()
    {
        _isActive = false;
        _confirmOnLateUpdate = false;
        _selectionElapsed = 0f;
        _scheduledConfirmationTime = -1f;
        // _confirmed, ConfirmedIndex and _shooter are deliberately not cleared here, because
        // TryFire still needs them after a confirmation.
        _context = default;
        SetSelectedField(null);
        RemoveCastleHighlights();
    }

    public void CancelAim()
    {
        // Without an active session this does nothing, so a confirmation that has already been
        // given stays valid.
        if (!_isActive) return;
        Action? onCanceled = _context.onCanceled;
        EndAim();
        _confirmed = false;
        ConfirmedIndex = -1;
        onCanceled?.Invoke();
    }

    /// <summary>Raises the tentacle at the confirmed spawn point and books the shot. The cultist's earlier
    /// tentacle goes only once the new one stands and the shot is booked, so a refused shot keeps it.</summary>
    public bool TryFire()
    {
        if (!_confirmed || !EngineObject.Exists(_shooter) || tentaclePrefab is null) return false;
        // Used up before the checks that follow, so a refused shot needs a new confirmation.
        _confirmed = false;
        HeroContainer? caster = _shooter.GetComponentInParent<HeroContainer>(true);
        CastleContainerObject? castle = GetEnemyCastle();
        Transform? spawn = castle?.GetCultistSpawn(ConfirmedIndex);
        if (caster is not { IsAlive: true, m_isAlive: true, Definition: not null } || castle is null || spawn is null)
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, MissingCasterWarning, ConfirmedIndex));
            return false;
        }
        SceneObject created = SceneObject.Instantiate(tentaclePrefab, spawn.Position, GetSpawnRotation(castle, spawn), castle.Transform);
        created.SetActive(true);
        TentacleTurnEffect? tentacle = created.GetComponent<TentacleTurnEffect>();
        tentacle?.Initialize(_shooter.teamIndex, _shooter.heroIndex, caster);
        // The tentacle is tested first, so the cannon is not asked to book a shot for one that
        // failed to come alive. On either refusal the new object is removed again.
        if (tentacle is not { alive: true } || !_shooter.TryBeginNonProjectileShot(AttackName))
        {
            Destroy(created);
            return false;
        }
        foreach (TentacleTurnEffect earlier in castle.GetComponentsInChildren<TentacleTurnEffect>(true))
            if (!ReferenceEquals(earlier, tentacle) && earlier.ownerTeamIndex == _shooter.teamIndex && earlier.ownerHeroIndex == _shooter.heroIndex) earlier.Despawn();
        Effects?.PlayOneShot(AudioManager.SoundType.Cultist_Shot);
        // No projectile flies that could report a hit, so the change of turn is started here.
        _turns?.DelayedSwitchRoutine(turnSwitchDelay, 0f);
        return true;
    }

    protected override void OnDisable()
    {
        // An active session is cancelled in full, so its owner hears of it through onCanceled;
        // otherwise there is just a rune to put out.
        if (_isActive) CancelAim();
        else SetSelectedField(null);
        RemoveCastleHighlights();
    }

    protected override void OnDestroy() => RemoveCastleHighlights();
}
