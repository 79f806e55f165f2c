namespace Bastionfray.Game;

/// <summary>What the battle units use of the match screen.</summary>
public interface IMatchHud
{
    /// <summary>Marks a hero's element on its side's hero panel dead or alive.</summary>
    void SetHeroDead(int team, int heroIndex, bool dead) { }

    void UpdateUltimateSlider(float resource, float maxResource, int textValue) { }

    void SpawnUltimateResourceParticles(int amount) { }
}
