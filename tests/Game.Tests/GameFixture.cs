using Bastionfray.Engine.Core;
using Bastionfray.Tests;

namespace Bastionfray.Game.Tests;

/// <summary>A headless game run for scene tests.</summary>
public sealed class GameFixture : HeadlessFixture
{
    const string Folder = "bastionfray-game-tests";

    public GameFixture(string scene = "GameTest", Action? build = null) : base(Folder, scene, build is null ? null : _ => build()) { }

    /// <summary>A run whose scene builder is handed its world, to register stand-ins before anything wakes.</summary>
    public GameFixture(string scene, Action<World> build) : base(Folder, scene, build) { }
}
