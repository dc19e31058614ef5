/*
 * Assembles the crate template as one root with a child object per variant, all built up front and
 * listed in the controller's array, where position decides which variant an index means. Most
 * variants get a single box collider from Variant and then add meshes that are only drawn; the
 * stack gives each of its boxes a collider instead. Meshes and materials come from the kit, which
 * hands back the same instance for a repeated key or colour name.
 */
namespace SkyVolley.Scene;

/// <summary>Crates, one variant per <see cref="CrateType"/>: six kinds of cover and the column that plain
/// crates become in the courtyard theme. Static scenery: bullets stop on them, ragdolls fall on them.</summary>
internal static class ActorCrateTemplate
{
    public static GameObject Build(ActorKit kit)
    {
        var root = GameObject.CreateTemplate("Crate");
        var crate = root.AddComponent<CrateController>();
        var t = root.transform;
        // Array order is the variant index, so an entry inserted in the middle shifts the later
        // ones. The array has to be filled before RefreshObject is called below.
        crate.typeObjects =
        [
            WoodenCrate(kit, t, "Crate1", new(1f, 1f, 1f), kit.Wood, kit.DarkWood),
            WoodenCrate(kit, t, "Crate2", new(1f, 1.9f, 1f), kit.Wood, kit.DarkWood),
            WoodenCrate(kit, t, "Crate3", new(2f, 1f, 1f), kit.DarkWood, kit.Colour("CrateFrameDark", 0.3f, 0.19f, 0.1f)),
            CrateStack(kit, t),
            Container(kit, t),
            Sandbags(kit, t),
            Column(kit, t),
        ];
        crate.RefreshObject(0);
        return root;
    }

    /// <summary>A variant standing on the ground at the crate's origin, with one solid box.</summary>
    private static GameObject Variant(Transform root, string name, Vector3 size, Vector3 offset = default)
    {
        var go = new GameObject(name, root) { layer = ActorLayers.Scenery };
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        // Raising the box by half its height puts its underside on the ground: a height of 1.9
        // gives a centre of 0.95 and a span from 0 to 1.9.
        box.center = offset + new Vector3(0, size.Y / 2, 0);
        return go;
    }

    private static GameObject WoodenCrate(ActorKit kit, Transform root, string name, Vector3 size, Material boards, Material frame)
    {
        var go = Variant(root, name, size);
        AddFramedBox(kit, go.transform, size, new(0, size.Y / 2, 0), boards, frame);
        return go;
    }

    /// <summary>Boards inside a frame of darker edges: reads as a crate from far away.</summary>
    internal static void AddFramedBox(ActorKit kit, Transform parent, Vector3 size, Vector3 centre, Material boards, Material frame)
    {
        // The boards shrink to 97% so that they sit behind the frame: on a side of 1 their face
        // lies at 0.485 and the frame's at 0.5, which keeps the two surfaces out of one plane.
        ActorKit.Visual(parent, "Boards", kit.Box(size * 0.97f), boards, centre);
        ActorKit.Visual(parent, "Frame", FrameMesh(kit, size), frame, centre);
    }

    /// <summary>
    /// The size belongs in the cache key because the parts are built only on a key's first use;
    /// without it a second size would get the first one's frame.
    /// </summary>
    private static Mesh FrameMesh(ActorKit kit, Vector3 size) => kit.Combined($"crate frame {size}", () =>
    {
        const float bar = 0.1f;
        var h = size / 2;
        var parts = new List<MeshPlacement>();
        var alongX = kit.Box(new(size.X, bar, bar));
        var alongY = kit.Box(new(bar, size.Y, bar));
        var alongZ = kit.Box(new(bar, bar, size.Z));
        // Four sign pairs times three axes give the twelve edges. The inset of half a bar keeps
        // the outer faces flush with the box: on a side of 1 a bar is centred at 0.45 and spans
        // 0.4 to 0.5.
        foreach (var a in new[] { -1f, 1f })
            foreach (var b in new[] { -1f, 1f })
            {
                parts.Add(ActorKit.At(alongX, new(0, a * (h.Y - bar / 2), b * (h.Z - bar / 2))));
                parts.Add(ActorKit.At(alongY, new(a * (h.X - bar / 2), 0, b * (h.Z - bar / 2))));
                parts.Add(ActorKit.At(alongZ, new(a * (h.X - bar / 2), b * (h.Y - bar / 2), 0)));
            }
        // A diagonal brace on the front and the back.
        var diagonal = MathF.Sqrt(size.X * size.X + size.Y * size.Y) - bar;
        // Slope of the face's diagonal in degrees: 45 for a 1 by 1 face, about 26.6 for a 2 by 1
        // face.
        var angle = MathF.Atan2(size.Y, size.X) * 180f / MathF.PI;
        var brace = kit.Box(new(diagonal, bar, bar * 0.6f));
        parts.Add(ActorKit.At(brace, new(0, 0, -h.Z), new(0, 0, angle)));
        // The sign flips because this face is seen from the opposite side; the brace then leans
        // the same way on both.
        parts.Add(ActorKit.At(brace, new(0, 0, h.Z), new(0, 0, -angle)));
        return parts;
    });

    private static GameObject CrateStack(ActorKit kit, Transform root)
    {
        // Variant is not used, since its single box would also fill the empty space beside the top
        // crate.
        var go = new GameObject("Crate4", root) { layer = ActorLayers.Scenery };
        (Vector3 Size, Vector3 Centre)[] boxes =
        [
            (new(0.85f, 0.85f, 0.85f), new(-0.45f, 0.425f, 0)),
            (new(0.85f, 0.85f, 0.85f), new(0.45f, 0.425f, 0.05f)),
            (new(0.75f, 0.75f, 0.75f), new(0.05f, 1.225f, 0)),
        ];
        for (int i = 0; i < boxes.Length; i++)
        {
            var (size, centre) = boxes[i];
            var part = new GameObject("Box" + i, go.transform) { layer = ActorLayers.Scenery };
            part.transform.localPosition = centre;
            // Turns of 0, 9 and 18 degrees. The collider sits on the same object, so it turns with
            // the boards.
            part.transform.localRotation = EulerAngles.ToQuaternion(new(0, i * 9f, 0));
            part.AddComponent<BoxCollider>().size = size;
            AddFramedBox(kit, part.transform, size, Vector3.Zero, i == 2 ? kit.DarkWood : kit.Wood, kit.Colour("CrateFrameDark", 0.3f, 0.19f, 0.1f));
        }
        return go;
    }

    private static GameObject Container(ActorKit kit, Transform root)
    {
        var size = new Vector3(2.2f, 1.25f, 1.1f);
        var go = Variant(root, "Crate5", size);
        ActorKit.Visual(go.transform, "Shell", kit.Box(size), kit.Colour("Container", 0.22f, 0.42f, 0.62f), new(0, size.Y / 2, 0));
        // Ribs are 0.04 deeper than the shell, so 0.02 shows on the front and back, and slightly
        // shorter, so their ends stay inside it.
        var rib = kit.Box(new(0.06f, size.Y * 0.98f, size.Z + 0.04f));
        var ribs = kit.Colour("ContainerRibs", 0.16f, 0.3f, 0.46f);
        // Seven ribs 0.3 apart run from -0.9 to 0.9; count, start and step must change together to
        // stay centred.
        for (int i = 0; i < 7; i++)
            ActorKit.Visual(go.transform, "Rib" + i, rib, ribs, new(-0.9f + i * 0.3f, size.Y / 2, 0));
        return go;
    }

    private static GameObject Sandbags(ActorKit kit, Transform root)
    {
        var size = new Vector3(2f, 0.72f, 0.6f);
        var go = Variant(root, "Crate6", size);
        var bag = kit.Capsule(0.19f, 0.68f);
        var cloth = kit.Colour("Sandbag", 0.74f, 0.66f, 0.45f);
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < 3 - row; i++)
            {
                // Centres each row on the origin: three bags at -0.66, 0 and 0.66, then two at
                // -0.33 and 0.33, above the joints of the row below.
                float x = (i - (2 - row) / 2f) * 0.66f;
                ActorKit.Visual(go.transform, $"Bag{row}{i}", bag, cloth, new(x, 0.18f + row * 0.34f, 0), new(0, 0, 90), new(1f, 1f, 1.45f));
            }
        return go;
    }

    private static GameObject Column(ActorKit kit, Transform root)
    {
        var size = new Vector3(0.9f, 2.3f, 0.9f);
        var go = Variant(root, "Column", size);
        var stone = kit.Colour("ColumnStone", 0.92f, 0.91f, 0.86f);
        var shade = kit.Colour("ColumnShade", 0.76f, 0.75f, 0.72f);
        ActorKit.Visual(go.transform, "Base", kit.Box(new(0.9f, 0.2f, 0.9f)), shade, new(0, 0.1f, 0));
        // The shaft fills the gap between the slabs exactly, from 0.2 to 2.1.
        ActorKit.Visual(go.transform, "Shaft", kit.Cylinder(0.36f, 1.9f, 12), stone, new(0, 1.15f, 0));
        ActorKit.Visual(go.transform, "Capital", kit.Box(new(0.9f, 0.2f, 0.9f)), shade, new(0, 2.2f, 0));
        return go;
    }
}
