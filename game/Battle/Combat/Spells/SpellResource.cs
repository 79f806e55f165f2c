using Bastionfray.Engine.Core;

namespace Bastionfray.Game.Battle.Combat.Spells;

/// <summary>A castle's mana: gained each turn, spent on spells.</summary>
public sealed class SpellResource : Behaviour
{
    public const int RESSOURCE_GAIN_PER_TURN = 1;

    public int mana = 1;
    public int maximumMana = 1;
    public int startMana;

    /// <summary>Raised by every write of the mana, with the new value.</summary>
    public event Action<int>? ManaChanged;

    public int CurrentMana => mana;

    public void ResetMana()
    {
        mana = startMana;
        ManaChanged?.Invoke(mana);
    }

    public void SetMana(int value)
    {
        mana = Math.Clamp(value, 0, maximumMana);
        ManaChanged?.Invoke(mana);
    }

    public void GainMana(int amount) => SetMana(mana + amount);

    public bool CanSpendMana(int amount) => mana >= amount;

    public bool TrySpendMana(int amount)
    {
        if (mana < amount) return false;
        mana -= amount;
        ManaChanged?.Invoke(mana);
        return true;
    }
}
