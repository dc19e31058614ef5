namespace SkyVolley.Presentation;

/// <summary>
/// When the last enemy of a level goes down while the world is still slowed, the picture cuts to a second
/// camera close to that knock-down and shows it again, at half speed, from a moment before the hit, through
/// the slow motion that is left; it cuts back to the rig the moment normal time returns (before the passed
/// panel), and a tap ends it early. It only watches: the replayed body is drawn where its parts were
/// (<see cref="MeshRenderer.drawnPlacement"/>) while the parts themselves, their colliders and bodies go on
/// as the physics moves them, and no timing of the game changes. The placements of the stage's enemies'
/// parts are kept in a bounded ring buffer made once; recording and replaying allocate nothing.
/// </summary>
public sealed class FinalKillCam : Behaviour
{
    public const int MaxTracked = 8;
    public const int MaxRenderers = 40;
    /// <summary>Three seconds of frames at 60 per second: the replay starts this far behind at most.</summary>
    public const int RecentFrames = 180;
    /// <summary>Real seconds the main view keeps the hit before the cut.</summary>
    public const float CutDelay = 0.3f;
    /// <summary>The replay starts this many real seconds before the knock-down.</summary>
    public const float PreRoll = 0.25f;
    /// <summary>The replay runs at this share of the real pace: slower than the slow motion it shows.</summary>
    public const float ReplaySpeed = 0.5f;
    private const float Distance = 3f;
    private const float Height = 0.8f;
    private const float StartAngleDegrees = 40f;
    private const float OrbitDegreesPerSecond = 14f;

    private static readonly ContextLocal<FinalKillCam?> current = new();

    public static FinalKillCam? instance => current.Value is { IsAlive: true } k ? k : null;

    public Camera killCamera = null!;

    /// <summary>Made once per engine context and kept across scene reloads: it is large and every scene needs one.</summary>
    private static readonly ContextLocal<TransformRingBuffer?> buffers = new();
    [NotCloned] private TransformRingBuffer recent = null!;
    /// <summary>Per tracked enemy: the meshes it shows (slot e * MaxRenderers + r), as transforms for the recording, and their scales.</summary>
    [NotCloned] private readonly MeshRenderer?[] renderers = new MeshRenderer?[MaxTracked * MaxRenderers];
    [NotCloned] private readonly Transform?[] looks = new Transform?[MaxTracked * MaxRenderers];
    [NotCloned] private readonly Vector3[] scales = new Vector3[MaxTracked * MaxRenderers];
    [NotCloned] private readonly int[] rendererCounts = new int[MaxTracked];
    [NotCloned] private readonly EnemyController?[] trackedEnemies = new EnemyController?[MaxTracked];
    [NotCloned] private int trackedCount, trackedStage = -1, lastDown = -1;
    [NotCloned] private bool triggered, skipped, burstReplayed, blastReplayed;
    [NotCloned] private double downAt, replayFrom;
    [NotCloned] private Vector3 aroundAxis;
    [NotCloned] private Action? onTap;

    /// <summary>True while the kill cam's camera draws the picture.</summary>
    public bool isShowing { get; private set; }
    /// <summary>How often it was shown in this scene (for tests).</summary>
    public int timesShown { get; private set; }
    /// <summary>The moment of the recording shown now, in real seconds behind the knock-down (negative: before it).</summary>
    public float replaySecondsAfterKnockDown { get; private set; }
    public TransformRingBuffer Recent => recent;
    /// <summary>Real seconds this scene's kill cam has watched, not counting a stopped clock (the pause panel):
    /// the recording's time line and the replay's.</summary>
    public double presentationTime { get; private set; }

    protected override void Awake()
    {
        current.Value = this;
        recent = buffers.Value ??= new TransformRingBuffer(RecentFrames, MaxTracked * MaxRenderers);
        recent.Clear();
    }

    protected override void Start()
    {
        killCamera.enabled = false;
        onTap = Skip;
        if (InputController.HasInstance) InputController.instance.OnTapDown += onTap;
    }

    protected override void OnDestroy()
    {
        if (isShowing) CutBack();
        if (onTap is not null && InputController.HasInstance) InputController.instance.OnTapDown -= onTap;
        if (current.Value == this) current.Value = null;
    }

    /// <summary>A tap during the kill cam ends it (the tap itself is the game's, as every tap).</summary>
    public void Skip()
    {
        if (!isShowing && !triggered) return;
        skipped = true;
        if (isShowing) CutBack();
    }

    protected override void LateUpdate()
    {
        if (!GameController.HasInstance || !LevelController.HasInstance) return;
        if (Clock.isStopped) return; // paused: the replay waits with the world
        presentationTime += Clock.unscaledDeltaTime;
        var game = GameController.instance;
        var level = LevelController.instance;
        if (game.state != GameState.Jumping)
        {
            if (isShowing) CutBack();
            return;
        }
        if (trackedStage != game.currentStage) Track(level, game.currentStage);
        recent.Record(looks, presentationTime);
        if (!triggered) Watch(game, level);
        else if (!skipped) Show();
    }

    /// <summary>The stage's enemies' meshes, found once per stage (a walk, no allocation).</summary>
    private void Track(LevelController level, int stage)
    {
        trackedStage = stage;
        trackedCount = 0;
        recent.Clear();
        Array.Clear(renderers);
        Array.Clear(looks);
        Array.Clear(trackedEnemies);
        if (!level.spawnedEnemies.TryGetValue(stage, out var enemies)) return;
        for (int i = 0; i < enemies.Count && trackedCount < MaxTracked; i++)
        {
            int e = trackedCount++;
            trackedEnemies[e] = enemies[i];
            int first = e * MaxRenderers;
            rendererCounts[e] = ActorLooks.Collect(enemies[i].transform, renderers, first, MaxRenderers);
            for (int r = 0; r < rendererCounts[e]; r++)
            {
                looks[first + r] = renderers[first + r]!.transform;
                scales[first + r] = looks[first + r]!.lossyScale;
            }
        }
    }

    /// <summary>The last stage's last standing enemy going down while the world is slowed starts the count to the cut.</summary>
    private void Watch(GameController game, LevelController level)
    {
        if (GameController.currentTimeScale >= 1f || game.currentStage != (level.levelData?.stages?.Count ?? 0) - 1 || trackedCount == 0) return;
        int standing = 0, downNow = -1;
        for (int i = 0; i < trackedCount; i++)
        {
            if (trackedEnemies[i] is { isAlive: true }) standing++;
            else downNow = i;
        }
        if (standing > 0) return;
        lastDown = Math.Max(0, downNow);
        triggered = true;
        downAt = presentationTime;
    }

    private void Show()
    {
        double now = presentationTime;
        if (now - downAt < CutDelay) return;
        if (!isShowing)
        {
            isShowing = true;
            timesShown++;
            replayFrom = now;
            burstReplayed = false;
            blastReplayed = false;
            // Start beside the rig's line of sight, so the cut shows the body from a new side.
            var rig = CameraController.HasInstance ? CameraController.instance.transform : transform;
            var back = -rig.forward;
            var flat = new Vector3(back.X, 0, back.Z);
            aroundAxis = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
            if (CameraController.HasInstance) CameraController.instance.cam.enabled = false;
            killCamera.enabled = true;
        }
        float shownFor = (float)(now - replayFrom);
        double moment = downAt - PreRoll + shownFor * ReplaySpeed;
        replaySecondsAfterKnockDown = (float)(moment - downAt);
        int row = recent.FramesAgoAt(moment);
        PoseReplay(row);
        if (ShotFeedback.instance is { } feedback)
        {
            // The bullet's burst and a blast that did the knocking down come again at their moments of the replay.
            if (!burstReplayed && moment >= downAt)
            {
                burstReplayed = true;
                feedback.ReplayImpact();
            }
            double blastAt = feedback.lastBlastAt;
            if (!blastReplayed && blastAt > downAt - PreRoll - 1.0 && blastAt <= downAt + 0.1 && moment >= blastAt)
            {
                blastReplayed = true;
                feedback.ReplayBlast();
            }
        }

        var target = Centre(row);
        float angle = (StartAngleDegrees + OrbitDegreesPerSecond * shownFor) * MathF.PI / 180f;
        var offset = Vector3.Transform(aroundAxis, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle)) * Distance;
        var eye = target + offset + new Vector3(0, Height, 0);
        var t = killCamera.transform;
        t.position = new Vector3(eye.X, MathF.Max(eye.Y, 0.4f), eye.Z);
        t.LookAt(target);
    }

    /// <summary>The knocked-down enemy's meshes drawn where they were <paramref name="row"/> frames ago.</summary>
    private void PoseReplay(int row)
    {
        int first = lastDown * MaxRenderers;
        for (int i = 0; i < rendererCounts[lastDown]; i++)
        {
            var r = renderers[first + i];
            if (r is null || !r.gameObject.IsAlive) continue;
            var (position, rotation) = recent.Get(first + i, row);
            r.drawnPlacement = Matrix4x4.CreateScale(scales[first + i]) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        }
    }

    /// <summary>The middle of the knocked-down enemy's meshes <paramref name="row"/> frames ago: the point the camera looks at.</summary>
    private Vector3 Centre(int row)
    {
        int first = lastDown * MaxRenderers, n = rendererCounts[lastDown];
        if (n == 0) return transform.position;
        var sum = Vector3.Zero;
        for (int i = 0; i < n; i++) sum += recent.Get(first + i, row).Position;
        return sum / n;
    }

    private void CutBack()
    {
        isShowing = false;
        killCamera.enabled = false;
        if (CameraController.HasInstance) CameraController.instance.cam.enabled = true;
        if (lastDown < 0) return;
        for (int i = 0; i < rendererCounts[lastDown]; i++)
            if (renderers[lastDown * MaxRenderers + i] is { } r && r.gameObject.IsAlive) r.drawnPlacement = null;
    }
}
