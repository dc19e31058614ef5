namespace SkyVolley.Scene;

/// <summary>
/// The shot feedback's pieces: a muzzle flash, pools of impact bursts, blast fireballs and debris in the
/// world, and two full-screen overlays at the bottom of the interface (under every display and panel):
/// the slow-motion vignette and the blast's white flash; and the final-kill camera.
/// </summary>
public static class EffectsBuilder
{
    private const int ImpactBurstCount = 6;
    private const int BlastCount = 4;
    private const int VignetteSize = 128;

    public static ShotFeedback Build(Transform canvas)
    {
        var go = new GameObject("ShotFeedback", null, active: false);
        var feedback = go.AddComponent<ShotFeedback>();

        var flash = new GameObject("MuzzleFlash", go.transform).AddComponent<MeshRenderer>();
        // Longer along the shot: a star of light stretched out of the barrel.
        flash.mesh = Mesh.CreateSphere(0.12f);
        flash.material = new Material(new Color(1f, 0.92f, 0.55f, 0f), "MuzzleFlash") { unlit = true };
        feedback.muzzleFlash = flash;

        feedback.impactBursts = new ParticleEffect[ImpactBurstCount];
        for (int i = 0; i < ImpactBurstCount; i++)
        {
            var burst = new GameObject("ImpactBurst" + (i + 1), go.transform).AddComponent<ParticleEffect>();
            burst.useUnscaledTime = true;
            burst.keepReserved = true;
            // Hot sparks that cool to a puff of dark dust: they read on sand, stone and sky alike.
            burst.burstCount = 18;
            burst.lifetime = 0.55f;
            burst.startSpeed = 2.6f;
            burst.spreadAngle = 60f;
            burst.gravity = new Vector3(0, -3f, 0);
            burst.startSize = 0.26f;
            burst.endSize = 0.1f;
            burst.startColor = new Color(1f, 0.85f, 0.35f, 1f);
            burst.endColor = new Color(0.3f, 0.22f, 0.16f, 0.1f);
            feedback.impactBursts[i] = burst;
        }

        feedback.debrisBursts = new ParticleEffect[BlastCount];
        feedback.blastFlashes = new MeshRenderer[BlastCount];
        for (int i = 0; i < BlastCount; i++)
        {
            var debris = new GameObject("BlastDebris" + (i + 1), go.transform).AddComponent<ParticleEffect>();
            debris.useUnscaledTime = true;
            debris.keepReserved = true;
            debris.burstCount = 36;
            debris.lifetime = 1f;
            debris.startSpeed = 6f;
            debris.spreadAngle = 180f;
            debris.gravity = new Vector3(0, -9.81f, 0);
            debris.startSize = 0.22f;
            debris.endSize = 0.1f;
            debris.startColor = new Color(0.35f, 0.27f, 0.2f, 1f);
            debris.endColor = new Color(0.25f, 0.22f, 0.2f, 0f);
            // Thrown upward mostly: the cone's axis points up.
            debris.transform.rotation = EulerAngles.ToQuaternion(new Vector3(90f, 0f, 0f));
            feedback.debrisBursts[i] = debris;

            var ball = new GameObject("BlastFlash" + (i + 1), go.transform).AddComponent<MeshRenderer>();
            ball.mesh = Mesh.CreateSphere(0.5f);
            ball.material = new Material(new Color(1f, 0.78f, 0.35f, 0f), "BlastFlash") { unlit = true };
            feedback.blastFlashes[i] = ball;
        }

        var killCam = new GameObject("FinalKillCam", null, active: false);
        var camera = killCam.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.enabled = false;
        var rigCamera = CameraController.HasInstance ? CameraController.instance.GetComponent<Camera>() : null;
        camera.backgroundColor = rigCamera?.backgroundColor ?? camera.backgroundColor;
        camera.horizonColor = rigCamera?.horizonColor;
        camera.fogDensity = rigCamera?.fogDensity ?? 0f;
        killCam.AddComponent<FinalKillCam>().killCamera = camera;
        killCam.SetActive(true);

        feedback.screenFlash = Overlay("ScreenFlash", canvas, null, new Color(1f, 0.97f, 0.9f, 0f));
        feedback.vignette = Overlay("SlowMotionVignette", canvas, VignetteTexture(), new Color(0.55f, 0.7f, 1f, 0f));
        go.SetActive(true);
        return feedback;
    }

    /// <summary>A full-screen image that takes no taps, first in the canvas so every display draws over it.</summary>
    private static Image Overlay(string name, Transform canvas, Texture? texture, Color colour)
    {
        var node = InterfaceWidgets.Fill(name, canvas);
        node.transform.SetAsFirstSibling();
        var image = node.AddComponent<Image>();
        image.texture = texture;
        image.color = colour;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>Dark, cool edges and a faint tint at the centre: the picture of slowed time.</summary>
    private static Texture VignetteTexture()
    {
        var rgba = new byte[VignetteSize * VignetteSize * 4];
        for (int y = 0; y < VignetteSize; y++)
        for (int x = 0; x < VignetteSize; x++)
        {
            float u = (x + 0.5f) / VignetteSize * 2f - 1f, v = (y + 0.5f) / VignetteSize * 2f - 1f;
            float r = MathF.Sqrt(u * u + v * v) / MathF.Sqrt(2f);
            float edge = Math.Clamp((r - 0.35f) / 0.65f, 0f, 1f);
            float alpha = 0.1f + 0.75f * edge * edge * (3f - 2f * edge);
            int i = (y * VignetteSize + x) * 4;
            rgba[i] = 10; rgba[i + 1] = 16; rgba[i + 2] = 40;
            rgba[i + 3] = (byte)(alpha * 255f);
        }
        return Texture.FromPixels("SlowMotionVignette", VignetteSize, VignetteSize, rgba);
    }
}
