namespace SkyVolley.Autoplay;

/// <summary>
/// Plays the game through its real input, one call after every engine frame. When the jump is
/// offered it presses the jump button; while the character is in the air it taps when a bullet
/// fired now would meet a standing enemy (a head rather than a body), a rope above standing
/// enemies or an explosive with standing enemies in its range, saving bullets by taking the
/// targets that take the most enemies first; when the level is over it presses the proceed or
/// the restart button. It reads the scene to aim, as a player looks at the screen, and never calls
/// the game's hit handlers.
/// </summary>
public sealed class AutoplayPilot
{
    /// <summary>Frames after which the plan is made again, for the muzzle that moves with the jump.</summary>
    private const int ReplanFrames = 20;

    private readonly SweepSamples sweep = new();
    private readonly ShotPlanner planner = new();
    private readonly TargetClaims claims = new();
    private readonly List<EnemyController> taken = new(64);
    private readonly List<EnemyController> noEnemies = new();
    private PointerPress press;

    private GameController? game;
    private int jumpStage = -1;
    private bool needPlan;
    private bool hasNext;
    private ShotWindow next;
    /// <summary>Where the window of the planned target began when it was first planned.</summary>
    private int windowFirst;
    private int framesSincePlan;
    private float offeredSince = -1f;
    private string? offeredButton;
    /// <summary>The level's last button was pressed: the scene is on its way out.</summary>
    private bool levelLeft;
    private float leftAt;
    /// <summary>A press that left no trace (the panel is still up this long after it) is tried again.</summary>
    private const float LeaveRetrySeconds = 1.5f;

    /// <summary>Press the proceed button after a passed level (the next level loads).</summary>
    public bool PressProceed { get; init; } = true;
    /// <summary>Press the restart button after a failed level (the same level loads again).</summary>
    public bool PressRestart { get; init; } = true;
    /// <summary>Real seconds a button is shown before it is pressed (0 for the fastest run, more to watch).</summary>
    public float ReactionSeconds { get; init; }
    /// <summary>Null: the perfect player, who taps the moment a shot would meet its target. Set: a person,
    /// who picks the same targets but taps at the perfect moment plus a timing error, without looking again.</summary>
    public HumanTiming? Timing { get; init; }

    /// <summary>Real seconds the crosshair takes to sweep its curve once.</summary>
    private const float SweepSeconds = 5f;
    private float sweepStartedAt;
    private bool tapPending;
    private float tapAt, tapError, lastTapAt = float.NegativeInfinity;
    private int pendingFirst;
    private ShotTarget pendingTarget;
    /// <summary>The person's shots still on their way, with what each was meant for.</summary>
    private readonly List<(BulletController Bullet, ShotTarget Target, float FiredAt)> inFlight = new(128);
    /// <summary>A shot not landed by then has missed (it flies on into the distance).</summary>
    private const float LongestFlightSeconds = 1.2f;

    /// <summary>Raised for every shot's tap, with what it is aimed at.</summary>
    public event Action<ShotTarget>? ShotTaken;
    /// <summary>Raised for every shot of the perfect player with its stage and the stretch of the sweep (fractions of
    /// its length, first and last) from which the shot meets its target: where the crosshair should slow down.</summary>
    public event Action<int, float, float>? WindowShot;
    /// <summary>Raised for every button the pilot presses, with its name.</summary>
    public event Action<string>? ButtonPressed;

    /// <summary>Every decision while aiming, in words (for tuning levels).</summary>
    internal Action<string>? Decisions;

    /// <summary>Taps that fired a bullet, since the pilot started.</summary>
    public int ShotsTapped { get; private set; }
    /// <summary>What the last shot was aimed at, for a log line or a test.</summary>
    public ShotTarget LastShot { get; private set; }

    /// <summary>Where a shot's tap lands: the middle of the screen, clear of the corner counters.</summary>
    public static Vector2 TapPoint(InputState input) => new(input.screenWidth * 0.5f, input.screenHeight * 0.55f);

    /// <summary>The pilot's turn after an engine frame: it sets the input that the next frame reads.</summary>
    public void Step(EngineContext context)
    {
        var input = context.Input;
        // A press lasts one frame: the frame just run saw it, the next sees it let go.
        if (press.Release(input)) return;
        if (!GameController.HasInstance || !LevelController.HasInstance || !UIController.HasInstance) return;

        var current = GameController.instance;
        if (!ReferenceEquals(current, game))
        {
            game = current;
            levelLeft = false;
            jumpStage = -1;
            sweep.Forget();
        }

        if (current.state == GameState.Jumping)
        {
            if (Timing is null) Shoot(current, LevelController.instance, input);
            else ShootAsPerson(current, LevelController.instance, input, context.Clock.UnscaledTime);
        }
        else PressOfferedButton(current, UIController.instance, input, context.Clock.UnscaledTime);
    }

    private void PressOfferedButton(GameController current, UIController ui, InputState input, float now)
    {
        if (levelLeft && now - leftAt < LeaveRetrySeconds) return;
        string? button = null;
        if (current.state == GameState.PreJump && PanelButtons.Offered(ui.tapToJumpGroup)) button = PanelButtons.Jump;
        else if (PressProceed && PanelButtons.Offered(ui.levelPassedGroup)) button = PanelButtons.Proceed;
        else if (PressRestart && PanelButtons.Offered(ui.levelFailedGroup)) button = PanelButtons.Restart;

        if (!ReferenceEquals(button, offeredButton))
        {
            offeredButton = button;
            offeredSince = now;
        }
        if (button is null || now - offeredSince < ReactionSeconds) return;
        if (!PanelButtons.CentreOf(button, input, out var centre)) return;
        press.Press(input, centre);
        // The proceed and restart buttons leave the level; their panel stays up until the scene goes.
        levelLeft = !ReferenceEquals(button, PanelButtons.Jump);
        leftAt = now;
        ButtonPressed?.Invoke(button);
    }

    private void Shoot(GameController current, LevelController level, InputState input)
    {
        int stage = current.currentStage;
        if (stage < 0 || stage >= level.curves.Count) return;
        var curve = level.curves[stage];
        if (jumpStage != stage || !ReferenceEquals(sweep.Curve, curve))
        {
            jumpStage = stage;
            sweep.Take(curve);
            claims.Clear();
            needPlan = true;
        }

        var muzzle = current.player.gun.fireLocation.position;
        var crossair = curve.crossair.transform.position;
        int at = sweep.Track(crossair);
        var enemies = level.spawnedEnemies.TryGetValue(stage, out var list) ? list : noEnemies;

        framesSincePlan++;
        if (needPlan || framesSincePlan >= ReplanFrames || (hasNext && at > next.last))
        {
            var planned = next.target;
            hasNext = planner.Plan(sweep, at, muzzle, enemies, claims, FreeBullets(level), out next);
            // A plan made again once the crosshair is in the window sees only its rest: the stretch began earlier.
            if (hasNext && !next.target.SameAs(planned)) windowFirst = next.first;
            needPlan = false;
            framesSincePlan = 0;
            if (Decisions is { } plan) plan($"at {at}: from {muzzle}: plan {(hasNext ? $"{next.target} in {next.first}-{next.last}, worth {next.worth}" : "none")}, {planner.Chosen.Count} shot(s) planned");
        }
        if (!hasNext || at < next.Middle) return;

        // At full speed only the bullet's centre line is checked against thin targets, so the centre
        // must meet the target; the whole bullet must meet it first, before anything it would graze.
        var live = ShotJudge.JudgeCentre(muzzle, crossair);
        bool sure = live.SameAs(next.target) || (live.kind != ShotTargetKind.Nothing && ShotWorth.Of(live, enemies, claims, taken) >= next.worth);
        // At the window's last sample the centre line is enough: a grazing shot beats none.
        if (sure && at < next.last)
        {
            var whole = ShotJudge.Judge(muzzle, crossair);
            sure = whole.SameThingAs(live);
        }
        if (!sure)
        {
            Decisions?.Invoke($"at {at}: waiting, a shot now would meet {live}");
            return;
        }

        ShotWorth.Of(live, enemies, claims, taken);
        claims.AddAll(taken);
        if (live.kind != ShotTargetKind.Enemy && live.Identity is { } thing) claims.Add(thing);
        WindowShot?.Invoke(stage, (float)Math.Min(windowFirst, next.first) / (sweep.Count - 1), (float)next.last / (sweep.Count - 1));
        press.Press(input, TapPoint(input));
        ShotsTapped++;
        LastShot = live;
        ShotTaken?.Invoke(live);
        needPlan = true;
        hasNext = false;
        next = default;
    }

    /// <summary>
    /// A person plans as the perfect player does, then taps at the moment the perfect player would (the
    /// sweep reaching the middle of the chosen window) plus the timing error, wherever the crosshair is
    /// then. A person sees a bullet land: a target counts as taken only while a shot meant for it flies.
    /// A person also sees where the crosshair was at the tap: a shot about to miss may be followed by
    /// another tap at the same target, and now and then a tap comes early or twice (<see cref="PlayerProfile"/>).
    /// </summary>
    private void ShootAsPerson(GameController current, LevelController level, InputState input, float now)
    {
        int stage = current.currentStage;
        if (stage < 0 || stage >= level.curves.Count) return;
        var curve = level.curves[stage];
        if (jumpStage != stage || !ReferenceEquals(sweep.Curve, curve))
        {
            jumpStage = stage;
            sweep.Take(curve);
            sweepStartedAt = now;
            tapPending = false;
            followUp = FollowUp.None;
            inFlight.Clear();
        }
        var crossair = curve.crossair.transform.position;
        int at = sweep.Track(crossair);
        var enemies = level.spawnedEnemies.TryGetValue(stage, out var list) ? list : noEnemies;
        var ease = level.levelData.stages![stage].curveData?.curveSpeedCurve;
        var muzzle = current.player.gun.fireLocation.position;

        // The plan follows the muzzle, which moves with the jump, as the perfect player's does; the
        // person's error for the coming tap is drawn once. A follow-up tap keeps its target and moment.
        // Once the crosshair is in the window a new plan would see only its rest, and its middle would move on.
        framesSincePlan++;
        if (followUp == FollowUp.None && (!tapPending || (framesSincePlan >= ReplanFrames && at < pendingFirst)))
        {
            framesSincePlan = 0;
            ClaimShotsInFlight(enemies, now);
            if (!planner.Plan(sweep, at, muzzle, enemies, claims, FreeBullets(level), out var window))
            {
                tapPending = false;
                return;
            }
            float perfectAt = MomentOf(ease, window.Middle);
            if (!tapPending) tapError = Timing!.NextTapError();
            tapAt = MathF.Max(perfectAt + tapError, lastTapAt + Timing!.LeastGapSeconds);
            pendingTarget = window.target;
            pendingFirst = window.first;
            tapPending = true;
            Decisions?.Invoke($"at {at}: will tap for {window.target} at {tapAt:0.00} s (perfect {perfectAt:0.00} s)");
        }
        if (!tapPending || now < tapAt) return;

        var bullet = level.GetFreeBulletForPlayer();
        if (bullet is not null) inFlight.Add((bullet, pendingTarget, now));
        press.Press(input, TapPoint(input));
        var tapped = followUp;
        tapPending = false;
        followUp = FollowUp.None;
        lastTapAt = now;
        ShotsTapped++;
        LastShot = pendingTarget;
        ShotTaken?.Invoke(pendingTarget);
        if (bullet is null || tapped != FollowUp.None) return;

        // What the person sees at the tap: the crosshair on the target, or off it.
        var live = ShotJudge.JudgeCentre(muzzle, crossair);
        var profile = Timing!.Profile;
        if (!live.SameThingAs(pendingTarget))
        {
            if (Timing.Chance(profile.RetapChance) && RetapMoment(ease, muzzle, at, now, out float retapAt))
            {
                Follow(FollowUp.Retap, retapAt);
                Decisions?.Invoke($"at {at}: about to miss ({live}), will tap again for {pendingTarget} at {tapAt:0.00} s");
            }
        }
        else if (Timing.Chance(profile.DoubledTapChance))
        {
            Follow(FollowUp.Doubled, now + profile.LeastGapSeconds);
            Decisions?.Invoke($"at {at}: a doubled tap for {pendingTarget} at {tapAt:0.00} s");
        }
    }

    private void Follow(FollowUp kind, float at)
    {
        followUp = kind;
        tapAt = MathF.Max(at, lastTapAt + Timing!.LeastGapSeconds);
        tapPending = true;
    }

    /// <summary>
    /// When a person who sees the shot at <see cref="pendingTarget"/> about to miss taps again: at the middle of the
    /// target's window plus a fresh error when the crosshair is still short of it, at once (after the reaction)
    /// when it has just passed it; false when the crosshair is no longer near the target.
    /// </summary>
    private bool RetapMoment(KeyframedCurve? ease, Vector3 muzzle, int at, float now, out float retapAt)
    {
        var profile = Timing!.Profile;
        float earliest = now + profile.ReactionSeconds;
        retapAt = earliest;
        if (!WindowNear(muzzle, at, out int first, out int last)) return false;
        float firstAt = MomentOf(ease, first), lastAt = MomentOf(ease, last);
        if (lastAt < earliest - profile.NearSeconds || firstAt > earliest + profile.NearSeconds) return false;
        float middle = MomentOf(ease, first + (last - first) / 2);
        retapAt = middle > earliest ? MathF.Max(earliest, middle + Timing.NextError()) : earliest;
        return true;
    }

    /// <summary>The run of samples nearest the crosshair from which a shot meets the pending target, looked for
    /// a little behind and ahead of sample <paramref name="at"/>.</summary>
    private bool WindowNear(Vector3 muzzle, int at, out int first, out int last)
    {
        first = last = -1;
        int from = Math.Max(0, at - RetapLookSamples), to = Math.Min(sweep.Count - 1, at + RetapLookSamples);
        int bestDistance = int.MaxValue;
        for (int i = from; i <= to; i++)
        {
            if (!ShotJudge.JudgeCentre(muzzle, sweep[i]).SameThingAs(pendingTarget)) continue;
            int runEnd = i;
            while (runEnd + 1 <= to && ShotJudge.JudgeCentre(muzzle, sweep[runEnd + 1]).SameThingAs(pendingTarget)) runEnd++;
            int distance = at < i ? i - at : at > runEnd ? at - runEnd : 0;
            if (distance < bestDistance) { bestDistance = distance; first = i; last = runEnd; }
            i = runEnd;
        }
        return first >= 0;
    }

    /// <summary>Samples looked at behind and ahead of the crosshair for a retap (a sixth of the sweep's length).</summary>
    private const int RetapLookSamples = SweepSamples.DefaultCount / 6;

    /// <summary>The real time at which this jump's sweep reaches sample <paramref name="sample"/>.</summary>
    private float MomentOf(KeyframedCurve? ease, int sample) =>
        sweepStartedAt + SweepSeconds * HumanTiming.TimeToReach(ease, (float)sample / (sweep.Count - 1));

    private enum FollowUp { None, Retap, Doubled }
    private FollowUp followUp;

    private void ClaimShotsInFlight(List<EnemyController> enemies, float now)
    {
        claims.Clear();
        for (int i = inFlight.Count - 1; i >= 0; i--)
        {
            var bullet = inFlight[i].Bullet;
            // Hidden: it touched something, and what it did is there to see. Flown too long: it missed.
            bool landed = bullet.isFired && !bullet.gameObject.activeSelf;
            if (landed || now - inFlight[i].FiredAt > LongestFlightSeconds) { inFlight.RemoveAt(i); continue; }
            var target = inFlight[i].Target;
            ShotWorth.Of(target, enemies, claims, taken);
            claims.AddAll(taken);
            if (target.kind != ShotTargetKind.Enemy && target.Identity is { } thing) claims.Add(thing);
        }
    }

    private static int FreeBullets(LevelController level)
    {
        int free = 0;
        var pool = level.playerBullets;
        for (int i = 0; i < pool.Count; i++)
            if (!pool[i].isFired) free++;
        return free;
    }
}
