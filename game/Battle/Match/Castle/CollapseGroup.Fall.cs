/*
 * Lets a castle cell fall, either all at once through RunCollapsePhysics or band by band from a
 * schedule. For the schedule PrepareScheduledCollapse comes first, then ReleasePreparedCollapseRow
 * for the rows, or ReleaseScheduledCollapseWithoutRows when there are none. Both ways meet in
 * CompleteCollapse, which starts a repeating check that loosens stuck bodies and freezes the pile
 * once it rests. The remaining code rescales block and cell health together for buffs and answers
 * queries about blocks and bodies.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Game.Battle.Match.Castle;

// The fall itself: the pushes, the rows of a scheduled fall from the bottom up, the freeze of the
// settled debris, the health multipliers of hero buffs and the questions others ask of a cell.
public sealed partial class CollapseGroup
{
    void RunCollapsePhysics(Vector3 hitPoint)
    {
        TriggerOnKillEffects();
        if (_rbs.Count == 0) CollectBodies();
        foreach (Rigidbody body in _rbs) Push(body, hitPoint);
        CompleteCollapse();
    }

    /// <summary>Hands a body to physics: pushed away from the hit, or inward and down for a self collapse.</summary>
    void Push(Rigidbody body, Vector3 hitPoint)
    {
        if (body is null || !body.IsAlive) return;
        body.IsKinematic = false;
        body.UseGravity = true;
        body.DetectCollisions = true;
        float m = _collapseForceMultiplier;
        // With a multiplier of 0 or less the body is still released, but simply drops under
        // gravity.
        if (m <= 0f) return;
        Vector3 com = body.WorldCenterOfMass;
        if (explodesOnCollapse)
        {
            Vector3 away = com - hitPoint;
            // A body centred on the hit point has no direction away from it, so a random one
            // stands in and NaN is avoided.
            Vector3 direction = away.LengthSquared() <= 0.0001f ? EngineRandom.OnUnitSphere : Vector3.Normalize(away);
            body.AddForce(direction * (outwardImpulse * m), ForceMode.Impulse);
            body.AddForce(-Vector3.UnitY * (downwardImpulse * m), ForceMode.Impulse);
            body.AddTorque(EngineRandom.InsideUnitSphere * (randomTorque * m), ForceMode.Impulse);
            return;
        }
        // Points to the cell's own position, flattened so that the pull inward does not change the
        // downward impulse. A body already on the axis gets no sideways push.
        Vector3 inward = Transform.Position - com;
        inward.Y = 0f;
        inward = inward.LengthSquared() <= 0.0001f ? Vector3.Zero : Vector3.Normalize(inward);
        body.AddForce(-Vector3.UnitY * (selfCollapseDownwardImpulse * m), ForceMode.Impulse);
        body.AddForce(inward * (inwardCollapseImpulse * m), ForceMode.Impulse);
        body.AddTorque(EngineRandom.InsideUnitSphere * (selfCollapseTorque * m), ForceMode.Impulse);
    }

    void CompleteCollapse()
    {
        // Runs once per fall, so the building is not counted twice and the check is not started
        // twice; PrepareScheduledCollapse clears the flag for a new schedule.
        if (_collapseCompletionHandled) return;
        _collapseCompletionHandled = true;
        _collapseScheduled = false;
        _unstickPasses = 0;
        _inactiveWaitTicks = 0;
        // First check after freezeAfterSeconds, then every half second until RunFreezeCheck
        // cancels it.
        if (SceneObject.ActiveInHierarchy && Enabled) InvokeRepeating(FreezeCheck, freezeAfterSeconds, 0.5f);
        _matchFlow.Value?.TrackCollapsedBuilding(TeamIndex);
    }

    /// <summary>Waits for the debris to rest, nudges what stuck in place, then freezes the bodies.</summary>
    void RunFreezeCheck()
    {
        // Squared once so that speeds can be compared without square roots: a limit of 0.1 becomes
        // 0.01. The same number limits both linear and angular speed.
        float v = sleepVelocity * sleepVelocity;
        FreezeSettledDebris(v);
        if (AnyBodyMoving(v)) return;
        // Bodies on inactive objects cannot be judged yet, so the check waits for them, but for no
        // more than maxInactiveWaitTicks ticks, or it could repeat without end.
        if (_inactiveWaitTicks < maxInactiveWaitTicks && _rbs.Any(b => b is not null && b.IsAlive && !b.SceneObject.ActiveInHierarchy))
        {
            _inactiveWaitTicks++;
            return;
        }
        if (_unstickPasses < maxUnstickPasses)
        {
            bool pushed = false;
            for (int i = 0; i < _rbs.Count; i++)
            {
                Rigidbody body = _rbs[i];
                // Pushes just the bodies still near their rest position; those that really fell
                // are left lying.
                if (body is null || !body.IsAlive || !body.SceneObject.ActiveInHierarchy || HasLeftRestPosition(i)) continue;
                Vector3 side = body.WorldCenterOfMass - Transform.Position;
                side.Y = 0f;
                side = side.LengthSquared() <= 0.0001f ? RandomFlatDirection() : Vector3.Normalize(side);
                Vector3 direction = Vector3.Normalize(side + Vector3.UnitY * unstickUpwardBias);
                body.IsKinematic = false;
                body.UseGravity = true;
                // Grows with the pass: the first push has the plain impulse, the second twice and
                // the third three times as much.
                body.AddForce(direction * (unstickImpulse * (_unstickPasses + 1)), ForceMode.Impulse);
                body.AddTorque(EngineRandom.InsideUnitSphere * selfCollapseTorque, ForceMode.Impulse);
                pushed = true;
            }
            if (pushed)
            {
                // Passes count only when something was pushed. Returning here gives those bodies
                // until the next tick to move before they are judged again.
                _unstickPasses++;
                return;
            }
        }
        // Reached when nothing is stuck any more or the passes are used up, so bodies that never
        // came loose are frozen where they are.
        foreach (Rigidbody body in _rbs)
        {
            if (body is null || !body.IsAlive || !body.SceneObject.ActiveInHierarchy) continue;
            if (body.Velocity.LengthSquared() > v || body.AngularVelocity.LengthSquared() > v) continue;
            body.IsKinematic = true;
            body.UseGravity = false;
        }
        CancelInvoke(FreezeCheck);
    }

    /// <summary>A body that fell and has rested over two checks in a row is frozen while the rest
    /// of the pile still moves, so the settled part of a collapse stops costing physics steps.</summary>
    void FreezeSettledDebris(float v)
    {
        for (int i = 0; i < _rbs.Count; i++)
        {
            Rigidbody body = _rbs[i];
            if (body is null || !body.IsAlive || body.IsKinematic || !body.SceneObject.ActiveInHierarchy) continue;
            // Bodies that rest without having left their place are not settled; they stay unfrozen
            // for the unstick passes.
            bool slow = body.Velocity.LengthSquared() <= v && body.AngularVelocity.LengthSquared() <= v && HasLeftRestPosition(i);
            if (!slow)
            {
                // Any movement breaks the run, and the body has to be slow at two new checks.
                _settling.Remove(body);
                continue;
            }
            // Add returns false when the body was already noted at the previous check. Slow at one
            // tick it is stored, slow again half a second later it is frozen and taken out of the
            // set.
            if (!_settling.Add(body))
            {
                _settling.Remove(body);
                Freeze(body);
                body.Sleep();
            }
        }
    }

    bool AnyBodyMoving(float v)
    {
        int n = _rbs.Count;
        if (n == 0) return false;
        // Starts at the body that moved last time, as it is likely to be moving still, which often
        // ends the search at the first step. With 5 bodies and a last index of 3 the order is 3,
        // 4, 0, 1, 2. The clamp covers a list that has become shorter.
        int start = Math.Clamp(_lastMovingIdx, 0, n - 1);
        for (int k = 0; k < n; k++)
        {
            int i = (start + k) % n;
            Rigidbody body = _rbs[i];
            if (body is null || !body.IsAlive || !body.SceneObject.ActiveInHierarchy) continue;
            if (body.Velocity.LengthSquared() > v || body.AngularVelocity.LengthSquared() > v)
            {
                _lastMovingIdx = i;
                return true;
            }
        }
        return false;
    }

    static Vector3 RandomFlatDirection()
    {
        Vector2 c = EngineRandom.InsideUnitCircle;
        // A point too close to the centre cannot be normalized reliably, so a fixed direction
        // replaces it.
        return c.LengthSquared() < 0.0001f ? Vector3.UnitX : Vector3.Normalize(new Vector3(c.X, 0f, c.Y));
    }

    // ---- rows of a scheduled fall ------------------------------------------------------------

    /// <summary>Sorts the bodies by the bottom of their colliders into bands of the row height.</summary>
    void PrepareCollapseRows()
    {
        _preparedCollapseRows.Clear();
        var bodies = new List<PreparedCollapseBody>(_rbs.Count);
        // Keeps a body out of the rows a second time when several blocks share it or when it is
        // also in _rbs.
        var taken = new HashSet<Rigidbody>();
        foreach (ChunkHealth chunk in _chunks)
        {
            if (chunk is null || !chunk.IsAlive) continue;
            Rigidbody? body = chunk.rb ?? chunk.GetComponent<Rigidbody>();
            if (body is null || !taken.Add(body)) continue;
            bodies.Add(new PreparedCollapseBody(body, chunk, BottomHeight(body)));
        }
        // Blocks went first so that their bodies carry a chunk. What is left has none, and is
        // pushed on release but not broken off.
        foreach (Rigidbody body in _rbs)
            if (body is not null && body.IsAlive && taken.Add(body)) bodies.Add(new PreparedCollapseBody(body, null, BottomHeight(body)));
        // The loop below compares a body with the latest row alone, so without ascending order one
        // band would split into several rows.
        bodies.Sort(static (a, b) => a.Height.CompareTo(b.Height));
        PreparedCollapseRow? row = null;
        foreach (PreparedCollapseBody body in bodies)
        {
            // The extra thousandth of a row keeps rounding from dropping a body into the band
            // below: with origin 0 and height 1, a bottom at 0.9995 lands in step 1. Empty bands
            // get no row, so bottoms at 0, 0.2 and 2.1 give two rows with steps 0 and 2; row index
            // and step are different numbers.
            int step = (int)MathF.Floor((body.Height - _collapseRowOriginY + _collapseRowHeight * 0.001f) / _collapseRowHeight);
            if (row is null || row.HeightStep != step)
            {
                row = new PreparedCollapseRow { HeightStep = step };
                _preparedCollapseRows.Add(row);
            }
            row.Bodies.Add(body);
        }
    }

    /// <summary>
    /// Without a collider the centre of mass stands in for the bottom.
    /// </summary>
    static float BottomHeight(Rigidbody body) =>
        body.GetComponent<Collider>() is { } c ? c.Bounds.Min.Y : body.WorldCenterOfMass.Y;

    /// <summary>
    /// An index outside the rows gives 0, which is also a valid step, so callers should check the
    /// index themselves if the difference matters.
    /// </summary>
    public int GetPreparedCollapseRowHeightStep(int rowIndex) =>
        rowIndex >= 0 && rowIndex < _preparedCollapseRows.Count ? _preparedCollapseRows[rowIndex].HeightStep : 0;

    /// <summary>Accepts a row-by-row fall; false once the group has fallen.</summary>
    public bool PrepareScheduledCollapse(Vector3 hitPoint, bool killRemaining)
    {
        if (_collapsed) return false;
        // A repeated request keeps the first hit point and the running progress. It can switch
        // killing on, but not off.
        if (_collapseScheduled)
        {
            if (killRemaining) _scheduledKillRemaining = true;
            return true;
        }
        // Rows are sorted once and reused by later schedules, which only clear their Released
        // marks.
        if (_preparedCollapseRows.Count == 0 && _rbs.Count > 0) PrepareCollapseRows();
        _scheduledKillRemaining = killRemaining;
        _scheduledHitPoint = hitPoint;
        _collapseScheduled = true;
        _scheduledCollapseStarted = false;
        _collapseCompletionHandled = false;
        _remainingPreparedRows = _preparedCollapseRows.Count;
        foreach (PreparedCollapseRow row in _preparedCollapseRows) row.Released = false;
        return true;
    }

    /// <summary>Releases one row; true when the group has no rows left.</summary>
    public bool ReleasePreparedCollapseRow(int rowIndex)
    {
        // True here tells the caller to stop asking, because nothing is scheduled or the fall is
        // already complete.
        if (!_collapseScheduled || _collapseCompletionHandled) return true;
        if (rowIndex < 0 || rowIndex >= _preparedCollapseRows.Count) return _remainingPreparedRows <= 0;
        StartScheduledCollapse();
        PreparedCollapseRow row = _preparedCollapseRows[rowIndex];
        // A row released twice must not lower the remaining count twice, or the fall would
        // complete with rows still standing.
        if (!row.Released)
        {
            row.Released = true;
            foreach (PreparedCollapseBody body in row.Bodies)
            {
                // Broken off before the push, so a killed block receives its own break impulse and
                // the group's impulse on top. Without killing, the body falls while the block
                // stays unbroken.
                if (_scheduledKillRemaining && body.Chunk is { } chunk && chunk.IsAlive) chunk.ForceBreakOff(_scheduledHitPoint, _collapseForceMultiplier);
                Push(body.Rigidbody, _scheduledHitPoint);
            }
            _remainingPreparedRows = Math.Max(_remainingPreparedRows - 1, 0);
            if (_remainingPreparedRows == 0) CompleteCollapse();
        }
        return _remainingPreparedRows <= 0;
    }

    public void ReleaseScheduledCollapseWithoutRows()
    {
        // For groups without bodies, whose row count is 0: no row release would ever bring them to
        // completion.
        if (!_collapseScheduled || _collapseCompletionHandled) return;
        StartScheduledCollapse();
        CompleteCollapse();
    }

    void StartScheduledCollapse()
    {
        if (_scheduledCollapseStarted) return;
        _scheduledCollapseStarted = true;
        if (_scheduledKillRemaining) SetHealthToZero();
        // Set before the announcement, so whoever reacts to it already sees a fallen group and
        // cannot schedule it again. The remaining rows can still be released, since
        // _collapseScheduled stays true until CompleteCollapse.
        _collapsed = true;
        AnnounceCollapseStart();
    }

    // ---- health multipliers of hero buffs ------------------------------------------------------

    /// <summary>Moves blocks between a previous and a next buffed set; no event is raised here.</summary>
    public bool UpdateChunkHealthMultiplier(ISet<ChunkHealth>? previousChunks, float previousMultiplier, ISet<ChunkHealth>? nextChunks, float nextMultiplier)
    {
        if (!_initialized || _chunks.Length == 0) return false;
        if (!float.IsFinite(previousMultiplier) || !float.IsFinite(nextMultiplier) || previousMultiplier <= 0f || nextMultiplier <= 0f) return false;
        float hpChange = 0f, maxChange = 0f;
        bool changed = false;
        for (int i = 0; i < _chunks.Length; i++)
        {
            ChunkHealth chunk = _chunks[i];
            bool wasIn = chunk is not null && previousChunks?.Contains(chunk) == true;
            bool isIn = chunk is not null && nextChunks?.Contains(chunk) == true;
            // Takes the old multiplier out and puts the new one in. Going from 1.5 to 2 gives
            // 1.333, so a block with 45 of 90 ends at 60 of 120; leaving the set gives 1 / 1.5 and
            // brings it back to 30 of 60.
            float factor = (isIn ? nextMultiplier : 1f) / (wasIn ? previousMultiplier : 1f);
            if (factor == 1f) continue;
            changed = true;
            // A destroyed block still counts toward the group's maximum, so its last stored value
            // is scaled in its place.
            float oldMax = chunk is not null && chunk.IsAlive ? chunk.maxHp : _chunkMaxHp[i];
            float newMax = factor * oldMax;
            if (chunk is not null && chunk.IsAlive)
            {
                float oldHp = chunk.CurrentHp;
                chunk.InitHealth(newMax, factor * oldHp, false);
                // Sums the change after clamping, so the group's total follows what the blocks
                // really hold.
                hpChange += chunk.CurrentHp - oldHp;
                // Only multipliers above 1 glow. Moving from 1.5 to 2 leaves the buff count alone,
                // so it is not raised twice for one block.
                bool defendedBefore = wasIn && previousMultiplier > 1f;
                bool defendedAfter = isIn && nextMultiplier > 1f;
                if (defendedBefore != defendedAfter) chunk.AdjustDefenseBuffTint(defendedAfter ? 1 : -1);
            }
            maxChange += newMax - oldMax;
            _chunkMaxHp[i] = newMax;
        }
        maxHp = MathF.Max(maxHp + maxChange, 0f);
        // A cell that has fallen or stands at 0 gains no health back from a buff.
        if (!_collapsed && currentHp > 0f) currentHp = Math.Clamp(currentHp + hpChange, 0f, maxHp);
        UpdatePercentage();
        return changed;
    }

    /// <summary>
    /// Belongs after UpdateChunkHealthMultiplier, with the group's health from before it: the event
    /// carries the difference. The threshold is tested here because the rescaling itself does not
    /// start a collapse.
    /// </summary>
    public void NotifyChunkHealthMultiplierChanged(float previousHp)
    {
        OnHealthChanged?.Invoke(this, currentHp - previousHp, Health01);
        if (ThresholdReached()) RequestCollapse(Transform.Position, thresholdCollapseKillsRemaining);
    }

    /// <summary>
    /// Scales all blocks alike and raises the event itself. The health fraction stays the same, for
    /// example 450 of 600 becoming 900 of 1200 at a multiplier of 2, and buff tints are left as
    /// they are.
    /// </summary>
    public bool MultiplyChunkHealth(float multiplier)
    {
        if (!float.IsFinite(multiplier) || multiplier <= 0f) return false;
        float previous = currentHp;
        for (int i = 0; i < _chunks.Length; i++)
        {
            if (_chunks[i] is { } chunk && chunk.IsAlive) chunk.InitHealth(chunk.maxHp * multiplier, chunk.CurrentHp * multiplier, false);
            _chunkMaxHp[i] *= multiplier;
        }
        maxHp *= multiplier;
        currentHp *= multiplier;
        UpdatePercentage();
        OnHealthChanged?.Invoke(this, currentHp - previous, Health01);
        return true;
    }

    // ---- questions ---------------------------------------------------------------------------

    public void SetAllRenderersEnabled(bool state)
    {
        if (_renderers.Count == 0) CollectRenderers();
        foreach (Renderer r in _renderers)
            if (r is not null && r.IsAlive) r.Enabled = state;
    }

    /// <summary>(x, y, z, hit points) of every standing block; returns the count.</summary>
    public int GetLiveChunkData(List<Vector4> buffer)
    {
        // The caller's list is emptied first, so one buffer can be reused between calls.
        buffer.Clear();
        foreach (ChunkHealth chunk in _chunks)
        {
            if (chunk is null || !chunk.IsAlive || chunk.IsBrokenOff || chunk.CurrentHp <= 0f) continue;
            Vector3 p = chunk.Transform.Position;
            buffer.Add(new Vector4(p, chunk.CurrentHp));
        }
        return buffer.Count;
    }

    public ChunkHealth? FindNearestLivingChunk(Vector3 point)
    {
        ChunkHealth? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (ChunkHealth chunk in _chunks)
        {
            // Skips blocks that could not take normal damage: destroyed, broken off, still being
            // built or without hit points. If none is left the result is null.
            if (chunk is null || !chunk.IsAlive || chunk.IsBrokenOff || !chunk.IsBuildFinalized || chunk.CurrentHp <= 0f) continue;
            Vector3 centre = chunk.rb is { } body && body.IsAlive ? body.WorldCenterOfMass : chunk.Transform.Position;
            float d = Vector3.DistanceSquared(centre, point);
            // The strict comparison keeps the earlier block when two are equally near.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = chunk;
            }
        }
        return best;
    }

    public bool HasLeftRestPosition(int index)
    {
        // _rbs and _rbRestPositions run in parallel by index. A dead body or a missing rest
        // position counts as having left, so the unstick passes do not wait for something they
        // cannot push.
        if (index < 0 || index >= _rbs.Count || index >= _rbRestPositions.Count || _rbs[index] is not { } body || !body.IsAlive) return true;
        return Vector3.Distance(body.Transform.Position, _rbRestPositions[index]) >= minEscapeDistance;
    }
}
