using Bastionfray.Tests;

namespace Bastionfray.Engine.Tests;

/// <summary>A headless engine run for scene tests.</summary>
public sealed class EngineFixture(string scene = "Test", Action? build = null)
    : HeadlessFixture("bastionfray-tests", scene, build is null ? null : _ => build());
