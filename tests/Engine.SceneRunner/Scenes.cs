/*
 * Builds small fixed scenes in code, picked by name, whose pictures or quit files can be checked
 * from outside. TryGet hands out a builder, the host calls it with one number, and the builder
 * adds cameras, lights, shapes and panels as game objects. Scenes that test a change also attach a
 * private behaviour, which counts its own updates and alters the tree at a set frame, so a
 * screenshot taken later shows whether the change reached the screen. The quit scenes write to
 * QuitFile instead, which must be set before the application quits.
 */
namespace Engine.SceneRunner;

/// <summary>The scenes the runner can open, each built from one number argument.</summary>
public static class Scenes
{
    /// <summary>
    /// The keys are the names accepted on the command line and listed in its usage text. Builders
    /// without a parameter are wrapped so that they ignore the number.
    /// </summary>
    private static readonly Dictionary<string, Action<float>> all = new()
    {
        ["demo"] = _ => Demo(),
        ["red-box"] = _ => RedBox(),
        ["colorize"] = Colorize,
        ["faded-panel"] = FadedPanel,
        ["text3d"] = TextScene,
        ["quit-record"] = _ => QuitRecord(),
        ["still-boxes"] = StillBoxes,
        ["tree-changes"] = TreeChanges,
        ["ribbons"] = Ribbons,
        ["slanted-edge"] = _ => SlantedEdge(),
        ["scene-reloads"] = _ => SceneReloads(),
    };

    /// <summary>Reloads the scene every other frame; at quit writes how many meshes the window still keeps.</summary>
    private sealed class Reloader : Behaviour
    {
        protected override void Update()
        {
            // Takes the frame number from the clock rather than from a field of its own, since the
            // component is part of the scene being reloaded.
            if (Clock.frameCount % 2 == 0) SceneManager.LoadScene(0);
        }

        /// <summary>
        /// Writes -1 when there is no current desktop application, which keeps that case apart from
        /// a true count of 0.
        /// </summary>
        protected override void OnApplicationQuit() =>
            File.WriteAllText(QuitFile!, $"meshes {Engine.Desktop.DesktopApp.Current?.MeshRecords ?? -1} after {Clock.frameCount} frames");
    }

    /// <summary>Every build makes meshes of its own, as the game's scenery and blast pieces are.</summary>
    private static void SceneReloads()
    {
        AddCamera(new Vector3(0, 0, 6), Vector3.Zero, new Color(0.1f, 0.2f, 0.5f));
        AddLight(new Vector3(-0.3f, -0.5f, -1f));
        AddShape("Box", Mesh.CreateBox(1.5f), Color.red, new Vector3(-1, 0, 0));
        AddShape("Ball", Mesh.CreateSphere(0.7f), Color.green, new Vector3(1, 0, 0));
        // The parent is inactive before its child is added, so the build also covers a mesh that
        // belongs to a hidden object.
        var spare = new GameObject("Spare", null, active: false);
        new GameObject("Piece", spare.transform).AddComponent<MeshRenderer>().Set(Mesh.CreateBox(0.3f), new Material(Color.blue, "Piece"));
        new GameObject("Reloader").AddComponent<Reloader>();
    }

    /// <summary>The file the "quit-record" scene writes when the application's quit calls run.</summary>
    public static string? QuitFile { get; set; }

    private sealed class QuitRecorder : Behaviour
    {
        /// <summary>
        /// QuitFile has to be set by now; the runner does so before it starts the host.
        /// </summary>
        protected override void OnApplicationQuit() => File.WriteAllText(QuitFile!, $"quit after {Clock.frameCount} frames");
    }

    private static void QuitRecord()
    {
        AddCamera(new Vector3(0, 0, 5), Vector3.Zero, new Color(0.2f, 0.3f, 0.6f, 1f));
        new GameObject("Recorder").AddComponent<QuitRecorder>();
    }

    public static IEnumerable<string> Names => all.Keys;

    /// <summary>
    /// For an unknown name the result is false and build is null despite its type, so check the
    /// result before using it.
    /// </summary>
    public static bool TryGet(string name, out Action<float> build) => all.TryGetValue(name, out build!);

    /// <summary>
    /// Returns the camera so that a scene can add more to its object, as Colorize does with its
    /// effect.
    /// </summary>
    private static Camera AddCamera(Vector3 position, Vector3 lookAt, Color background)
    {
        var go = new GameObject("Main Camera");
        go.transform.position = position;
        go.transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.backgroundColor = background;
        return cam;
    }

    private static void AddLight(Vector3 direction)
    {
        var go = new GameObject("Sun");
        go.transform.forward = direction;
        go.AddComponent<DirectionalLight>();
    }

    /// <summary>
    /// Makes a new material on each call, so recolouring one shape leaves the others alone. Scenes
    /// that need shapes to share a material set up their renderers themselves.
    /// </summary>
    private static MeshRenderer AddShape(string name, Mesh mesh, Color color, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        return go.AddComponent<MeshRenderer>().Set(mesh, new Material(color, name));
    }

    /// <summary>A red box filling the middle of the picture.</summary>
    private static void RedBox()
    {
        AddCamera(new Vector3(0, 0, 5), Vector3.Zero, new Color(0.1f, 0.2f, 0.5f));
        AddLight(new Vector3(-0.3f, -0.5f, -1f));
        AddShape("RedBox", Mesh.CreateBox(2f), Color.red, Vector3.Zero);
    }

    /// <summary>An unlit white square turned 10 degrees on black: its edges cross the pixel rows at a slant,
    /// where smoothing shows as shades of gray.</summary>
    private static void SlantedEdge()
    {
        AddCamera(new Vector3(0, 0, 5), Vector3.Zero, Color.black);
        var square = AddShape("Square", Mesh.CreateBox(2f), Color.white, Vector3.Zero);
        // AddShape has just set the material, so it is not null. The scene has no light, and unlit
        // keeps the square plain white.
        square.sharedMaterial!.unlit = true;
        // Only the roll is set, 10 degrees or about 0.175 radians, so the square turns about the
        // axis the camera looks along and keeps facing it.
        square.transform.rotation = Quaternion.CreateFromYawPitchRoll(0, 0, 10 * MathF.PI / 180);
    }

    /// <summary>Coloured shapes seen through the colourise stage at gray amount <paramref name="gray"/> (0..255).</summary>
    private static void Colorize(float gray)
    {
        var cam = AddCamera(new Vector3(0, 0, 6), Vector3.Zero, new Color(0.1f, 0.3f, 0.9f));
        var effect = cam.gameObject.AddComponent<PostEffect>();
        // The gray amount travels in the alpha byte. Clamping comes before the cast because a
        // float outside 0..255 has no dependable byte value: 300 becomes 255, -5 becomes 0, and
        // 127.9 is cut to 127.
        effect.settings.colorize = new Color32(230, 230, 230, (byte)Math.Clamp(gray, 0, 255));
        AddLight(new Vector3(-0.3f, -0.5f, -1f));
        AddShape("Red", Mesh.CreateBox(1.6f), Color.red, new Vector3(0, 0, 0));
        AddShape("Green", Mesh.CreateSphere(0.8f), Color.green, new Vector3(0, 2.2f, 0));
        AddShape("Yellow", Mesh.CreateCylinder(0.6f, 1.5f), Color.yellow, new Vector3(0, -2.2f, 0));
    }

    /// <summary>A white full-screen panel over black, in a group of opacity <paramref name="alpha"/>.</summary>
    private static void FadedPanel(float alpha)
    {
        AddCamera(new Vector3(0, 0, 5), Vector3.Zero, Color.black);
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var panel = new GameObject("Panel", canvasGo.transform);
        panel.AddComponent<RectTransform>().Stretch();
        // The opacity goes on the group while the image itself stays opaque white, so the
        // brightness of the picture shows the group's effect alone.
        panel.AddComponent<CanvasGroup>().alpha = alpha;
        panel.AddComponent<Image>().color = Color.white;
    }

    /// <summary>A large white "L" seen along its forward axis: the upright stroke must be on the left.</summary>
    private static void TextScene(float turned)
    {
        // With a non-zero value, text and camera are both turned half around: still read along the text's forward axis.
        var q = turned != 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
        // Eye and letter get the same rotation q. A half turn moves the eye from z = 6 to about z
        // = -6 and turns it to face the origin again, so the picture should be the same in both
        // cases.
        var camGo = new GameObject("Main Camera");
        camGo.transform.position = Vector3.Transform(new Vector3(0, 0, 6), q);
        camGo.transform.rotation = q;
        camGo.AddComponent<Camera>().backgroundColor = Color.black;
        var textGo = new GameObject("Letter");
        textGo.transform.rotation = q;
        var text = textGo.AddComponent<Text3D>();
        text.text = "L";
        text.fontSize = 3f;
        text.color = Color.white;
    }

    /// <summary>
    /// Five red boxes in a row that stand still long enough to be merged into one draw, and a large
    /// yellow box whose centre lies left of the view while its right part shows. At frame 100 the
    /// middle box changes by <paramref name="change"/>: 0 nothing, 1 moves up by 3, 2 is hidden,
    /// 3 turns green, 4 every box rises by 0.04 a frame from then on (they are drawn as moving).
    /// </summary>
    private static void StillBoxes(float change)
    {
        AddCamera(new Vector3(0, 0, 10), Vector3.Zero, Color.black);
        AddLight(new Vector3(0, 0, -1f));
        // The five boxes share this one mesh and the one red material, which lets them be drawn
        // together; a material for each box would defeat the test.
        var box = Mesh.CreateBox(0.8f);
        var red = new Material(Color.red, "Red");
        MeshRenderer? middle = null;
        for (int i = 0; i < 5; i++)
        {
            var go = new GameObject("Box " + i);
            // Puts the centres at x = -2.4, -1.2, 0, 1.2 and 2.4; boxes 0.8 wide leave gaps of
            // 0.4.
            go.transform.position = new Vector3(-2.4f + 1.2f * i, 0, 0);
            var r = go.AddComponent<MeshRenderer>().Set(box, red);
            // The middle box gets its changer after the loop, so here it is only remembered. The
            // others need one just for change 4, where the whole row moves.
            if (i == 2) middle = r;
            else if (change == 4) go.AddComponent<ChangeAtFrame>().change = 4;
        }
        // Reaches from x = -5 to x = -3, so a visibility test that looked at the centre alone
        // would wrongly drop it.
        AddShape("Edge", Mesh.CreateBox(2f), Color.yellow, new Vector3(-4f, -3f, 0));
        // The fraction of the number is cut off. With 5 the middle box gets a changer too, but it
        // has no camera and so does nothing.
        middle!.gameObject.AddComponent<ChangeAtFrame>().change = (int)change;
        if (change != 5) return;
        // Green boxes behind the camera, merged while out of view; the camera turns to them at frame 100.
        var green = new Material(Color.green, "Green");
        for (int i = 0; i < 5; i++)
        {
            var go = new GameObject("Behind " + i);
            // The camera stands at z = 10 and looks towards the origin, so z = 20 is behind it.
            go.transform.position = new Vector3(-2.4f + 1.2f * i, 0, 20);
            go.AddComponent<MeshRenderer>().Set(box, green);
        }
        Camera.main!.gameObject.AddComponent<ChangeAtFrame>().change = 5;
    }

    /// <summary>
    /// Makes the change chosen by number at its own hundredth update; a number without a case, such
    /// as 0, leaves the scene as it was.
    /// </summary>
    private sealed class ChangeAtFrame : Behaviour
    {
        /// <summary>
        /// Set by the builder right after the component is added, before the first update reads it.
        /// </summary>
        public int change;
        private int frames;

        protected override void Update()
        {
            ++frames;
            // Stands above the early return because it repeats from update 100 on: after update
            // 149 the box has risen 50 times, by 2 in all.
            if (change == 4 && frames >= 100) transform.position += new Vector3(0, 0.04f, 0);
            if (frames != 100) return;
            switch (change)
            {
                case 1: transform.position += new Vector3(0, 3, 0); break;
                case 2: gameObject.SetActive(false); break;
                // Goes through material and not sharedMaterial, because the row shares one
                // material and just the middle box is to turn green.
                case 3: GetComponent<MeshRenderer>()!.material.color = Color.green; break;
                // The middle box of StillBoxes also carries change 5; the camera check keeps it
                // from turning.
                case 5: if (GetComponent<Camera>() is not null) transform.LookAt(new Vector3(0, 0, 20)); break;
            }
        }
    }

    /// <summary>A red box in the middle and a yellow panel over a magenta one near the top; at the
    /// fifth frame one change to the tree (by the number given) that must show on the next.</summary>
    private static void TreeChanges(float change)
    {
        AddCamera(new Vector3(0, 0, 10), Vector3.Zero, Color.black);
        AddLight(new Vector3(0, 0, -1f));
        // Red sits at the origin. The green boxes of cases 2, 4 and 6 appear at z = 1, nearer the
        // camera and of the same size, so a change that works covers red with green.
        var red = AddShape("Red", Mesh.CreateBox(1.5f), Color.red, Vector3.Zero);
        // Serves two cases: activating it reveals its green child, and moving the red box under it
        // hides that box.
        var hidden = new GameObject("Hidden", null, active: false);
        var green = new GameObject("Green", hidden.transform);
        green.transform.position = new Vector3(0, 0, 1);
        green.AddComponent<MeshRenderer>().Set(Mesh.CreateBox(1.5f), new Material(Color.green, "Green"));
        var template = GameObject.CreateTemplate("Green template");
        template.AddComponent<MeshRenderer>().Set(Mesh.CreateBox(1.5f), new Material(Color.green, "Green copy"));
        // Has a place but no renderer until case 6 adds one, which tests a component added to an
        // object already in the scene.
        var empty = new GameObject("Empty");
        empty.transform.position = new Vector3(0, 0, 1);
        // Both panels have the same place and size, so the sorting order alone decides which is
        // seen: yellow at 1 covers magenta at 0.
        var bottom = Panel("Bottom", 0, new Color(1, 0, 1, 1));
        var top = Panel("Top", 1, Color.yellow);
        new GameObject("Changer").AddComponent<TreeChanger>().Set((int)change, red.gameObject, hidden, template, empty, bottom, top);
    }

    /// <summary>
    /// Gives each panel a canvas of its own, since the order is set per canvas and the cases must
    /// raise or remove one without the other.
    /// </summary>
    private static Canvas Panel(string name, int order, Color color)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        var image = new GameObject(name + " image", go.transform);
        image.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.9f), Vector2.Zero, new Vector2(100, 100));
        image.AddComponent<Image>().color = color;
        return canvas;
    }

    private sealed class TreeChanger : Behaviour
    {
        private int change, frames;
        private GameObject red = null!, hidden = null!, template = null!, empty = null!;
        private Canvas bottom = null!, top = null!;

        /// <summary>
        /// Must be called before the fifth update; until then the object fields are null.
        /// </summary>
        public void Set(int what, GameObject redBox, GameObject hiddenTree, GameObject greenTemplate, GameObject emptyObject, Canvas bottomCanvas, Canvas topCanvas)
        {
            change = what;
            red = redBox; hidden = hiddenTree; template = greenTemplate; empty = emptyObject; bottom = bottomCanvas; top = topCanvas;
        }

        protected override void Update()
        {
            // Counts this component's updates and acts just once, at the fifth, when the scene has
            // already been drawn unchanged. A number without a case changes nothing.
            if (++frames != 5) return;
            switch (change)
            {
                case 1: red.SetActive(false); break;
                case 2: hidden.SetActive(true); break;
                // The red box stays active itself and has to vanish because its new parent is
                // inactive.
                case 3: red.transform.SetParent(hidden.transform); break;
                case 4: GameObject.Instantiate(template, new Vector3(0, 0, 1), Quaternion.Identity); break;
                case 5: GameObject.Destroy(red); break;
                case 6: empty.AddComponent<MeshRenderer>().Set(Mesh.CreateBox(1.5f), new Material(Color.green, "Added")); break;
                // Lifts magenta from 0 to 2, above yellow's 1. Case 8 uncovers magenta too, by
                // removing yellow.
                case 7: bottom.sortingOrder = 2; break;
                case 8: GameObject.Destroy(top.gameObject); break;
            }
        }
    }

    /// <summary>A white line across the middle, 0.4 wide, kept for five frames; then one change (by the
    /// number given) that must show on the next frame.</summary>
    private static void Ribbons(float change)
    {
        AddCamera(new Vector3(0, 0, 10), Vector3.Zero, Color.black);
        var go = new GameObject("Line");
        var line = go.AddComponent<LineRenderer>();
        // Change 5 moves the object and not the points, which shifts the line only if its points
        // are relative to the object.
        line.useWorldSpace = change != 5;
        // RibbonChanger's case 1 loops over exactly three points, so keep the two in step.
        line.SetPositions([new Vector3(-3, 0, 0), new Vector3(0, 0, 0), new Vector3(3, 0, 0)]);
        line.SetWidth(0.4f, 0.4f);
        go.AddComponent<RibbonChanger>().change = (int)change;
    }

    private sealed class RibbonChanger : Behaviour
    {
        public int change;
        private int frames;

        protected override void Update()
        {
            if (++frames != 5) return;
            var line = GetComponent<LineRenderer>()!;
            switch (change)
            {
                // Lifts each point by 1.5 and leaves the object in place, whereas case 5 gets the
                // same shift by moving the object.
                case 1: for (int i = 0; i < 3; i++) line.SetPosition(i, line.GetPosition(i) + new Vector3(0, 1.5f, 0)); break;
                case 2: line.SetWidth(1.6f, 1.6f); break;
                case 3: line.SetColors(Color.red, Color.red); break;
                case 4:
                    // The line stays put and the eye goes almost straight above it, so the ribbon
                    // must be turned afresh to face the viewer. The 0.5 in z keeps the view off
                    // the exact vertical, where the up direction would be undefined.
                    var eye = Camera.main!.transform;
                    eye.position = new Vector3(0, 10, 0.5f);
                    eye.LookAt(Vector3.Zero);
                    break;
                case 5: transform.position = new Vector3(0, 1.5f, 0); break;
                case 6:
                    // More points than the buffers held: a vertical line of 64.
                    var points = new Vector3[64];
                    // Dividing by 63, one less than the count, puts the first point at y = -3 and
                    // the last at exactly y = 3.
                    for (int i = 0; i < points.Length; i++) points[i] = new Vector3(0, -3 + 6f * i / (points.Length - 1), 0);
                    line.SetPositions(points);
                    break;
            }
        }
    }

    /// <summary>Lit shapes, a line, a 3D text, a particle burst and a panel with a button.</summary>
    private static void Demo()
    {
        AddCamera(new Vector3(0, 3.2f, 8.5f), new Vector3(0, 0.6f, 0), new Color(0.55f, 0.75f, 0.95f));
        AddLight(new Vector3(-0.45f, -1f, -0.55f));
        AddShape("Ground", Mesh.CreatePlane(14, 14), new Color(0.45f, 0.62f, 0.4f), new Vector3(0, -0.5f, 0));
        AddShape("Box", Mesh.CreateBox(1f), new Color(0.9f, 0.25f, 0.2f), new Vector3(-1.6f, 0, 0.6f)).transform.Rotate(new Vector3(0, 30, 0));
        AddShape("Sphere", Mesh.CreateSphere(0.6f), new Color(0.95f, 0.8f, 0.2f), new Vector3(0, 0.1f, 1.2f));
        AddShape("Capsule", Mesh.CreateCapsule(0.35f, 1.6f), new Color(0.3f, 0.5f, 0.95f), new Vector3(1.6f, 0.3f, 0.6f));
        AddShape("Cylinder", Mesh.CreateCylinder(0.45f, 1.2f), new Color(0.7f, 0.4f, 0.9f), new Vector3(-1.0f, 0.1f, -1.4f));
        AddShape("Cone", Mesh.CreateCone(0.5f, 1.2f), new Color(1f, 0.55f, 0.15f), new Vector3(1.2f, 0.1f, -1.4f));
        // The alpha of 0.45 makes this the one see-through shape, so blending over the solid ones
        // gets drawn as well.
        var glass = AddShape("GlassBox", Mesh.CreateBox(0.8f), new Color(0.2f, 0.9f, 0.9f, 0.45f), new Vector3(0, 0.9f, -0.2f));
        glass.transform.Rotate(new Vector3(20, 45, 0));

        var sparks = new GameObject("Sparks");
        sparks.transform.position = new Vector3(1.6f, 1.4f, 0.6f);
        var burst = sparks.AddComponent<ParticleEffect>();
        burst.playOnAwake = true;
        burst.burstCount = 60;
        burst.lifetime = 2f;
        burst.startSpeed = 3f;
        burst.gravity = new Vector3(0, -2f, 0);

        var lineGo = new GameObject("AimLine");
        var line = lineGo.AddComponent<LineRenderer>();
        const int points = 32;
        // The count is set first so that the indexes used in the loop exist.
        line.positionCount = points;
        for (int i = 0; i < points; i++)
        {
            // Runs from 0 to 1 inclusive over 31 steps. The points go from x = -2.6 to 2.6 and
            // arch from y = 1.9 up to nearly 2.8 and back.
            float t = i / (float)(points - 1);
            line.SetPosition(i, new Vector3(-2.6f + 5.2f * t, 1.9f + MathF.Sin(t * MathF.PI) * 0.9f, 0.4f));
        }
        line.SetWidth(0.12f, 0.04f);
        line.SetColors(new Color(1f, 0.2f, 0.2f), new Color(1f, 1f, 1f, 0.6f));

        var textGo = new GameObject("Title3D");
        textGo.transform.position = new Vector3(0, 3.3f, -0.5f);
        // Text reads correctly along its forward axis, so this points away from the camera, with a
        // slight downward tilt.
        textGo.transform.forward = new Vector3(0, -0.25f, -1f);
        var text = textGo.AddComponent<Text3D>();
        text.text = "Headshot!";
        text.fontSize = 0.8f;
        text.color = new Color(0.95f, 0.15f, 0.1f);

        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var panel = new GameObject("Panel", canvasGo.transform);
        // The first and last pairs match, tying the panel's bottom edge to the bottom of the
        // screen, 60 up. The caption and the button use the same pattern inside the panel.
        panel.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(460, 250), new Vector2(0.5f, 0f));
        panel.AddComponent<CanvasGroup>().alpha = 0.92f;
        var bg = panel.AddComponent<Image>();
        bg.color = new Color(0.1f, 0.12f, 0.2f, 0.85f);
        bg.shape = ImageShape.RoundedRectangle;
        bg.cornerRadius = 28;
        var label = new GameObject("Caption", panel.transform);
        label.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(420, 60), new Vector2(0.5f, 1f));
        var caption = label.AddComponent<Text>();
        caption.text = "Render demo";
        caption.fontSize = 40;
        var buttonGo = new GameObject("PlayButton", panel.transform);
        buttonGo.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(300, 100), new Vector2(0.5f, 0f));
        var face = buttonGo.AddComponent<Image>();
        face.shape = ImageShape.RoundedRectangle;
        // Half the button's height of 100, which makes its ends full half circles.
        face.cornerRadius = 50;
        face.color = new Color(0.2f, 0.75f, 0.3f);
        buttonGo.AddComponent<Button>();
        var buttonLabel = new GameObject("Label", buttonGo.transform);
        buttonLabel.AddComponent<RectTransform>().Stretch();
        var play = buttonLabel.AddComponent<Text>();
        play.text = "PLAY";
        play.fontSize = 48;
        var dot = new GameObject("Badge", canvasGo.transform);
        dot.AddComponent<RectTransform>().Place(new Vector2(1f, 1f), new Vector2(-30, -30), new Vector2(70, 70), new Vector2(1f, 1f));
        var badge = dot.AddComponent<Image>();
        badge.shape = ImageShape.Circle;
        badge.color = new Color(1f, 0.85f, 0.1f);
    }
}
