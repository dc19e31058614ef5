namespace SkyVolley.Game;

/// <summary>The stage rules of the hostages and steel plates: a hostage knocked down loses its stage,
/// a bullet off a steel face rings and flies on.</summary>
public sealed partial class GameController
{
    public const string HostageHitMessage = "Hostage!";
    public const string DeflectMessage = "Ping!";
    /// <summary>The failed panel's line when a hostage went down.</summary>
    public const string HostageDownHint = "A hostage was hit!";
    private static readonly Color HostageColour = new(1f, 0.62f, 0.1f, 1f);
    private static readonly Color DeflectColour = new(0.3f, 0.62f, 1f, 1f);

    /// <summary>Whether the hostage rule lost the current stage (read by the failed panel).</summary>
    public bool hostageDown { get; private set; }

    /// <summary>The stage is won when none of its enemies stands and none of its hostages went down.</summary>
    private bool StageWon()
    {
        var level = LevelController.instance;
        hostageDown = level.IsAnyHostageDownAtStage(currentStage);
        return !hostageDown && level.CountAliveEnemiesAtStage(currentStage) == 0;
    }

    /// <summary>A bullet touched a figure: an enemy's message, or the hostage's own when the figure is a hostage.</summary>
    private static bool AnnounceHostage(EnemyController figure, Vector3 at)
    {
        if (figure.GetComponent<HostageController>() is null) return false;
        GameSounds.PlayBodyHit();
        TextAnnouncer.instance.ShowMessage(at + MessageOffset, HostageHitMessage, HostageColour);
        return true;
    }

    /// <summary>A bullet came off a steel face at <paramref name="point"/>.</summary>
    public void OnBulletDeflected(BulletController bullet, Vector3 point)
    {
        GameSounds.PlayRopeCut();
        TextAnnouncer.instance.ShowMessage(point + MessageOffset, DeflectMessage, DeflectColour);
    }
}
