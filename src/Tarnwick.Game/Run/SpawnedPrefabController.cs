/*
 * Drives one pooled lane shape from its activation until it goes back to the pool. Activated
 * resets the copy, Tick keeps it moving and asks LaneRule.OnMove what its position means, and
 * TriggerEntered asks LaneRule.OnTouch what a contact means. Either path may add a point or end
 * the run by bursting the shape; Tick then waits for the particles and lets Decide choose what
 * follows. Score and isCollide live on the shared GameSceneController, so one shape's collision
 * also stops the others.
 */
using System.Numerics;
using Tarnwick.Effects;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Physics;
using Tarnwick.Platform.Rendering;
using Tarnwick.Replays;
using Tarnwick.Services.Ads;
using Tarnwick.Services;
using Tarnwick.Shared;

namespace Tarnwick.Run;

/// <summary>
/// A shape scrolling along a lane: collected, passed or collided with; scores, bursts and goes back
/// to its pool. The copy that ended the run waits for its burst, then offers a continuation or ends the run.
/// </summary>
public sealed class SpawnedPrefabController : Behaviour
{
    float speed;
    string objectTag = "";
    RigidBody? rb2d;
    Collider? col2d;
    ParticleSystem? ps;
    SpriteRenderer? sr;
    string redSpriteName = "";
    string blueSpriteName = "";
    bool scoreUpdated;
    bool isBursted;
    /// <summary>
    /// Direction of travel: (1, 0) makes X grow, so a speed of 5 gives a velocity of (5, 0).
    /// </summary>
    Vector2 moveLeft = new(1, 0);

    /// <summary>The shape's corner dots (the shape-mark option); null for the round forms.</summary>
    public GameObject? marks;

    internal bool IsBursted => isBursted;
    internal float Speed => speed;
    internal Collider? Collider => col2d;

    /// <summary>
    /// A pooled copy comes back with what its last trip left, so the flags, the sprite hidden by
    /// burstShape, the particles and the velocity are all set again here.
    /// </summary>
    protected override void Activated()
    {
        scoreUpdated = false;
        isBursted = false;
        // Read once per activation: a later change of the scene's speed reaches only shapes
        // activated after it.
        speed = GameSceneController.Instance?.speed ?? 0f;
        objectTag = GameObject.Tag;
        rb2d = GameObject.Get<RigidBody>();
        col2d = GameObject.Get<Collider>();
        ps = GameObject.Get<ParticleSystem>();
        sr = GameObject.Get<SpriteRenderer>();
        if (sr is not null) sr.Enabled = true;
        if (marks is not null) marks.Active = Host.Store.GetInt(RecordKeys.ShapeMarks) == 1;
        ps?.Stop();
        if (rb2d is not null) rb2d.Velocity = moveLeft * speed;
        redSpriteName = SpriteNameOf(GameSceneController.Instance?.redPlayer);
        blueSpriteName = SpriteNameOf(GameSceneController.Instance?.bluePlayer);
    }

    static string SpriteNameOf(GameObject? player) => player?.Get<SpriteRenderer>()?.Sprite?.Name ?? "";

    /// <summary>
    /// Compares the tag with the players' sprite names as they were at activation; TriggerEntered
    /// instead reads the touching object's sprite at the moment of contact.
    /// </summary>
    bool IsMatching => objectTag == redSpriteName || objectTag == blueSpriteName;

    protected override void Tick()
    {
        var run = GameSceneController.Instance;
        var ui = GameSceneUIController.instance;
        if (run is null) return;

        // Checked before the burst, so a deactivated UI sends even a bursting copy back without a
        // call to Decide.
        if (ui is not null && ui.isDeactivate)
        {
            BackToPool();
            return;
        }

        // After a collision the other shapes leave the lane, while the bursting copy stays out
        // because it still has to call Decide.
        if (run.isCollide && !isBursted)
        {
            if (rb2d is not null) rb2d.Velocity = Vector2.Zero;
            BackToPool();
            return;
        }
        if (!run.isCollide && rb2d is not null) rb2d.Velocity = moveLeft * speed;

        if (isBursted)
        {
            // Without a particle system there is nothing to wait for, and the decision falls on
            // the first tick that gets here.
            if (ps is not null && !ps.IsStopped) return;
            Decide(run, ui);
            BackToPool();
            return;
        }

        if (ui?.Coach is { IsWaiting: true } coach) coach.ShapeAt(GameObject.Position.X);
        switch (LaneRule.OnMove(GameObject.Position.X, IsMatching, scoreUpdated))
        {
            case LaneOutcome.Leave:
                BackToPool();
                break;
            case LaneOutcome.End:
                run.LostTo(GameObject, letPass: true);
                AudioManager.instance?.PlayGameOverMusic();
                burstShape();
                break;
            case LaneOutcome.Pass:
                Score(run, ui);
                // Handed to LaneRule.OnMove on later ticks, so the rule knows this shape's pass
                // has already been counted.
                scoreUpdated = true;
                break;
        }
    }

    void Decide(GameSceneController run, GameSceneUIController? ui)
    {
        // The tests run in order and stop at the first failure: with adCount at 2, neither the
        // network nor the ad question is asked. A missing UI or ad manager means no offer, so the
        // run ends.
        bool offer = ui is not null
            && ui.adCount <= 1
            && RunOutside.Ask(Host, OutsideQuestion.NetworkReachable, Host, OlverinLibrary.IsConnectedToNetwork)
            && (AdManager.instance?.IsRewardedAdLoaded() ?? false);
        if (offer) ui!.WatchAdToContinue();
        else run.GameOver();
    }

    protected override void TriggerEntered(GameObject other)
    {
        var run = GameSceneController.Instance;
        if (run is null) return;
        // Once the run has collided nothing collects, scores or bursts again, so the burst
        // copy's decision is never taken off the lane before it is made.
        switch (LaneRule.OnTouch(objectTag, other.Name, SpriteNameOf(other), settled: isBursted || run.isCollide))
        {
            case LaneOutcome.Collect:
                AudioManager.instance?.PlayCollectSound();
                Score(run, GameSceneUIController.instance);
                BackToPool();
                break;
            case LaneOutcome.End:
                AudioManager.instance?.PlayGameOverMusic();
                run.LostTo(GameObject, letPass: false);
                burstShape();
                break;
        }
    }

    void Score(GameSceneController run, GameSceneUIController? ui)
    {
        run.score += 1;
        // The score rises by one, so equality holds on the step from 99 to 100 and not again at
        // 101.
        if (run.score == 100)
            Host.Store.SetInt(RecordKeys.CenturyCount, Counter.Add(Host.Store.GetInt(RecordKeys.CenturyCount), 1));
        ui?.UpdateScore(run.score);
    }

    /// <summary>
    /// Only starts the burst: the object stays out of the pool, hidden and still, so that Tick can
    /// see the particles finish.
    /// </summary>
    void burstShape()
    {
        if (rb2d is not null) rb2d.Velocity = Vector2.Zero;
        isBursted = true;
        if (sr is not null) sr.Enabled = false;
        if (marks is not null) marks.Active = false;
        ps?.Play();
    }

    void BackToPool()
    {
        // Several paths can return the same copy, so one already back in the pool is left alone.
        if (Host.Pools.IsOut(GameObject)) Host.Pools.Return(GameObject);
    }
}
