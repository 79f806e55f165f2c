/*
 * Drives GiftsManager on a loaded headless game against an in-memory gift server, checking what a
 * claim changes in the save, how often the save is written and what the server hears. A claim test
 * opens a ShopFixture, puts a ServiceScope in use, fills the server's Pending list and lets Inbox
 * register the services and build the manager. The server double moves a claimed gift from Pending
 * to Unacked and drops it once acknowledged. The fixture has to be opened first, because the
 * helpers read GameDataManager.Instance and ProgressManager.Instance. The last two tests call
 * reward creation and granting directly, with no server.
 */
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.LiveOps.Gifts.Client;
using Bastionfray.Backend.LiveOps.Gifts.Service;
using Bastionfray.Backend.Transport;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Gifts;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Tests.CloudSave;
using Bastionfray.Game.Tests.Meta.Shop;

namespace Bastionfray.Game.Tests.Gifts;

/// <summary>The gift inbox on a loaded game: the grant into the save, its id, the one save write and the acknowledgement after it.</summary>
public sealed class GiftInboxTests
{
    /// <summary>
    /// The fake API service, the inbox's UserIdSource and the claim calls share this id, so the
    /// account check in a claim sees one and the same user throughout.
    /// </summary>
    const string User = "user-1";

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test starts with the lease
    /// held.
    /// </summary>
    bool _leaseHeld = true;

    /// <summary>An inbox that holds the play lease while <see cref="_leaseHeld"/> says so.</summary>
    GiftsManager NewInbox()
    {
        GiftsManager inbox = new SceneObject("GiftsManager").AddComponent<GiftsManager>();
        // The delegate captures the field and not its present value, so a test can take the lease
        // away or give it back after the inbox is built.
        inbox.LeaseHeld = () => _leaseHeld;
        return inbox;
    }

    /// <summary>The server's side of the inbox as the gifts service sees it; the acknowledgement can be made to fail, as when the game dies before it.</summary>
    sealed class InboxServer(ShopFixture game) : NakamaClientBase, IGiftsClient
    {
        /// <summary>
        /// A gift is in Pending until it is claimed, then in Unacked until it is acknowledged.
        /// </summary>
        public readonly List<Gift> Pending = [];
        public readonly List<Gift> Unacked = [];
        /// <summary>
        /// Each id is paired with the number of save writes at the moment of its acknowledgement,
        /// which is how a test proves that the save came first.
        /// </summary>
        public readonly List<(string Id, int SaveWritesBefore)> Acks = [];
        public readonly List<string> Claims = [];
        public bool DieBeforeAck;

        public InboxServer Ready()
        {
            // Returns the same instance, so readiness can be chained onto the constructor call.
            MarkReady();
            return this;
        }

        /// <summary>
        /// Hands out a copy, because a claim removes from Pending while the caller may still be
        /// walking through the fetched list.
        /// </summary>
        public Task<List<Gift>> GetPendingGiftsAsync(CancellationToken cancellationToken) => Task.FromResult(Pending.ToList());

        public Task ClaimGiftsAsync(IReadOnlyList<string> giftIds, CancellationToken cancellationToken)
        {
            foreach (string id in giftIds)
            {
                // Single throws when the id is not pending, so claiming a gift on the server a
                // second time breaks the test instead of passing unnoticed.
                Gift gift = Pending.Single(g => g.Id == id);
                Pending.Remove(gift);
                Unacked.Add(gift);
                Claims.Add(id);
            }
            return Task.CompletedTask;
        }

        public Task<List<Gift>> ListUnackedClaimsAsync(CancellationToken cancellationToken) => Task.FromResult(Unacked.ToList());

        public Task AckGrantAsync(IReadOnlyList<string> giftIds, CancellationToken cancellationToken)
        {
            // The failure comes before Acks and Unacked are touched, so the gift stays claimed but
            // unacknowledged, the state a restart has to clear up.
            if (DieBeforeAck) return Task.FromException(new IOException("the game stopped"));
            foreach (string id in giftIds)
            {
                // The count is read now and not at the end of the test, so a save written after
                // the acknowledgement would show as a number that is too low.
                Acks.Add((id, game.Run.SaveWrites.Count));
                Unacked.RemoveAll(g => g.Id == id);
            }
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// Item names compare ordinally, so case matters, and ToDictionary throws if a test lists the
    /// same item twice.
    /// </summary>
    static Gift NewGift(string id, params (string Item, int Quantity)[] items) =>
        new() { Id = id, Message = "From the team", Items = items.ToDictionary(i => i.Item, i => i.Quantity, StringComparer.Ordinal) };

    GiftsManager Inbox(ServiceScope backend, IGiftsClient client)
    {
        // The real GiftsService runs over the given client, so only the transport is replaced. The
        // API fake answers just the user id and the signed-in flag.
        backend.Add<IGiftsService>(new GiftsService(client));
        backend.Add(InterfaceFake<INakamaApiService>.Create().Fake.On("get_UserId", _ => User).On("get_IsUserAuthenticated", _ => true).Proxy());
        GiftsManager inbox = NewInbox();
        inbox.UserIdSource = () => User;
        // Starts in sync, so that together with the held lease nothing blocks a claim unless the
        // test changes it.
        inbox.CloudSaveInSync = () => true;
        return inbox;
    }

    static int Coins => PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins);
    static int Cards(HeroType hero) => ProgressManager.Instance!.GetHeroSave(hero).CollectedCards;
    /// <summary>
    /// Looks in the loaded inventory data in memory; whether the id also reached storage needs a
    /// separate read through the fixture.
    /// </summary>
    static bool Processed(string id) => GameDataManager.Instance!.InventoryData!.ProcessedGiftIds!.Contains(id);

    [Fact]
    public async Task AGiftOfCoinsAndHeroCards_AddsExactlyThoseAmounts_RecordsItsId_WritesTheSaveOnce_RaisesTheUpdates_ThenAcknowledgesOnce()
    {
        using var game = new ShopFixture();
        var backend = new ServiceScope();
        // Disposed before the game, as using declarations unwind in reverse order, so the isolated
        // scope ends while the game still exists.
        using var _ = DevozoVezarServices.UseIsolatedScope(backend);
        var server = new InboxServer(game).Ready();
        server.Pending.Add(NewGift("g-1", ("coins", 250), ("herocard_25", 3)));
        GiftsManager inbox = Inbox(backend, server);
        var raised = new List<EventName>();
        // Each listener records its own event name, so the list shows both which updates were
        // raised and in what order.
        Action[] listeners = [.. new[] { EventName.CheckFeatureUnlock, EventName.UpdateIndicator, EventName.UpdateRessources }.Select(name =>
        {
            Action listener = () => raised.Add(name);
            OWKEventManager.StartListening(name, listener);
            return listener;
        })];
        // Baselines are taken before the claim and the asserts compare differences, so the test
        // does not depend on what the fixture's save starts with.
        int coins = Coins, cards = Cards(HeroType.Voltrin), writes = game.Run.SaveWrites.Count;
        try
        {
            var pending = await inbox.GetPendingGiftsAsync(CancellationToken.None);
            Assert.True(inbox.IsReady);
            var gift = Assert.Single(pending!);
            Assert.True(await inbox.ClaimGiftAsync(gift.Id, gift.Items, GameDataManager.Instance!.ProgressSave!, User, CancellationToken.None));

            // The three cards land on Voltrin, which ties the item name herocard_25 to that hero.
            Assert.Equal((coins + 250, cards + 3), (Coins, Cards(HeroType.Voltrin)));
            Assert.True(ProgressManager.Instance!.IsHeroUnlocked(HeroType.Voltrin));
            Assert.True(Processed("g-1"));
            // Reads the stored inventory back, since an id held only in memory would be lost on a
            // restart and the gift could be granted again.
            Assert.Contains("g-1", game.Stored<InventoryData>("PI").ProcessedGiftIds!);
            Assert.Equal(writes + 1, game.Run.SaveWrites.Count);
            Assert.Equal([EventName.CheckFeatureUnlock, EventName.UpdateIndicator, EventName.UpdateRessources], raised);
            // With n writes before the claim, the acknowledgement must have seen n + 1, so it
            // followed the one save write.
            Assert.Equal([("g-1", writes + 1)], server.Acks);

            // A second press, or a second fetch, grants nothing more and sends nothing.
            Assert.True(await inbox.ClaimGiftAsync(gift.Id, gift.Items, GameDataManager.Instance!.ProgressSave!, User, CancellationToken.None));
            Assert.Empty((await inbox.GetPendingGiftsAsync(CancellationToken.None))!);
            // The second claim returned true as well, but coins are still up by 250 only, and the
            // server saw one claim and one acknowledgement in all.
            Assert.Equal((coins + 250, 1, 1), (Coins, server.Claims.Count, server.Acks.Count));
        }
        finally
        {
            // A listener is removed by the delegate it was registered with, so Zip pairs the names
            // with the delegates in the same order. The finally block does this even when an
            // assert fails.
            foreach (var (name, listener) in new[] { EventName.CheckFeatureUnlock, EventName.UpdateIndicator, EventName.UpdateRessources }.Zip(listeners))
                OWKEventManager.StopListening(name, listener);
        }
    }

    [Fact]
    public async Task AGameThatStopsBetweenTheSaveAndTheAcknowledgement_GrantsNothingTwiceAfterTheRestart_AndAcknowledgesThen()
    {
        // Declared outside the first game's block because the files and the server's state have to
        // outlive that game.
        ShopFixture.Restart restart;
        InboxServer server;
        int coinsAfterGrant;
        using (var first = new ShopFixture())
        {
            var backend = new ServiceScope();
            using var _ = DevozoVezarServices.UseIsolatedScope(backend);
            server = new InboxServer(first).Ready();
            server.Pending.Add(NewGift("g-2", ("coins", 40)));
            server.DieBeforeAck = true;
            GiftsManager inbox = Inbox(backend, server);
            // The claim still reports success although the acknowledgement fails, because the
            // grant is already in the save.
            Assert.True(await inbox.ClaimGiftAsync("g-2", new Dictionary<string, int> { ["coins"] = 40 }, GameDataManager.Instance!.ProgressSave!, User,
                CancellationToken.None));
            coinsAfterGrant = Coins;
            // The files are taken while the first game is still open, with the grant written and
            // the acknowledgement missing.
            restart = first.FilesForRestart();
        }
        using (restart)
        using (var second = new ShopFixture(from: restart))
        {
            var backend = new ServiceScope();
            using var _ = DevozoVezarServices.UseIsolatedScope(backend);
            var restarted = new InboxServer(second).Ready();
            // The new server double carries over the claimed but unacknowledged gift; its Pending
            // list stays empty.
            restarted.Unacked.AddRange(server.Unacked);
            GiftsManager inbox = Inbox(backend, restarted);
            int writes = second.Run.SaveWrites.Count;

            // The fetch alone settles the leftover. As g-2 is among the processed ids, it grants
            // nothing and writes no save, but it does send the missing acknowledgement.
            Assert.Empty((await inbox.GetPendingGiftsAsync(CancellationToken.None))!);
            Assert.Equal(coinsAfterGrant, Coins);
            Assert.True(Processed("g-2"));
            Assert.Equal(writes, second.Run.SaveWrites.Count);
            Assert.Equal(["g-2"], restarted.Acks.Select(a => a.Id));
            Assert.Empty(restarted.Unacked);
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task WhileTheLeaseIsLostOrACloudSyncIsPending_NothingIsGranted_AndTheGiftIsGrantedOnceAfterwards(bool leaseLost, bool syncPending)
    {
        using var game = new ShopFixture();
        var backend = new ServiceScope();
        using var _ = DevozoVezarServices.UseIsolatedScope(backend);
        var server = new InboxServer(game).Ready();
        server.Pending.Add(NewGift("g-5", ("coins", 70)));
        GiftsManager inbox = Inbox(backend, server);
        inbox.CloudSaveInSync = () => !syncPending;
        _leaseHeld = !leaseLost;
        var items = new Dictionary<string, int> { ["coins"] = 70 };
        int coins = Coins, writes = game.Run.SaveWrites.Count;

        // The two obstacles show differently: a pending sync makes the inbox not ready, so the
        // fetch gives null and the claim throws, while a lost lease makes the claim return false.
        if (syncPending)
        {
            Assert.False(inbox.IsReady);
            Assert.Null(await inbox.GetPendingGiftsAsync(CancellationToken.None));
            Assert.Equal(GiftsManager.NotReadyMessage, inbox.LastError);
            var refused = await Assert.ThrowsAsync<InvalidOperationException>(() =>
                inbox.ClaimGiftAsync("g-5", items, GameDataManager.Instance!.ProgressSave!, User, CancellationToken.None));
            Assert.Equal(GiftsManager.AccountChangedBeforeClaim, refused.Message);
        }
        else Assert.False(await inbox.ClaimGiftAsync("g-5", items, GameDataManager.Instance!.ProgressSave!, User, CancellationToken.None));
        // After either refusal the coins, the processed ids and the number of save writes must be
        // unchanged.
        Assert.Equal((coins, false, writes), (Coins, Processed("g-5"), game.Run.SaveWrites.Count));
        Assert.Empty(server.Acks);

        inbox.CloudSaveInSync = () => true;
        _leaseHeld = true;
        Assert.True(await inbox.ClaimGiftAsync("g-5", items, GameDataManager.Instance!.ProgressSave!, User, CancellationToken.None));
        Assert.Empty((await inbox.GetPendingGiftsAsync(CancellationToken.None))!);
        // One grant of 70 and one save write in total, although the claim was tried twice and a
        // fetch followed.
        Assert.Equal((coins + 70, writes + 1), (Coins, game.Run.SaveWrites.Count));
        Assert.Equal(["g-5"], server.Acks.Select(a => a.Id));
    }

    /// <summary>
    /// Gems with a capital is refused while the overflow test grants gems, so names are
    /// case-sensitive. A zero quantity gets its own message that quotes the amount.
    /// </summary>
    [Theory]
    [InlineData("Gems", 5, "Unsupported gift item: 'Gems'.")]
    [InlineData("herocard_31", 1, "Unsupported gift item: 'herocard_31'.")]
    [InlineData("coins", 0, "Unsupported gift item or quantity: 'coins' (0).")]
    [InlineData("", 0, "The gift has no reward items.")]
    public void AGiftTheGameCannotGrant_IsRefusedWithItsReason(string item, int quantity, string message)
    {
        // A row with no item name stands for a gift with an empty item list.
        var items = item.Length == 0 ? new Dictionary<string, int>() : new Dictionary<string, int> { [item] = quantity };
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => GiftsManager.CreateGiftRewards(items)).Message);
    }

    [Fact]
    public void AGrantThatWouldOverflow_FailsAndLeavesTheSaveAsItWas()
    {
        using var game = new ShopFixture();
        GiftsManager inbox = NewInbox();
        // Leaves room for exactly 10 more gems, so a grant of 11 overflows by one and a grant of
        // 10 just fits.
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems, int.MaxValue - 10);
        int writes = game.Run.SaveWrites.Count;
        // The 5 coins are valid by themselves, so a grant applied only in part would show up in
        // the coin count.
        var items = new Dictionary<string, int> { ["coins"] = 5, ["gems"] = 11 };
        int coins = Coins;

        Assert.Throws<OverflowException>(() => inbox.GrantGiftRewards("g-3", items, GameDataManager.Instance!.ProgressSave!));

        Assert.Equal((coins, int.MaxValue - 10, false, writes), (Coins, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems), Processed("g-3"), game.Run.SaveWrites.Count));
        Assert.True(inbox.GrantGiftRewards("g-4", new Dictionary<string, int> { ["gems"] = 10 }, GameDataManager.Instance!.ProgressSave!));
        // The same id a second time returns false and writes nothing, which is why the last assert
        // expects just one more write.
        Assert.False(inbox.GrantGiftRewards("g-4", new Dictionary<string, int> { ["gems"] = 10 }, GameDataManager.Instance!.ProgressSave!));
        Assert.Equal((int.MaxValue, writes + 1), (PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems), game.Run.SaveWrites.Count));
    }
}
