using System.Numerics;
using SkyVolley;
using SkyVolley.Level;

namespace Bench;

/// <summary>
/// Copies of every object of every stage, for benches at scale. Each copy stands on the ground
/// where the stage's play view sees it, out of reach of the player's shots (beside the directions
/// the player shoots in, or beyond where those shots have come down to the ground), and clear of
/// what the stages set off and of the other copies, so every scale plays the level the same way.
/// The ground is made wider for them (a level's stages stand well inside it; the copies of a portrait
/// view's stage stand mostly behind it). The copied enemies are load, not targets: the stage ends
/// when its own enemies are down.
/// </summary>
internal static class StageCopies
{
    /// <summary>How much wider the ground is made, and how far from its edge copies keep (beyond it they would fall off the world).</summary>
    private const float GroundWidening = 3f;
    private const float GroundMargin = 3f;
    /// <summary>Shots come down from the jump's height: beyond this many times a stage's distance they have met the ground.</summary>
    private const float ShotReach = 2.6f;
    /// <summary>Room kept between the objects of two copies, and around the line of fire.</summary>
    private const float Clearance = 2.2f;
    /// <summary>Room kept from the stages themselves: more than a blast reaches, so nothing the player sets off touches a copy.</summary>
    private const float StageClearance = 7f;
    private const float FireMarginDegrees = 4f;
    private const float Pitch = 1f;
    /// <summary>The game's camera and window.</summary>
    private const float FieldOfViewDegrees = 60f, Aspect = 540f / 960f;
    /// <summary>How much of the picture's edge a copy keeps clear of (it stands inside the picture, not on its border).</summary>
    private const float ScreenMargin = 0.04f;

    public static void Add(LevelController level, int copies)
    {
        if (copies <= 1) return;
        float reach = WidenGround() - GroundMargin;
        var stages = level.levelData.stages!;
        var views = level.camTransforms.stages!;
        var shooter = level.levelData.playerData?.transform?.position ?? Vector3.Zero;
        var stageObjects = new List<Vector3> { shooter };
        var fire = new List<(float From, float To, float Reach)>();
        foreach (var stage in stages)
        {
            var positions = stage.levelObjects!.Select(o => o.transform!.position).ToList();
            stageObjects.AddRange(positions);
            if (positions.Count == 0) continue;
            var (from, to) = FireSpan(positions, shooter);
            fire.Add((from, to, ShotReach * positions.Max(p => Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(shooter.X, shooter.Z)))));
        }
        var world = new Surroundings(stageObjects, fire, shooter, new List<Vector3>(), reach);
        for (int k = 0; k < stages.Count; k++)
        {
            var enemies = level.spawnedEnemies[k];
            int ownEnemies = enemies.Count;
            var originals = stages[k].levelObjects!;
            if (originals.Count == 0) continue;
            var offsets = FindPlaces(originals, views[k].camPlayView!, world, copies - 1, k);
            foreach (var offset in offsets)
                foreach (var o in originals)
                {
                    var t = o.transform!;
                    level.SpawnLevelObject(new LevelObjectData
                    {
                        type = o.type, subType = o.subType, skinType = o.skinType, animType = o.animType,
                        transform = new TransformData { position = t.position + offset, rotation = t.rotation, scale = t.scale },
                    }, k);
                }
            enemies.RemoveRange(ownEnemies, enemies.Count - ownEnemies);
        }
    }

    /// <summary>Offsets for <paramref name="count"/> copies, nearest the stage first.</summary>
    /// <summary>What a copy must keep clear of: the stages and the player, every stage's line of fire, the copies placed so far.</summary>
    private sealed record Surroundings(List<Vector3> Stages, List<(float From, float To, float Reach)> Fire, Vector3 Shooter, List<Vector3> Copies, float GroundReach);

    /// <summary>The ground of every theme made wider (its picture and its collider); returns half its new side.</summary>
    private static float WidenGround()
    {
        float half = 0;
        foreach (var theme in GameController.instance.themes)
        {
            foreach (var picture in theme.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                if (picture.name == "Ground") Widen(picture.transform);
            foreach (var box in theme.GetComponentsInChildren<BoxCollider>(includeInactive: true))
                if (box.name == "GroundCollider")
                {
                    Widen(box.transform);
                    half = MathF.Max(half, box.size.X * box.transform.localScale.X / 2);
                }
        }
        if (half <= 0) throw new InvalidOperationException("The themes have no ground collider to stand copies on.");
        return half;
    }

    private static void Widen(Transform t)
    {
        var s = t.localScale;
        t.localScale = new Vector3(s.X * GroundWidening, s.Y, s.Z * GroundWidening);
    }

    private static List<Vector3> FindPlaces(List<LevelObjectData> objects, TransformData view, Surroundings world, int count, int stage)
    {
        var positions = objects.Select(o => o.transform!.position).ToList();
        var camera = CameraView(view);
        var candidates = new List<Vector3>();
        for (float x = -2 * world.GroundReach; x <= 2 * world.GroundReach; x += Pitch)
            for (float z = -2 * world.GroundReach; z <= 2 * world.GroundReach; z += Pitch)
                candidates.Add(new Vector3(x, 0, z));
        candidates.Sort((a, b) => a.LengthSquared().CompareTo(b.LengthSquared()));
        var found = new List<Vector3>();
        foreach (var offset in candidates)
        {
            if (found.Count == count) break;
            if (!Fits(positions, offset, camera, world)) continue;
            found.Add(offset);
            foreach (var p in positions) world.Copies.Add(p + offset);
        }
        if (found.Count < count)
            throw new InvalidOperationException($"Only {found.Count} of {count} copies of stage {stage + 1} fit on the ground in view and out of the line of fire.");
        return found;
    }

    private static bool Fits(List<Vector3> positions, Vector3 offset, Matrix4x4 camera, Surroundings world)
    {
        foreach (var p0 in positions)
        {
            var p = p0 + offset;
            if (MathF.Abs(p.X) > world.GroundReach || MathF.Abs(p.Z) > world.GroundReach) return false;
            if (!InView(camera, p) || !InView(camera, p + new Vector3(0, 2, 0))) return false;
            foreach (var (from, to, shotReach) in world.Fire)
                if (InFire(p, world.Shooter, from, to) && Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(world.Shooter.X, world.Shooter.Z)) < shotReach) return false;
            if (Near(p, world.Stages, StageClearance) || Near(p, world.Copies, Clearance)) return false;
        }
        return true;
    }

    private static bool Near(Vector3 p, List<Vector3> others, float distance)
    {
        foreach (var q in others)
            if (Vector2.DistanceSquared(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z)) < distance * distance) return true;
        return false;
    }

    /// <summary>The directions, seen from above from the shooter, that the stage's objects cover: shots go there.</summary>
    private static (float From, float To) FireSpan(List<Vector3> positions, Vector3 shooter)
    {
        var angles = positions.Select(p => Angle(p - shooter)).ToList();
        // The span is measured around the first object's direction, so it never wraps.
        float reference = angles[0];
        float lo = 0, hi = 0;
        foreach (var a in angles)
        {
            float d = Wrap(a - reference);
            lo = MathF.Min(lo, d);
            hi = MathF.Max(hi, d);
        }
        return (reference + lo, reference + hi);
    }

    private static bool InFire(Vector3 p, Vector3 shooter, float from, float to)
    {
        var d = p - shooter;
        float margin = FireMarginDegrees + MathF.Atan2(Clearance, new Vector2(d.X, d.Z).Length()) * 180 / MathF.PI;
        float a = Wrap(Angle(d) - from);
        return a >= -margin && a <= Wrap(to - from) + margin;
    }

    private static float Angle(Vector3 d) => MathF.Atan2(d.X, -d.Z) * 180 / MathF.PI;
    private static float Wrap(float degrees) => degrees - 360 * MathF.Round(degrees / 360);

    private static Matrix4x4 CameraView(TransformData view)
    {
        var rotation = EulerAngles.ToQuaternion(view.rotation);
        var forward = Vector3.Transform(-Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var look = Matrix4x4.CreateLookAt(view.position, view.position + forward, up);
        return look * Matrix4x4.CreatePerspectiveFieldOfView(FieldOfViewDegrees * MathF.PI / 180, Aspect, 0.1f, 1000f);
    }

    private static bool InView(Matrix4x4 camera, Vector3 p)
    {
        var clip = Vector4.Transform(new Vector4(p, 1), camera);
        if (clip.W <= 0.1f) return false;
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        float edge = 1 - 2 * ScreenMargin;
        return MathF.Abs(x) <= edge && MathF.Abs(y) <= edge;
    }
}
