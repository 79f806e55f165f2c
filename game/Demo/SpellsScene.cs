using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.Spells;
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

    public static void Register() => GameEntry.Register(Name, _ =>
    {
        MatchScene.Build();
        new SceneObject("SpellKeys").AddComponent<SpellKeys>();
    });
}

public sealed class SpellKeys : PlayerTurnDriver
{
    static readonly Key[] s_keys =
        [Key.F1, Key.F2, Key.F3, Key.F4, Key.F5, Key.F6, Key.F7, Key.F8, Key.F9, Key.F10, Key.F11, Key.F12];

    [NoClone] SpellSystem? _spells;
    const float AutoCastGap = 1.5f;
    [NoClone] Queue<SpellId>? _autoCasts;
    [NoClone] float _nextAutoCast;

    protected override void OnPlayerTurn(TurnManager turns)
    {
        if (_spells is null)
        {
            if (Spawner?.GetCastleContainerObject(0)?.GetComponent<SpellSystem>() is not { } spells) return;
            spells.Loadout!.SetSpellIds(Enum.GetValues<SpellId>().Where(id => id != SpellId.None).ToList(), s_keys.Length);
            _spells = spells;
        }
        _spells.Resource!.maximumMana = 99;
        _spells.Resource.SetMana(99);
        if (_autoCasts is null)
        {
            _autoCasts = new Queue<SpellId>();
            foreach (string name in (Environment.GetEnvironmentVariable(SpellsScene.SpellVariable) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if (Enum.TryParse(name, true, out SpellId id) && id != SpellId.None) _autoCasts.Enqueue(id);
        }
        if (_autoCasts.Count > 0 && Time.GameTime >= _nextAutoCast)
        {
            SpellId auto = _autoCasts.Dequeue();
            bool cast = _spells.TryCast(Array.IndexOf(_spells.Loadout!.GetSpellIds(), auto));
            Log.Info($"{auto} {(cast ? "cast" : "refused")} at frame {Time.FrameCount}");
            _nextAutoCast = Time.GameTime + AutoCastGap;
            return;
        }
        for (int i = 0; i < s_keys.Length; i++)
            if (Input.GetKeyDown(s_keys[i]))
            {
                _spells.TryCast(i);
                return;
            }
    }
}
