/*
 * Turns a turn number into the match's wind and pushes the result to everything that shows it.
 * UpdateWeather is the entry point: it first asks TryApplyTutorialWind for a scripted vector and
 * otherwise draws a direction and a power. Whichever branch ran, the vector is stored in
 * windDirection, listeners are told, and then the arrow, trails, leaves and HUD are refreshed.
 * WindState is computed from the stored vector on demand, so the effects follow its length. The
 * tutorial branch depends on tutorialTurnOffset, which SetStartTutorialWindTurnOffset records as
 * the turn its sequence counts from.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.Ports;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Particles;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Presentation;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Setup;

public enum WindState
{
    Calm = 0,
    Weak = 1,
    Normal = 2,
    Strong = 3,
}

/// <summary>Quarters of the horizontal plane, measured from +z toward +x.</summary>
[Flags]
public enum WindDirectionSector
{
    /// <summary>
    /// DrawDirection treats None like All, so a rule can't forbid wind through its sectors.
    /// </summary>
    None = 0,
    Forward = 1,
    Right = 2,
    Back = 4,
    Left = 8,
    All = 15,
}

/// <summary>Restricts the wind drawn on one turn.</summary>
public sealed class TurnWindRule
{
    /// <summary>
    /// Compared for equality with the turn number, and only on turns when the wind is redrawn; if
    /// two rules name the same turn, the first in the list wins.
    /// </summary>
    public int turnCount;
    public WindDirectionSector allowedSectors = WindDirectionSector.All;
    public bool overridePower;
    /// <summary>
    /// Used only with overridePower, in place of the arena draw; it is not clamped to the arena's
    /// range.
    /// </summary>
    public float fixedPower = 10f;
}

/// <summary>
/// The match's wind: one horizontal vector (direction × power) that changes every
/// <see cref="turnsToChange"/> turns, drawn from the arena's wind range within the sectors a turn's
/// rule allows. The first tutorial match blows a fixed sequence instead.
/// </summary>
public sealed class EnvironmentManager : Singleton<EnvironmentManager>, IArenaWind
{
    [Needs] readonly ServiceRef<IMatchTutorial> _matchTutorial = default;
    [Needs] readonly WorldState<MatchShotTurn> _shotTurn = default;
    [Needs] readonly ServiceRef<TurnManager> _turnManager = default;
    [Needs] readonly ServiceRef<IMatchHud> _matchHud = default;
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;

    static readonly WindDirectionSector[] s_sectorOrder = [WindDirectionSector.Forward, WindDirectionSector.Right, WindDirectionSector.Back, WindDirectionSector.Left];
    /// <summary>
    /// Signed x components, one per turn: the sign gives the side and the magnitude the power.
    /// </summary>
    static readonly float[] s_tutorialWind = [-12f, 11f, -11f, 10f];

    public Vector3 windDirection;
    /// <summary>
    /// Values below 1 count as 1, which also keeps the modulo in UpdateWeather from dividing by
    /// zero.
    /// </summary>
    public int turnsToChange = 1;
    public Transform? WindObject;
    public float calmThreshold = 5f;
    public float weakWindThreshold = 10f;
    public float strongWindThreshold = 15f;
    [NoClone] public ParticleSystem?[] windTrailParticles = [];
    [NoClone] public ParticleSystem?[] leafParticles = [];
    [NoClone] public List<TurnWindRule?> turnWindRules = new();
    public int tutorialTurnOffset;

    /// <summary>The draws of the wind; the engine's shared source unless a test gives its own.</summary>
    [NoClone] public EngineRandom Random = EngineRandom.Shared;

    /// <summary>
    /// Raised once windDirection holds the new value but before the arrow, particles and HUD are
    /// refreshed; turns that keep the old wind don't raise it.
    /// </summary>
    public event Action<Vector3>? WindChanged;

    protected override DuplicatePolicy Duplicates => DuplicatePolicy.NewcomerTakesOver;

    IMatchTutorial? Tutorial => _matchTutorial.Value;

    public WindState State => Classify(windDirection.Length());

    public Vector3 GetWindDirection() => windDirection;

    Vector3 IArenaWind.WindDirection => windDirection;

    /// <summary>The scenery's sways follow this wind.</summary>
    protected override void OnAwake()
    {
        World.Services.Set<IArenaWind>(this);
        _shotTurn.Value.Wind = this;
    }

    protected override void OnDestroy()
    {
        World.Services.Remove<IArenaWind>(this);
        MatchShotTurn.Leave(ref _shotTurn.Value.Wind, this);
        base.OnDestroy();
    }

    /// <summary>
    /// Both outer limits are inclusive, and Normal is what lies between weak and strong. With the
    /// default thresholds 5 is Calm, 10 is Weak, 12 is Normal and 15 is Strong.
    /// </summary>
    public WindState Classify(float power)
    {
        if (power <= calmThreshold) return WindState.Calm;
        if (power <= weakWindThreshold) return WindState.Weak;
        if (power >= strongWindThreshold) return WindState.Strong;
        return WindState.Normal;
    }

    /// <summary>The arena's wind range (WindMin, WindMax).</summary>
    public (float Min, float Max) MinMaxWindPower()
    {
        int arena = MatchProgress.Of(World)?.PlayerLevel ?? 1;
        PlayerLevelInfoData row = _balancingDataHandler.Required.GetPlayerLevelData(arena);
        return (row.WindMin, row.WindMax);
    }

    /// <summary>
    /// The offset must be stored before UpdateWeather runs, so that the current turn gets index 0
    /// of the tutorial sequence.
    /// </summary>
    public void SetStartTutorialWindTurnOffset()
    {
        int turn = _turnManager.Value?.CurrentTurnNumber ?? 0;
        tutorialTurnOffset = turn;
        UpdateWeather(turn);
    }

    public void UpdateWeather(int turnCount)
    {
        if (TryApplyTutorialWind(turnCount, out Vector3 scripted))
        {
            windDirection = scripted;
            WindChanged?.Invoke(windDirection);
        }
        else
        {
            int step = Math.Max(1, turnsToChange);
            // Counted from turn 1: with a step of 3 the wind changes on turns 1, 4 and 7. On other
            // turns the return leaves vector, visuals and HUD as they were.
            if ((turnCount - 1) % step != 0) return;
            TurnWindRule? rule = turnWindRules.FirstOrDefault(r => r is not null && r.turnCount == turnCount);
            Vector3 direction = DrawDirection(rule?.allowedSectors ?? WindDirectionSector.All);
            float power;
            if (rule is { overridePower: true }) power = rule.fixedPower;
            else
            {
                (float min, float max) = MinMaxWindPower();
                power = Random.NextRange(min, max);
            }
            // The direction has unit length, so the vector's length is the power that Classify
            // later reads.
            windDirection = new Vector3(direction.X * power, 0f, direction.Z * power);
            WindChanged?.Invoke(windDirection);
        }

        // A near-zero vector has no heading to look along, so in still air the arrow keeps its
        // last rotation.
        if (WindObject is { IsAlive: true } arrow && windDirection.LengthSquared() > 0.0001f)
            arrow.Rotation = Quat.LookRotation(windDirection, Vector3.UnitY);
        WindState state = State;
        ApplyTrails(state);
        ApplyLeaves(state);
        _matchHud.Value?.UpdateWeather();
    }

    Vector3 DrawDirection(WindDirectionSector allowed)
    {
        if (allowed == WindDirectionSector.None) allowed = WindDirectionSector.All;
        WindDirectionSector[] sectors = s_sectorOrder.Where(s => allowed.HasFlag(s)).ToArray();
        // Reached when the value holds only bits outside the four quarters; without it the pick
        // below would index an empty array.
        if (sectors.Length == 0) sectors = s_sectorOrder;
        WindDirectionSector sector = sectors[Random.NextRange(0, sectors.Length)];
        (float from, float to) = sector switch
        {
            WindDirectionSector.Forward => (-45f, 45f),
            WindDirectionSector.Right => (45f, 135f),
            WindDirectionSector.Back => (135f, 225f),
            WindDirectionSector.Left => (225f, 315f),
            _ => (0f, 360f),
        };
        // Sine goes to x and cosine to z, so 0° is +z and 90° is +x; 270°, the middle of Left,
        // gives (-1, 0, 0).
        float theta = Random.NextRange(from, to) * MathF.PI / 180f;
        return Vector3.Normalize(new Vector3(MathF.Sin(theta), 0f, MathF.Cos(theta)));
    }

    /// <summary>
    /// True means the vector in wind must be used, even if it is zero; false hands the turn to the
    /// random draw.
    /// </summary>
    bool TryApplyTutorialWind(int turnCount, out Vector3 wind)
    {
        wind = Vector3.Zero;
        if (Tutorial is not { } tutorial) return false;
        bool introRunning = tutorial.CurrentActiveTutorialIdx == TutorialID.INTRO;
        bool introComplete = tutorial.CheckCompleteTutorial(TutorialID.INTRO);
        // Until the intro is complete or running past step 3, the air is held still: true is
        // returned with the zero vector.
        if (!introComplete && !(introRunning && tutorial.CurrentActiveTStep > 3)) return true;
        if (!introRunning) return false;
        int k = turnCount - tutorialTurnOffset;
        // With an offset of 5, turns 5 to 8 take the four entries, and turn 9 falls back to the
        // random draw.
        if (k < 0 || k >= s_tutorialWind.Length) return false;
        wind = new Vector3(s_tutorialWind[k], 0f, 0f);
        return true;
    }

    /// <summary>Shows or hides the wind object and the trails (the leaves stay).</summary>
    public void SetWeatherViewState(bool visible)
    {
        if (WindObject is { IsAlive: true } arrow) arrow.SceneObject.SetActive(visible);
        foreach (ParticleSystem? trail in windTrailParticles)
            if (trail is { IsAlive: true }) trail.SceneObject.SetActive(visible);
    }

    void ApplyTrails(WindState state)
    {
        foreach (ParticleSystem? trail in windTrailParticles)
        {
            if (trail is not { IsAlive: true }) continue;
            bool on = state != WindState.Calm;
            if (trail.SceneObject.ActiveSelf != on) trail.SceneObject.SetActive(on);
            if (on) trail.Main.SimulationSpeed = SpeedOf(state);
        }
    }

    void ApplyLeaves(WindState state)
    {
        foreach (ParticleSystem? leaves in leafParticles)
        {
            if (leaves is not { IsAlive: true }) continue;
            leaves.ForceOverLifetime.Enabled = true;
            if (state == WindState.Calm)
            {
                leaves.Main.SimulationSpeed = 1f;
                leaves.Main.GravityModifier = 0.1f;
                leaves.ForceOverLifetime.X = leaves.ForceOverLifetime.Y = leaves.ForceOverLifetime.Z = 0.1f;
                leaves.Noise.Enabled = false;
            }
            else
            {
                leaves.Main.SimulationSpeed = SpeedOf(state);
                leaves.ForceOverLifetime.X = leaves.ForceOverLifetime.Y = 0f;
                leaves.ForceOverLifetime.Z = new MinMaxCurve(3f, 12f);
                leaves.Noise.Enabled = true;
            }
        }
    }

    /// <summary>
    /// Calm would land in the 1.5 arm, but both callers handle Calm before asking, so that arm
    /// serves Strong.
    /// </summary>
    static float SpeedOf(WindState state) => state switch { WindState.Weak => 0.5f, WindState.Normal => 1f, _ => 1.5f };
}
