using Bastionfray.Sdk.Core;
using Bastionfray.Sdk.Extensions;
using Bastionfray.Sdk.Facade;

namespace Bastionfray.Sdk.Tests;

/// <summary>The facade's start-up subscription, its guarded callback lists and the small helpers it hands out.</summary>
public sealed class FacadeTests : IDisposable
{
    readonly SdkFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void InitSubscription_CallsEachHandlerOnce_AndAtOnceWhenSubscribedAfterTheStart()
    {
        int early = 0;
        void Early(DevozoVezarInitCallbackResult _) => early++;
        DevozoVezar.SubscribeOnInitFinishedEvent(Early);
        DevozoVezar.SubscribeOnInitFinishedEvent(Early);
        Assert.Equal(0, early);

        _f.StartSdk();
        Assert.Equal(1, early);

        DevozoVezarInitCallbackResult? late = null;
        DevozoVezar.SubscribeOnInitFinishedEvent(r => late = r);
        Assert.NotNull(late);
        Assert.True(late.AnalyticsConsentGranted);
        _f.Frame(3);
        Assert.Equal(1, early);
    }

    [Fact]
    public void HandledAction_RunsTheOtherCallbacks_WhenOneThrows()
    {
        var list = new HandledAction<int>("Test");
        var heard = new List<int>();
        list.Add(v => heard.Add(v));
        list.Add(_ => throw new InvalidOperationException("listener broke"));
        list.Add(v => heard.Add(v * 10));

        list.Invoke(2);

        Assert.Equal([2, 20], heard);
        string line = Assert.Single(_f.Lines, l => l.Contains("listener broke", StringComparison.Ordinal));
        Assert.StartsWith("DevozoVezarLogger.Main: [Test] Exception caught:", line, StringComparison.Ordinal);
    }

    [Fact]
    public void OnGameStarted_LogsTooEarly_ButStillStartsTheRound_BeforeTheStart()
    {
        DevozoVezar.OnGameStarted(new GameStartedParameters { level = "3" });
        Assert.Contains(_f.Lines, l => l.Contains("OnGameStarted is called too early.", StringComparison.Ordinal));
        Assert.NotNull(_f.Sdk.Storage.GetGameRoundId());
    }

    [Fact]
    public void ShowGDPRSettings_ClosesAtOnceOnTheDesktop_AndWarnsWithoutAConsentModule()
    {
        bool closed = false;
        DevozoVezar.ShowGDPRSettings(() => closed = true);
        Assert.True(closed);

        _f.Sdk.Core.Privacy = null;
        closed = false;
        DevozoVezar.ShowGDPRSettings(() => closed = true);
        Assert.False(closed);
        Assert.Contains(_f.Warnings, w => w.EndsWith("IPrivacyModule module is not available/implemented.", StringComparison.Ordinal));
    }

    [Fact]
    public void ToIsoFormat_KeepsTheValuesOwnClock_WhateverItsKind()
    {
        Assert.Equal("2024-03-05T14:07:09.045Z", new DateTime(2024, 3, 5, 14, 7, 9, 45, DateTimeKind.Local).ToIsoFormat());
        Assert.Equal("2024-03-05T14:07:09.045Z", new DateTime(2024, 3, 5, 14, 7, 9, 45, DateTimeKind.Utc).ToIsoFormat());
    }

    [Theory]
    [InlineData("", -1, "7.12.3")]
    [InlineData("rc", 0, "7.12.3.rc.0")]
    [InlineData("", 41, "7.12.3.41")]
    public void Version_AddsLabelAndBuildOnlyWhenSet(string label, int build, string expected) =>
        Assert.Equal(expected, DevozoConfig.Version(new DevozoVersion(7, 12, 3, label, build)));

    [Theory]
    [InlineData("", "d", "d")]
    [InlineData("", null, null)]
    [InlineData(null, "d", "d")]
    [InlineData("t", "d", "t")]
    public void AddIfNotNull_TextTakesTheDefaultOnlyWhenEmpty(string? text, string? fallback, string? expected)
    {
        var map = new Dictionary<string, object?>();
        map.AddIfNotNull("k", text, fallback);
        Assert.Equal(expected, map.GetValueOrDefault("k"));
        Assert.Equal(expected is not null, map.ContainsKey("k"));
    }
}
