namespace SkyVolley.Presentation;

/// <summary>
/// When the last enemy of a level goes down while the world is still slowed, the picture cuts to a second
/// camera close to that knock-down and circles it slowly through the slow motion that is left, then cuts
/// back to the rig the moment normal time returns (before the passed panel). A tap ends it early. It only
/// watches: it moves no timing, body or rig. The hips of the stage's enemies are kept in a bounded ring
/// buffer, so the camera frames a steady point, and the buffer allocates nothing per frame.
/// </summary>
public sealed class FinalKillCam : Behaviour
{
    public const int MaxTracked = 8;
    /// <summary>About half a second of frames at 60 per second.</summary>
    public const int RecentFrames = 32;
    /// <summary>Real seconds the main view keeps the hit before the cut.</summary>
    public const float CutDelay = 0.3f;
    private const float Distance = 2.8f;
    private const float Height = 0.9f;
    private const float StartAngleDegrees = 40f;
    private const float OrbitDegreesPerSecond = 14f;
    private const int SteadyFrames = 12;

    private static readonly ContextLocal<FinalKillCam?> current = new();

    public static FinalKillCam? instance => current.Value is { IsAlive: true } k ? k : null;

    public Camera killCamera = null!;

    [NotCloned] private readonly TransformRingBuffer recent = new(RecentFrames, MaxTracked);
    [NotCloned] private readonly Transform?[] tracked = new Transform?[MaxTracked];
    [NotCloned] private readonly EnemyController?[] trackedEnemies = new EnemyController?[MaxTracked];
    [NotCloned] private int trackedCount, trackedStage = -1, lastDown = -1;
    [NotCloned] private bool triggered, skipped;
    [NotCloned] private float sinceDown, shownFor;
    [NotCloned] private Vector3 aroundAxis;
    [NotCloned] private Action? onTap;

    /// <summary>True while the kill cam's camera draws the picture.</summary>
    public bool isShowing { get; private set; }
    /// <summary>How often it was shown in this scene (for tests).</summary>
    public int timesShown { get; private set; }
    public TransformRingBuffer Recent => recent;

    protected override void Awake() => current.Value = this;

    protected override void Start()
    {
        killCamera.enabled = false;
        onTap = Skip;
        if (InputController.HasInstance) InputController.instance.OnTapDown += onTap;
    }

    protected override void OnDestroy()
    {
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
        var game = GameController.instance;
        var level = LevelController.instance;
        if (game.state != GameState.Jumping)
        {
            if (isShowing) CutBack();
            return;
        }
        if (trackedStage != game.currentStage) Track(level, game.currentStage);
        recent.Record(tracked);
        if (!triggered) Watch(game, level);
        else if (!skipped) Show();
    }

    /// <summary>The stage's enemies' hips, found once per stage (a walk of their bones, no allocation).</summary>
    private void Track(LevelController level, int stage)
    {
        trackedStage = stage;
        trackedCount = 0;
        recent.Clear();
        Array.Clear(tracked);
        Array.Clear(trackedEnemies);
        if (!level.spawnedEnemies.TryGetValue(stage, out var enemies)) return;
        for (int i = 0; i < enemies.Count && trackedCount < MaxTracked; i++)
        {
            trackedEnemies[trackedCount] = enemies[i];
            tracked[trackedCount++] = FindDeep(enemies[i].transform, ActorBones.Hips) ?? enemies[i].transform;
        }
    }

    private static Transform? FindDeep(Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (child.name == name) return child;
            if (FindDeep(child, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>The last stage's last standing enemy going down while the world is slowed starts the count to the cut.</summary>
    private void Watch(GameController game, LevelController level)
    {
        if (GameController.currentTimeScale >= 1f || game.currentStage != (level.levelData?.stages?.Count ?? 0) - 1 || trackedCount == 0) return;
        int standing = 0, downNow = -1;
        for (int i = 0; i < trackedCount; i++)
        {
            if (trackedEnemies[i] is { isAlive: true }) standing++;
            else if (trackedEnemies[i] is not null && i != lastDown) downNow = i;
        }
        if (standing > 0) return;
        lastDown = downNow >= 0 ? downNow : 0;
        triggered = true;
        sinceDown = 0;
    }

    private void Show()
    {
        float dt = Clock.unscaledDeltaTime;
        sinceDown += dt;
        if (sinceDown < CutDelay) return;
        if (!isShowing)
        {
            isShowing = true;
            timesShown++;
            shownFor = 0;
            // Start beside the rig's line of sight, so the cut shows the body from a new side.
            var rig = CameraController.HasInstance ? CameraController.instance.transform : transform;
            var back = -rig.forward;
            aroundAxis = Vector3.Normalize(new Vector3(back.X, 0, back.Z).LengthSquared() > 1e-6f ? new Vector3(back.X, 0, back.Z) : Vector3.UnitZ);
            if (CameraController.HasInstance) CameraController.instance.cam.enabled = false;
            killCamera.enabled = true;
        }
        shownFor += dt;
        var target = recent.MeanPosition(lastDown, SteadyFrames);
        float angle = (StartAngleDegrees + OrbitDegreesPerSecond * shownFor) * MathF.PI / 180f;
        var offset = Vector3.Transform(aroundAxis, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle)) * Distance;
        var eye = target + offset + new Vector3(0, Height, 0);
        var t = killCamera.transform;
        t.position = new Vector3(eye.X, MathF.Max(eye.Y, 0.4f), eye.Z);
        t.LookAt(target + new Vector3(0, 0.2f, 0));
    }

    private void CutBack()
    {
        isShowing = false;
        killCamera.enabled = false;
        if (CameraController.HasInstance) CameraController.instance.cam.enabled = true;
    }
}
