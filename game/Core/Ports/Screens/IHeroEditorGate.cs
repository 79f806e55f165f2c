namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>What the hero page's badge asks of the tutorial: whether the hero editor may be used yet.</summary>
public interface IHeroEditorGate
{
    bool IsHeroEditorUnlocked { get; }
}
