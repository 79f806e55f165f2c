/*
 * Keeps a team's spendable amount as a whole number and lets a separate displayed value catch up
 * with it over several frames. The methods that change `resource` write it at once and then call
 * UpdateUltimateSlider, which either snaps the displayed value or starts Glide. Glide reads the
 * target afresh each frame, and ShowOnHud decides whether the result reaches the HUD. Spending
 * checks use `resource`, so a bar still in motion does not affect them.
 */
using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Match.Ports;

namespace Bastionfray.Game.Battle.Combat.Units;

/// <summary>
/// A castle's ultimate meter: a whole number from 0 to its maximum, filled each turn and spent on
/// ultimates. The match screen shows the meter of the side on turn, the bar gliding to the value.
/// </summary>
public sealed class UltimateResource : Behaviour
{
    [Needs] readonly ServiceRef<ITurnFlow> _turnFlow = default;
    [Needs] readonly ServiceRef<IMatchHud> _matchHud = default;

    ITurnFlow? Turn => _turnFlow.Value;
    IMatchHud? Hud => _matchHud.Value;

    public const int RESSOURCE_GAIN_PER_TURN = 2;

    public int resource;
    public int maximumResource = 10;
    public int startResource;
    public float lerpSpeed = 5f;
    public int particleAmount = 5;
    public int teamIndex;
    public float displayedResource;
    [NoClone] Routine? _sliderRoutine;

    public int CurrentResource => resource;

    public bool IsCurrentPlayer => Turn is { } turn && turn.CurrentTeamIndex == teamIndex;

    public void ResetResource(int team)
    {
        teamIndex = team;
        resource = startResource;
        displayedResource = startResource;
        UpdateUltimateSlider(true);
    }

    public void GainResource(int amount)
    {
        // Surplus is lost at the cap: at 9 of 10, a gain of 2 leaves 10.
        resource = Math.Clamp(resource + amount, 0, maximumResource);
        UpdateUltimateSlider(false);
        Hud?.SpawnUltimateResourceParticles(particleAmount);
    }

    public void SetResource(int value)
    {
        resource = Math.Clamp(value, 0, maximumResource);
        UpdateUltimateSlider(false);
    }

    public bool CanSpendResource(int amount) => resource >= amount;

    public bool TrySpendResource(int amount)
    {
        if (resource < amount) return false;
        resource -= amount;
        UpdateUltimateSlider(false);
        return true;
    }

    public void UpdateUltimateSlider(bool forceUpdate)
    {
        // The running glide is stopped first, or two routines would move displayedResource in the
        // same frame.
        StopRoutine(_sliderRoutine);
        _sliderRoutine = null;
        if (forceUpdate)
        {
            displayedResource = resource;
            ShowOnHud();
            return;
        }
        // A disabled or inactive component starts no routine: the displayed value jumps to the
        // target and the HUD is not called.
        if (IsActiveAndEnabled) _sliderRoutine = StartRoutine(Glide());
        else displayedResource = resource;
    }

    IEnumerator Glide()
    {
        while (true)
        {
            if (Mathx.Approximately(displayedResource, resource))
            {
                displayedResource = resource;
                ShowOnHud();
                yield break;
            }
            float step = lerpSpeed * Time.DeltaTime;
            float gap = resource - displayedResource;
            // A gap no larger than the step lands exactly on the target, so the bar cannot
            // overshoot. At lerpSpeed 5 and a 0.02 s frame the step is 0.1, so going from 3 to 5
            // takes about 0.4 s.
            displayedResource = MathF.Abs(gap) <= step ? resource : displayedResource + MathF.Sign(gap) * step;
            ShowOnHud();
            yield return null;
        }
    }

    void ShowOnHud()
    {
        // Off turn, displayedResource still moves; just the HUD call is withheld.
        if (IsCurrentPlayer) Hud?.UpdateUltimateSlider(displayedResource, maximumResource, resource);
    }
}
