using System.Text.Json;
using Bastionfray.Engine.Storage;
using Bastionfray.Sdk.KeyValue;
using Bastionfray.Sdk.Premium;

namespace Bastionfray.Sdk.Tests;

/// <summary>The SDK's key-value store and the premium flags kept in it.</summary>
public sealed class BlackboardTests : IDisposable
{
    readonly SdkFixture _f = new();

    public void Dispose() => _f.Dispose();

    string FilePath => Path.Combine(_f.DataDir, BlackboardStore.FileName);

    BlackboardStore Reopened() => new(FilePath);

    void AwaitSave() => Assert.True(_f.Sdk.Blackboard.WaitForSave(TimeSpan.FromSeconds(10)), "the blackboard write did not finish");

    [Fact]
    public void SetPersistent_SurvivesARestart_AndQuickWritesEndWithEveryKey()
    {
        Assert.Equal(0f, Blackboard.Get("FirstRVCPMKey", 0f));
        // A first start in a fresh folder has no file yet, which is no fault.
        Assert.DoesNotContain(_f.Lines, l => l.Contains("path is invalid", StringComparison.Ordinal));
        Blackboard.SetPersistent("FirstRVCPMKey", 12.5f);
        Blackboard.SetPersistent("Other", true);
        Blackboard.SetPersistent("Third", 3f);
        AwaitSave();

        BlackboardStore next = Reopened();
        Assert.Equal(12.5f, next.Get("FirstRVCPMKey", 0f));
        Assert.True(next.Get("Other", false));
        Assert.Equal(3f, next.Get("Third", 0f));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"FirstRVCPMKey\": 12.5}")]
    public void ABadFile_IsSetAsideWithOneWarning_AndTheNextWriteHoldsOnlyTheNewKey(string content)
    {
        File.WriteAllText(FilePath, content);

        Assert.Equal(0f, Blackboard.Get("FirstRVCPMKey", 0f));
        Assert.Single(_f.Warnings, w => w.Contains("Blackboard failed to read the persistent data", StringComparison.Ordinal));
        string aside = Assert.Single(_f.CorruptFiles(BlackboardStore.FileName));
        Assert.Equal(content, File.ReadAllText(Path.Combine(_f.DataDir, aside)));

        Blackboard.SetPersistent("New", 1f);
        AwaitSave();
        using JsonDocument written = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(["New"], written.RootElement.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void AFailingSubscriber_KeepsNeitherTheOthersNorTheSaveFromRunning()
    {
        ReactiveValue<float> value = _f.Sdk.Blackboard.GetReactive<float>("K");
        float heard = 0;
        value.Subscribe(_ => throw new InvalidOperationException("subscriber broke"));
        value.Subscribe(v => heard = v);

        Blackboard.SetPersistent("K", 4f);
        AwaitSave();

        Assert.Equal(4f, heard);
        Assert.Equal(4f, Reopened().Get("K", 0f));
    }

    [Fact]
    public void Premium_IsSwitchedOnceAndWritesOnlyOnAChange()
    {
        var premium = _f.Sdk.Premium;
        premium.EnablePremium();
        premium.EnablePremium();
        Assert.True(premium.IsPremium());
        Assert.Single(_f.Lines, l => l == "IAPLogger.Main: [DevozoPremium] User is now PREMIUM");
        Assert.True(_f.Sdk.Blackboard.Get(DevozoPremium.SessionKey, false));

        premium.DisablePremium();
        premium.SetPremiumPeriod(true);
        int writes = _f.Lines.Count(l => l.EndsWith("Set key " + DevozoPremium.PremiumKey, StringComparison.Ordinal));
        // The period alone: the per-frame mirror asks to clear no-ads again and again; nothing is written.
        for (int frame = 0; frame < 5; frame++) premium.DisablePremium();
        Assert.True(premium.IsPremium());
        Assert.Equal(writes, _f.Lines.Count(l => l.EndsWith("Set key " + DevozoPremium.PremiumKey, StringComparison.Ordinal)));
    }

    [Fact]
    public void Premium_CountsAFlagOfAnotherTypeAsOff_WithOneWarning()
    {
        File.WriteAllText(FilePath, "{\"DevozoVezar.Premium\": \"\\\"yes\\\"\"}");
        for (int frame = 0; frame < 3; frame++) Assert.False(_f.Sdk.Premium.IsPremium());
        Assert.Single(_f.Warnings, w => w.Contains("counts as not set", StringComparison.Ordinal));
    }

    [Fact]
    public void Premium_ReadsAnOlderStoredPreference_AndMovesItIntoTheBlackboard()
    {
        Prefs.SetInt(DevozoPremium.PremiumKey, 1);
        Assert.True(_f.Sdk.Premium.IsPremium());
        AwaitSave();
        Assert.True(Reopened().Get(DevozoPremium.PremiumKey, false));
    }
}
