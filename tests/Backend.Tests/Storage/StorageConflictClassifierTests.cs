using Bastionfray.Backend.Storage.Conflicts;
using Bastionfray.Backend.Storage.Serialization;
using Bastionfray.Backend.Storage.Service;
using Microsoft.Extensions.Time.Testing;

namespace Bastionfray.Backend.Tests.Storage;

public sealed class StorageConflictClassifierTests
{
    // ancestor: which gold the local copy last agreed on with the server (null: never agreed).
    [Theory]
    [InlineData(4, 4, null, StorageConflictClassification.ContentIdentical)]
    [InlineData(4, 5, null, StorageConflictClassification.RealConflict)]
    [InlineData(4, 5, 4, StorageConflictClassification.AncestorFastForward)]
    [InlineData(4, 5, 5, StorageConflictClassification.RemoteUnchangedSinceAncestor)]
    [InlineData(4, 5, 9, StorageConflictClassification.RealConflict)]
    public void Classify_ComparesBothCopies_AgainstTheLastAgreedState(int localGold, int remoteGold, int? ancestorGold, StorageConflictClassification expected)
    {
        var local = new TestSave { Gold = localGold, Order = ["a", "b"], Tags = ["x", "y"] };
        var remote = new TestSave { Gold = remoteGold, Order = ["a", "b"], Tags = ["y", "x"] };
        if (ancestorGold is { } gold) local.AncestorHash = StorageAncestorHash.Compute(new TestSave { Gold = gold, Order = ["a", "b"], Tags = ["x", "y"] });

        Assert.Equal(expected, StorageConflictClassifier.Classify(local, remote));
        Assert.Equal(expected is StorageConflictClassification.ContentIdentical or StorageConflictClassification.AncestorFastForward,
            StorageConflictClassifier.IsFastForwardable(expected));
        Assert.Equal(expected != StorageConflictClassification.RealConflict, StorageConflictClassifier.TryGetTrackingReason(expected, out var reason));
        Assert.Equal(expected == StorageConflictClassification.RealConflict ? null : expected.ToString(), reason);
    }

    [Fact]
    public void Classify_NamesTheMissingSide()
    {
        Assert.Equal("localObject", Assert.Throws<ArgumentNullException>(() => StorageConflictClassifier.Classify(null!, new TestSave())).ParamName);
        Assert.Equal("remoteObject", Assert.Throws<ArgumentNullException>(() => StorageConflictClassifier.Classify(new TestSave(), null!)).ParamName);
    }

    [Theory]
    [InlineData(-30, 1000)]
    [InlineData(0, 1000)]
    [InlineData(5, 5000)]
    [InlineData(90, 60000)]
    public void SyncWait_FollowsTheOtherDevicesDeadline_WithinOneToSixtySeconds(int deadlineFromNowSeconds, int expectedMs)
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        long deadline = clock.GetUtcNow().ToUnixTimeSeconds() + deadlineFromNowSeconds;

        Assert.Equal(expectedMs, StorageService.SyncWaitMs(deadline, clock));
    }
}
