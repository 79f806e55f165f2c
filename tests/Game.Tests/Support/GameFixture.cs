using Bastionfray.Tests;

namespace Bastionfray.Game.Tests;

/// <summary>A headless game run for scene tests.</summary>
public sealed class GameFixture(string scene = "GameTest", Action? build = null)
    : HeadlessFixture("bastionfray-game-tests", scene, build);
