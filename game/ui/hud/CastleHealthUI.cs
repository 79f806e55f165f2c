/*
 * Shows one castle's health as a bar, a percentage and a delayed damage highlight. Bind attaches
 * the panel to a castle, after which health events flow through ApplyCastle01 into the bar's
 * material. A loss lets a routine draw the highlight down later, while a gain goes through Heal.
 * The hook flag and the routine handle are shared state: disabling drops both, and enabling hooks
 * again and snaps to the current health.
 */
using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>
/// One side's castle panel: the owner's name, the castle bar (health, a trailing damage highlight
/// that catches up after a moment, the shield) and the health as a whole percentage.
/// </summary>
public sealed class CastleHealthUI : Behaviour
{
    public UiImage? castleHealthBar;
    public Label? castlePercentText;
    [NoClone] public CastleHealth? castleHealth;
    public int maxHeroes = 4;
    public float highlightDelay = 0.15f;
    public float highlightLerpSpeed = 8f;
    public bool snapHighlightOnHeal = true;
    public Label? PlayerName;

    [NoClone] readonly List<HeroContainer> _heroes = new(4);
    bool _castleHooked;
    int _teamIdx;
    [NoClone] Routine? _castleHighlightRoutine;
    [NoClone] Action<float, float>? m_onCastleChanged;

    public IReadOnlyList<HeroContainer> Heroes => _heroes;
    public int TeamIndex => _teamIdx;

    public void Bind(CastleHealth? castle, IReadOnlyList<HeroContainer>? heroes, int teamIdx)
    {
        PlayerText.Show(PlayerName, World.Services.Get<CastleSpawnManager>()?.GetPlayerInfo(teamIdx)?.PlayerName);
        // The reset comes before the new castle is stored, because unhooking needs the old
        // reference. It also zeroes the team index, which is therefore set afterwards.
        ResetUI();
        castleHealth = castle;
        _teamIdx = teamIdx;
        CopyHeroes(heroes);
        HookCastle();
        ApplyCastle01(castleHealth?.Health01 ?? 0f, true, 0f);
        HudBarMaterial.Write(castleHealthBar, HudBarMaterial.ShieldAmount, 0f);
    }

    public void SetHeroes(IReadOnlyList<HeroContainer>? heroes) => CopyHeroes(heroes);

    void CopyHeroes(IReadOnlyList<HeroContainer>? heroes)
    {
        _heroes.Clear();
        if (heroes is null) return;
        // Heroes beyond maxHeroes are dropped; a null list leaves the panel with none.
        for (int i = 0; i < heroes.Count && _heroes.Count < maxHeroes; i++) _heroes.Add(heroes[i]);
    }

    public void ResetUI()
    {
        UnhookCastle();
        StopCatchUp();
        castleHealth = null;
        _heroes.Clear();
        _teamIdx = 0;
        ApplyCastle01(0f, true, 0f);
        HudBarMaterial.Write(castleHealthBar, HudBarMaterial.ShieldAmount, 0f);
    }

    void HookCastle()
    {
        if (_castleHooked || castleHealth is null) return;
        // The delegate is kept so that unhooking removes the same one. The event passes the change
        // first, ApplyCastle01 takes the value first.
        m_onCastleChanged ??= (delta, value01) => ApplyCastle01(value01, false, delta);
        castleHealth.OnCastleHealthChanged += m_onCastleChanged;
        _castleHooked = true;
    }

    void UnhookCastle()
    {
        if (!_castleHooked) return;
        if (castleHealth is not null && m_onCastleChanged is not null) castleHealth.OnCastleHealthChanged -= m_onCastleChanged;
        _castleHooked = false;
    }

    public void ApplyCastle01(float new01, bool initOrForceSnap, float delta)
    {
        new01 = Math.Clamp(new01, 0f, 1f);
        HudBarMaterial.Write(castleHealthBar, HudBarMaterial.HealthAmount, new01);
        if (castlePercentText is not null) castlePercentText.Text = HudBarMaterial.Percent(new01);
        if (castleHealthBar is null) return;
        if (initOrForceSnap)
        {
            StopCatchUp();
            HudBarMaterial.Write(castleHealthBar, HudBarMaterial.DamageAmount, new01);
            return;
        }
        float highlight = HudBarMaterial.Read(castleHealthBar, HudBarMaterial.DamageAmount);
        // The sign of delta decides; with delta 0 the highlight is compared instead. Falling from
        // 1.0 to 0.7 puts health at 0.7 at once, while the highlight starts from 1.0 and follows.
        if (delta < 0f || (delta == 0f && new01 < highlight)) StartCatchUp(new01);
        else if (delta > 0f || new01 > highlight) Heal(new01, highlight);
    }

    void Heal(float new01, float highlight)
    {
        // Without snapping, the highlight is only raised when it lies below the new health.
        if (snapHighlightOnHeal)
        {
            StopCatchUp();
            HudBarMaterial.Write(castleHealthBar, HudBarMaterial.DamageAmount, new01);
        }
        else if (highlight < new01) HudBarMaterial.Write(castleHealthBar, HudBarMaterial.DamageAmount, new01);
    }

    void StartCatchUp(float target01)
    {
        StopCatchUp();
        // Without an active panel no routine starts; OnEnable later snaps the highlight to the
        // health.
        if (castleHealthBar is null || !IsActiveAndEnabled) return;
        _castleHighlightRoutine = StartRoutine(HudBarMaterial.HighlightCatchUp(castleHealthBar, target01, MathF.Max(highlightDelay, 0f), highlightLerpSpeed, () => _castleHighlightRoutine = null));
    }

    void StopCatchUp()
    {
        if (_castleHighlightRoutine is { } routine) StopRoutine(routine);
        _castleHighlightRoutine = null;
    }

    protected override void OnEnable()
    {
        HookCastle();
        // Changes made while the panel was disabled raised no update here, so the current value is
        // read afresh.
        if (castleHealth is not null) ApplyCastle01(castleHealth.Health01, true, 0f);
    }

    protected override void OnDisable()
    {
        UnhookCastle();
        StopCatchUp();
    }
}
