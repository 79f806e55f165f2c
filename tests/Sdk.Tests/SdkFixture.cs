using Bastionfray.Engine;
using Bastionfray.Tests;

namespace Bastionfray.Sdk.Tests;

/// <summary>A headless run of its own for SDK parts that use the world's preferences, objects and frames.</summary>
public sealed class SdkFixture(Action<World>? build = null) : HeadlessFixture("bastionfray-sdk-tests", "SdkTest", build);
