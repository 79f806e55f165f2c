using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.Spells;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.SceneSetup;

namespace Bastionfray.Game.Demo;

/// <summary>
/// The match scene with every spell in the player's loadout and mana to spare: on the player's turn
/// the keys F1 to F12 cast the twelve spells in id order. With
/// <c>BASTIONFRAY_SPELL=Name,Name...</c> those spells are cast one after another from the player's first
/// aim, each once the input is free again. The player always starts.
/// </summary>
public static class SpellsScene
{
    public const string Name = "spells";
    public const string SpellVariable = "BASTIONFRAY_SPELL";

    public static void Register() => Scenes.Register(Name, _ =>
    {
        MatchScene.Build();
        new SceneObject("SpellKeys").AddComponent<SpellKeys>();
    });
}

public sealed class SpellKeys : Behaviour
{
    static readonly Key[] s_Keys =
        [Key.F1, Key.F2, Key.F3, Key.F4, Key.F5, Key.F6, Key.F7, Key.F8, Key.F9, Key.F10, Key.F11, Key.F12];

    [Needs] readonly ServiceRef<TurnManager> m_Turns = default;
    [Needs] readonly ServiceRef<CastleSpawnManager> m_Spawner = default;
    [NoClone] SpellSystem? m_Spells;
    const float AutoCastGap = 1.5f;
    [NoClone] Queue<SpellId>? m_AutoCasts;
    [NoClone] float m_NextAutoCast;

    protected override void Update()
    {
        if (m_Turns.Value is not { } turns) return;
        if (!turns.HasStartedTurns) turns.enemyStartsChancePercent = 0f;
        if (!turns.IsLocalHumanTurn() || turns.IsTurnPaused) return;
        if (m_Spells is null)
        {
            if (m_Spawner.Value?.GetCastleContainerObject(0)?.GetComponent<SpellSystem>() is not { } spells) return;
            spells.Loadout!.SetSpellIds(Enum.GetValues<SpellId>().Where(id => id != SpellId.None).ToList(), s_Keys.Length);
            m_Spells = spells;
        }
        m_Spells.Resource!.maximumMana = 99;
        m_Spells.Resource.SetMana(99);
        if (m_AutoCasts is null)
        {
            m_AutoCasts = new Queue<SpellId>();
            foreach (string name in (Environment.GetEnvironmentVariable(SpellsScene.SpellVariable) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if (Enum.TryParse(name, true, out SpellId id) && id != SpellId.None) m_AutoCasts.Enqueue(id);
        }
        if (m_AutoCasts.Count > 0 && Time.GameTime >= m_NextAutoCast)
        {
            SpellId auto = m_AutoCasts.Dequeue();
            bool cast = m_Spells.TryCast(Array.IndexOf(m_Spells.Loadout!.GetSpellIds(), auto));
            Log.Info($"{auto} {(cast ? "cast" : "refused")} at frame {Time.FrameCount}");
            m_NextAutoCast = Time.GameTime + AutoCastGap;
            return;
        }
        for (int i = 0; i < s_Keys.Length; i++)
            if (Input.GetKeyDown(s_Keys[i]))
            {
                m_Spells.TryCast(i);
                return;
            }
    }
}
