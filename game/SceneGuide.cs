/*
 * Holds a fixed table that pairs scene names with one-line summaries, for listing to whoever
 * starts the game. It only describes: a name becomes startable through GameEntry.Register, as
 * CastlesScene.Register does for its three, so an entry added here needs its own registration
 * there. The names are taken from the scene classes and follow a change of their constants, while
 * the summaries are plain text to be kept in step by hand.
 */
using Bastionfray.Game.Demo;
using Bastionfray.Game.SceneSetup;

namespace Bastionfray.Game;

/// <summary>The scenes a run may start in with --scene, in the order and with the line the README's scene table
/// and the game's --help give them (names in backticks, as the README writes them).</summary>
public static class SceneGuide
{
    /// <summary>
    /// The order carries meaning, since summaries such as "the same, with a cell shot down after
    /// the build" lean on the entry above them; move such a pair together. Facts inside the text do
    /// not follow the code: the 15 arenas are not read from ArenaLooks, and `match-ai` is written
    /// out, not taken from a constant. The list is built once, when the type is initialised.
    /// </summary>
    public static IReadOnlyList<(string Name, string Summary)> Scenes { get; } =
    [
        (CastlesScene.Name, "the player's castle against a generated opponent in one of the 15 arenas; click a block to damage it"),
        (CastlesScene.DemoDamageName, "the same, with a cell shot down after the build"),
        (CastlesScene.HeroesName, "one-layer castles with three heroes a side, cut away so the heroes show; a click hurts a hero"),
        (CastleEditorScene.Name, "the castle page on its own: build and upgrade cells on timers, move heroes, edit the layout, orbit"),
        (MatchScene.Name, "a match of the player against the computer, from the castles' build to the end"),
        (MatchScene.ComputerName, "the same match with the computer on both sides; a seed replays it exactly, and its end is one log line"),
        (CellEffectsScene.Name, "the match at its first turn with a shield dome, a burning and a frozen cell, lightning orbs and a perk"),
        (TurnEffectsScene.Name, "the `match-ai` match at its first turn with a dynamite, a shroom, a poison cloud and a tentacle"),
        (SpellsScene.Name, "the match with all twelve spells equipped; F1 to F12 cast them"),
        (HudControlsScene.Name, "the match with every control of the match screen open: hero switch, spell bar, ultimates, emotes"),
        (FireShotScene.Name, "the match in which every hero of the player fires one hero's shot"),
        (HeroShotsScene.Name, "the match with the dragon queen, the astromancer and the cultist, or other heroes, on the player's side"),
        (HeroShotsScene.ComputerName, "the same heroes on both sides with the computer playing both"),
        (DemoScene.Name, "the drawing demo, with a waving jointed figure, its portrait and health bars"),
        (VoxelScene.Name, "a block of small cubes; a right-click carves a sphere out of it where the view's centre meets it"),
        (UiGalleryScene.Name, "every interface widget"),
        (RewardScreenScene.Name, "the reward screen opening a chest, or another kind of reward batch"),
        (MenuPagesScene.Name, "the main menu as a player of six matches, on its trophy road or another page"),
        (ShopScene.Name, "the main menu opened on its shop page with monetisation on"),
        (RequestProfilerScene.Name, "the request profiler's table over scripted calls that pass through the request tracker"),
    ];
}
