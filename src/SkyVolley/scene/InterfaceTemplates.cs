namespace SkyVolley.Scene;

/// <summary>The interface's template: one slot of the bullet counter. Built once per engine context.</summary>
public sealed class InterfaceTemplates
{
    public static readonly Vector2 SlotSize = new(34f, 60f);

    private static readonly ContextLocal<InterfaceTemplates?> built = new();

    public GameObject bulletSlot = null!;
    private const float OutlineWidth = 3f;

    public static InterfaceTemplates Get() => built.Value ??= new InterfaceTemplates { bulletSlot = BuildBulletSlot() };

    /// <summary>An empty bullet's silhouette with the loaded pictures, ordinary and golden, over it; both start hidden.</summary>
    private static GameObject BuildBulletSlot()
    {
        var art = InterfaceArt.Get();
        var slot = GameObject.CreateTemplate("BulletSlot");
        RectTransform.Ensure(slot).Place(InterfaceWidgets.Centre, Vector2.Zero, SlotSize);
        // A light rim around every state (spent, loaded, golden): the slot reads on sky, sand and brown rock alike.
        InterfaceWidgets.Picture("Outline", slot.transform, Vector2.Zero, SlotSize + new Vector2(OutlineWidth * 2f, OutlineWidth * 2f), art.bullet, InterfaceArt.SlotOutline);
        InterfaceWidgets.Picture("Empty", slot.transform, Vector2.Zero, SlotSize, art.bullet, InterfaceArt.SlotEmpty);
        var on = InterfaceWidgets.Picture("BulletOn", slot.transform, Vector2.Zero, SlotSize, art.bullet, InterfaceArt.BulletSilver, active: false);
        var golden = InterfaceWidgets.Picture("BulletOnGolden", slot.transform, Vector2.Zero, SlotSize, art.bullet, InterfaceArt.BulletGold, active: false);
        var item = slot.AddComponent<UIBulletItem>();
        item.bulletOn = on.gameObject;
        item.bulletOnGolden = golden.gameObject;
        return slot;
    }
}
