/*
 * Exercises the health and collapse of a group of blocks: falling at a threshold, falling only
 * with the last block, falling row by row on a schedule, and coming to rest. Damage goes into
 * single blocks and is summed up by their group, which raises its events and breaks off what is
 * left when it falls. Rows and blocks must be set up before InitializeGroup, and a scheduled fall
 * must be prepared before its rows are released.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Match;

/// <summary>A cell's group of blocks: its health, when it falls and how.</summary>
public sealed class CollapseGroupTests : IDisposable
{
    readonly GameFixture _game = new("CollapseGroupTests");

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Ten_blocks_of_sixty_stand_at_240_and_fall_at_200_breaking_the_rest()
    {
        var (group, chunks) = Blocks.Cell(10, 60f);
        int collapses = 0;
        float lastHealth = -1f;
        group.OnGroupCollapsed += _ => collapses++;
        group.OnHealthChanged += (_, _, h) => lastHealth = h;
        Assert.Equal(600f, group.MaxHp);

        // Six dead blocks take 360 of 600, leaving 240, a share of 0.4 that the group still
        // survives.
        for (int i = 0; i < 6; i++) chunks[i].ApplyDamage(60f, chunks[i].Transform.Position, 1, -1);
        Assert.Equal(240f, group.CurrentHp);
        Assert.Equal(0.4f, lastHealth, 4);
        Assert.False(group.IsCollapsed);
        Assert.All(chunks.Skip(6), c => Assert.False(c.IsBrokenOff));

        // Another 40 leaves 200 of 600, one third, and the group falls. The threshold therefore
        // lies at one third or above, but below 0.4.
        chunks[6].ApplyDamage(40f, chunks[6].Transform.Position, 1, -1);
        Assert.True(group.IsCollapsed);
        Assert.Equal(1, collapses);
        // Health reads 0 and not 200, because the fall breaks the remaining blocks too.
        Assert.Equal(0f, group.CurrentHp);
        Assert.Equal(0f, lastHealth);
        Assert.All(chunks, c => Assert.True(c.IsBrokenOff && !c.rb!.IsKinematic));

        // Damage to a block of a fallen group must not raise the collapse event a second time.
        chunks[9].ApplyDamage(10f, chunks[9].Transform.Position, 1, -1);
        Assert.Equal(1, collapses);
    }

    [Fact]
    public void Fallen_blocks_that_rest_freeze_while_another_block_of_the_cell_still_slides()
    {
        var floor = new SceneObject("Floor");
        // The floor is 1 thick and centred at -3, so its top is at -2.5.
        floor.Transform.Position = new Vector3(0f, -3f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var (group, chunks) = Blocks.Cell(4, 60f);
        group.DebugKillInstantly(false);
        Assert.True(group.IsCollapsed);
        Rigidbody slider = chunks[3].rb!;
        slider.SceneObject.AddComponent<Slide>();

        // Allows 720 frames for the three resting blocks to become kinematic while the fourth is
        // kept moving.
        bool frozen = _game.Host.RunUntil(() => chunks.Take(3).All(c => c.rb!.IsKinematic), 60 * 12);

        Assert.True(frozen, "the resting blocks waited for the sliding one");
        Assert.False(slider.IsKinematic);
        // The height range lies around the floor's top at -2.5, so blocks that froze in mid-air
        // would fail.
        Assert.All(chunks.Take(3), c => Assert.InRange(c.Transform.Position.Y, -3f, -1.5f));
    }

    sealed class Slide : Behaviour
    {
        /// <summary>
        /// Setting the velocity again in each physics step keeps friction from bringing the block
        /// to rest.
        /// </summary>
        protected override void FixedUpdate() => GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 2f);
    }

    [Fact]
    public void Without_the_threshold_the_group_falls_when_its_last_block_dies()
    {
        var (group, chunks) = Blocks.Cell(3, 60f);
        // Two deaths leave 60 of 180, the same third at which the first test's group falls, so
        // only this switch keeps the group standing.
        group.collapseAtThreshold = false;
        chunks[0].ApplyDamage(60f, Vector3.Zero, 1, -1);
        chunks[1].ApplyDamage(60f, Vector3.Zero, 1, -1);
        Assert.False(group.IsCollapsed);
        chunks[2].ApplyDamage(60f, Vector3.Zero, 1, -1);
        Assert.True(group.IsCollapsed);
    }

    [Fact]
    public void A_scheduled_fall_takes_a_later_kill_request_and_releases_its_rows_bottom_first()
    {
        var root = new SceneObject("Cell");
        CollapseGroup group = root.AddComponent<CollapseGroup>();
        // The blocks sit at heights 0.5, 1.5, 2.5 and 3.5, which gives one block per row and the
        // height steps 0 to 3 checked below.
        var chunks = Enumerable.Range(0, 4).Select(i => Blocks.Block(root.Transform, new Vector3(0f, 0.5f + i, 0f), 60f, group)).ToArray();
        group.ConfigureCollapseRows(1f, 0f, 1f);
        group.InitializeGroup(0, CastleSlotPosition.MiddleMiddle, 0);
        Assert.Equal(4, group.PreparedCollapseRowCount);
        Assert.Equal([0, 1, 2, 3], Enumerable.Range(0, 4).Select(group.GetPreparedCollapseRowHeightStep));

        Assert.True(group.PrepareScheduledCollapse(Vector3.Zero, killRemaining: false));
        // A request made while a fall is scheduled doesn't collapse the group at once, yet its
        // kill flag replaces the earlier false one.
        group.RequestCollapse(Vector3.Zero, killRemaining: true);
        Assert.False(group.IsCollapsed);
        // The return value tells whether the last row has now been released. The group already
        // counts as collapsed from the first row on, while higher blocks are still attached.
        Assert.False(group.ReleasePreparedCollapseRow(0));
        Assert.True(group.IsCollapsed);
        Assert.True(chunks[0].IsBrokenOff);
        Assert.False(chunks[1].IsBrokenOff);
        Assert.False(group.ReleasePreparedCollapseRow(1));
        Assert.False(group.ReleasePreparedCollapseRow(2));
        Assert.True(group.ReleasePreparedCollapseRow(3));
        Assert.All(chunks, c => Assert.True(c.IsBrokenOff));
    }

    [Fact]
    public void On_kill_effects_run_last_registered_first_and_once()
    {
        var (group, chunks) = Blocks.Cell(2, 60f);
        var order = new List<string>();
        group.RegisterOnKillEffect(new Effect("A", order));
        group.RegisterOnKillEffect(new Effect("B", order));
        // Registered last, so it runs first; B and A can only follow if its exception is caught.
        group.RegisterOnKillEffect(new Effect("Broken", order, fail: true));
        group.DebugKillInstantly(true);
        // The second request finds the group already fallen and must not run the effects again.
        group.RequestCollapse(Vector3.Zero, true);
        Assert.Equal(["Broken", "B", "A"], order);
        Assert.Single(_game.Errors);
    }

    sealed class Effect(string name, List<string> order, bool fail = false) : IOnKillEffect
    {
        public void OnObjectKill()
        {
            // The name is recorded before the throw, so the failing effect still appears in the
            // order.
            order.Add(name);
            if (fail) throw new InvalidOperationException("on-kill effect failed");
        }
    }
}
