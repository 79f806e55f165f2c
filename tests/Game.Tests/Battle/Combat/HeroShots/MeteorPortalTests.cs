/*
 * Follows the portal shot stage by stage: the ball's impact opens a portal, the portal drops
 * meteors on a schedule, and a meteor's strike is credited to a shot. Each stage is set up on its
 * own, so a test can start at the portal or at a single meteor without flying the ball. Times are
 * read from the game clock while _range runs the frames, and _range.Turn records the hits.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.HeroShots.Meteor;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Combat.HeroShots;

/// <summary>The astromancer's portal: where it opens, when its meteors fall, how steep they fall and
/// which shot their impacts count for.</summary>
public sealed class MeteorPortalTests : IDisposable
{
    readonly ShotFixture _range = new();

    public void Dispose() => _range.Dispose();

    static MeteorPortalProjectileImpact PortalBall(int team, int meteors, float radius)
    {
        var ball = new SceneObject("PortalBall");
        MeteorPortalProjectileImpact impact = ball.AddComponent<MeteorPortalProjectileImpact>();
        impact.portalPrefab = HeroShotLooks.Portal();
        impact.meteorPrefab = HeroShotLooks.Meteor();
        impact.sourceTeamIndex = team;
        // The hero's stats double as portal settings here: projectiles is the number of meteors
        // and CustomValue the radius of their spread.
        impact.heroStats = new HeroStats { projectiles = meteors, CustomValue = radius, damage = 10f };
        return impact;
    }

    /// <summary>
    /// Single throws unless exactly one portal exists, so a second opening would fail here too.
    /// </summary>
    static MeteorPortalRain OpenedPortal() => SceneObject.FindObjectsByType<MeteorPortalRain>().Single();

    [Theory]
    [InlineData(0, -1.5f)]
    [InlineData(1, 1.5f)]
    public void Portal_opens_at_its_height_beside_the_impact_point_scaled_to_the_spread(int team, float zOffset)
    {
        MeteorPortalProjectileImpact ball = PortalBall(team, 0, 12f);

        ball.TriggerImpactAndEndTurn(null, new Vector3(3f, 2f, 5f), Vector3.UnitY, true);

        MeteorPortalRain portal = OpenedPortal();
        // The impact's height of 2 gives way to portalHeight, and z shifts by 1.5 in a direction
        // that depends on the team. A spread of 12 doubles the portal in x and z and leaves y at
        // 1.
        Assert.Equal(new Vector3(3f, ball.portalHeight, 5f + zOffset), portal.Transform.Position);
        Assert.Equal(new Vector3(2f, 1f, 2f), portal.TargetPortalScale);
        Assert.Equal(1, _range.Turn.Hits);
    }

    [Theory]
    [InlineData(4, 4f, new[] { 0f, 1.333f, 2.667f, 4f })]
    [InlineData(1, 4f, new[] { 0f })]
    [InlineData(3, 0f, new[] { 0f, 0f, 0f })]
    public void Meteors_fall_evenly_over_the_lifetime_after_the_portal_has_grown(int count, float lifetime, float[] expected)
    {
        var portalObject = SceneObject.Instantiate(HeroShotLooks.Portal(), Vector3.UnitY * 20f, Quaternion.Identity);
        MeteorPortalRain portal = portalObject.GetComponent<MeteorPortalRain>()!;
        var times = new List<float>();
        // Attached before Init, so that no spawn can be missed.
        portal.OnMeteorSpawned = _ => times.Add(Time.GameTime);
        float opened = Time.GameTime;

        portal.Init(null, HeroShotLooks.Meteor(), count, 0, 0, new HeroStats(), null, Vector3.Zero, lifetime, 3f, 16f, 24f, 10f, null);
        Assert.True(_range.RunUntil(() => !portal.IsAlive, 900), "the portal never closed");

        float pause = portal.spawnAnimDuration + portal.delayAfterSpawnAnim;
        float frame = _range.Game.Host.FrameDelta;
        Assert.Equal(expected.Length, times.Count);
        // The gap is lifetime / (count - 1): four meteors over 4 s fall 1.333 s apart, the last at
        // the very end. For a single meteor that divisor would be zero, and it falls at once.
        // Spawns happen on frames, hence the slack of one frame early and two late.
        for (int i = 0; i < expected.Length; i++) Assert.InRange(times[i] - opened - pause - expected[i], -frame * 1.01f, frame * 2.01f);
        // With no lifetime the whole shower has to fall in one frame, so the times must match
        // exactly.
        if (count > 1 && lifetime == 0f) Assert.All(times, t => Assert.Equal(times[0], t));
    }

    [Theory]
    [InlineData(70f, 55f)]
    [InlineData(30f, 30f)]
    public void A_meteor_aimed_too_far_from_straight_down_is_turned_to_the_limit_keeping_its_heading(float angleFromDown, float expected)
    {
        float a = angleFromDown * MathF.PI / 180f;
        // The parts 0.6 and 0.8 form a horizontal heading of length 1, so the vector lies exactly
        // the given angle away from straight down.
        var aimed = new Vector3(MathF.Sin(a) * 0.6f, -MathF.Cos(a), MathF.Sin(a) * 0.8f);

        Vector3 d = MeteorPortalRain.ClampDirectionToDown(aimed, 55f);

        Assert.Equal(expected, MathF.Acos(Vector3.Dot(Vector3.Normalize(d), -Vector3.UnitY)) * 180f / MathF.PI, 2);
        // The ratio 0.6 / 0.8 survives only if the limit changes the steepness and leaves the
        // heading alone.
        Assert.Equal(0.75f, d.X / d.Z, 3);
    }

    [Theory]
    [InlineData(7, 1)]
    [InlineData(8, 0)]
    public void A_meteor_counts_for_the_turn_only_while_the_shot_that_opened_its_portal_is_current(int currentShot, int hits)
    {
        var meteorObject = SceneObject.Instantiate(HeroShotLooks.Meteor(), new Vector3(0f, 3f, 0f), Quaternion.Identity);
        MeteorImpactProjectile meteor = meteorObject.GetComponent<MeteorImpactProjectile>()!;
        meteor.InitializeMeteor(-Vector3.UnitY, 20f, 0, 0, null, new HeroStats(), 10f, null, openingShotSerial: 7);
        // The meteor carries serial 7 from its launch; with 8 current it still strikes and dies
        // but reports no hit.
        _range.Turn.ShotSerial = currentShot;

        Assert.True(_range.RunUntil(() => !meteor.IsAlive, 120), "the meteor never struck the ground");

        Assert.Equal(hits, _range.Turn.Hits);
    }
}
