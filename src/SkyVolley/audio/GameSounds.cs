namespace SkyVolley.Audio;

using Audio = Engine.Audio.Audio;

/// <summary>
/// The game's sound effects, one method per moment of play. Every method is silent unless the
/// player's sound switch is on, and costs nothing per call beyond starting the sound.
/// </summary>
public static class GameSounds
{
    private const float ShotVolume = 0.7f;
    private const float BodyHitVolume = 0.8f;
    private const float HeadshotVolume = 0.9f;
    private const float ExplosionVolume = 1f;
    private const float RopeCutVolume = 0.7f;
    private const float SlowMotionVolume = 0.6f;
    private const float StarPopVolume = 0.7f;
    private const float ButtonPressVolume = 0.5f;
    /// <summary>Each star of a row pops a little higher than the one before.</summary>
    private const float StarPitchStep = 0.12f;
    /// <summary>The pitch of the world's sounds at the slowest time scale: slowed time sounds deep and heavy.</summary>
    public const float SlowMotionPitch = 0.72f;

    // A burst of shots walks through these so it does not sound like one sample repeated; a
    // fixed cycle keeps the game's random sequence untouched.
    private static readonly float[] ShotPitches = [1f, 0.95f, 1.04f, 0.98f, 1.02f];
    private static int shotIndex;

    // Effects that several objects can set off in one frame.
    private static readonly FrameGate BodyHitGate = new();
    private static readonly FrameGate HeadshotGate = new();
    private static readonly FrameGate ExplosionGate = new();
    private static readonly FrameGate RopeCutGate = new();

    private static readonly Lazy<GameSoundClips> clips = new(() => new GameSoundClips());

    public static GameSoundClips Clips => clips.Value;

    /// <summary>Synthesizes the clips now rather than at the first sound.</summary>
    public static void Prepare() => _ = clips.Value;

    /// <summary>The player's sound switch ("soundEnabled": on when stored as 1, or absent).</summary>
    public static bool IsSoundOn
    {
        get
        {
            if (EngineContext.CurrentOrNull is null) return false;
            if (ApplicationController.HasInstance) return ApplicationController.instance.soundEnabled;
            return Prefs.GetInt(ApplicationController.SoundEnabledKey, 1) == 1;
        }
    }

    public static void PlayShot()
    {
        float pitch = ShotPitches[shotIndex];
        shotIndex = (shotIndex + 1) % ShotPitches.Length;
        Play(Clips.Shot, ShotVolume, pitch * WorldPitch());
    }

    public static void PlayBodyHit() => Play(Clips.BodyHit, BodyHitVolume, WorldPitch(), BodyHitGate);
    public static void PlayHeadshot() => Play(Clips.Headshot, HeadshotVolume, WorldPitch(), HeadshotGate);

    /// <summary>One blast sound per frame however many explosives go off in it.</summary>
    public static void PlayExplosion() => Play(Clips.Explosion, ExplosionVolume, WorldPitch(), ExplosionGate);

    public static void PlayRopeCut() => Play(Clips.RopeCut, RopeCutVolume, WorldPitch(), RopeCutGate);

    /// <summary>The pitch factor of a sound of the world (shots, hits, blasts) at the game's time scale now:
    /// 1 at normal speed, <see cref="SlowMotionPitch"/> at the slow-motion scale and below. The interface's sounds keep theirs.</summary>
    public static float WorldPitch()
    {
        float scale = EngineContext.CurrentOrNull is null ? 1f : GameController.currentTimeScale;
        float slowness = Math.Clamp((1f - scale) / 0.97f, 0f, 1f);
        return 1f + (SlowMotionPitch - 1f) * slowness;
    }
    public static void PlaySlowMotionStart() => Play(Clips.SlowMotionStart, SlowMotionVolume);
    public static void PlaySlowMotionEnd() => Play(Clips.SlowMotionEnd, SlowMotionVolume);

    /// <summary>The pop of star <paramref name="starIndex"/> (0, 1, 2) of the rating.</summary>
    public static void PlayStarPop(int starIndex = 0) =>
        Play(Clips.StarPop, StarPopVolume, 1f + StarPitchStep * Math.Clamp(starIndex, 0, 4));

    public static void PlayButtonPress() => Play(Clips.ButtonPress, ButtonPressVolume);

    private static void Play(SoundClip clip, float volume, float pitch = 1f, FrameGate? gate = null)
    {
        if (!IsSoundOn) return;
        if (gate is not null && !gate.TryPass()) return;
        Audio.Play(clip, volume, pitch);
    }
}
