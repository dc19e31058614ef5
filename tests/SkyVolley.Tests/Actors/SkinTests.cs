/*
 * Checks the two directions of an enemy skin: writing a SkinData onto the model and reading one
 * back from it. A skin is an array with one entry per skin group, where the entry is the child
 * index to show and -1 shows none. Group n is child n of the enemy's root, so the tests reach the
 * groups by position and depend on their coming before other children. ApplyToGo switches the
 * parts, CreateFromGo recovers the array from their active flags, and the last test checks that a
 * part stays attached to its bone.
 */
using System.Numerics;
using SkyVolley.Level;

namespace SkyVolley.Tests.Actors;

public class SkinTests
{
    private static GameObject Enemy() => ActorHost.Spawn(ActorHost.Templates.enemy, Vector3.Zero);

    private static Transform Group(GameObject enemy, int slot) => enemy.transform.GetChild(slot);

    [Fact]
    public void The_enemy_has_nine_skin_groups_first_each_with_alternatives()
    {
        using var host = ActorHost.Bare();
        var enemy = Enemy();
        Assert.True(enemy.transform.childCount >= 9);
        for (int slot = 0; slot < SkinData.GroupCount; slot++)
        {
            var group = Group(enemy, slot);
            Assert.True(group.childCount >= 2, $"group {group.name} has {group.childCount} alternatives");
            // Inactive parts are searched too, so a collider on a hidden alternative also fails
            // the test; skin parts carry no colliders whether shown or not.
            Assert.Empty(group.GetComponentsInChildren<Collider>(includeInactive: true));
        }
    }

    [Fact]
    public void A_skin_with_minus_one_hides_every_part_of_that_group()
    {
        using var host = ActorHost.Bare();
        var enemy = Enemy();
        // Everything shown first, so hiding is the skin's doing.
        for (int slot = 0; slot < SkinData.GroupCount; slot++)
            foreach (var part in Group(enemy, slot).Children) part.gameObject.SetActive(true);

        // Hides groups 2, 4, 6 and 8, and mixes first, second and third alternatives in the
        // others. The 2 in slot 3 needs at least three children in that group.
        var skin = new SkinData { activeObjects = [1, 0, -1, 2, -1, 0, -1, 1, -1] };
        skin.ApplyToGo(enemy);

        for (int slot = 0; slot < SkinData.GroupCount; slot++)
        {
            var group = Group(enemy, slot);
            // Collects the indices of all shown parts, so the comparison below also catches an
            // extra part left on beside the chosen one.
            var shown = group.Children.Where(c => c.gameObject.activeSelf).Select(c => c.GetSiblingIndex()).ToArray();
            if (skin.activeObjects![slot] == -1) Assert.Empty(shown);
            else Assert.Equal([skin.activeObjects[slot]], shown);
        }
    }

    [Theory]
    [InlineData(EnemySkinType.EnemySkin1)]
    [InlineData(EnemySkinType.EnemySkin2)]
    [InlineData(EnemySkinType.EnemySkin3)]
    [InlineData(EnemySkinType.EnemySkin4)]
    [InlineData(EnemySkinType.EnemySkin5)]
    public void Applying_a_skin_then_reading_the_model_gives_the_skin_back(EnemySkinType type)
    {
        using var host = ActorHost.Bare();
        var enemy = Enemy().GetComponent<EnemyController>()!;
        enemy.activeSkin = type;
        enemy.ApplySkin();
        var read = SkinData.CreateFromGo(enemy.gameObject);
        // The indices survive the round trip from the database through the model and back.
        Assert.Equal(ActorHost.Templates.database.GetSkinDataByType(type)!.activeObjects, read.activeObjects);
        // The type does not survive it: the model holds active flags and no skin type, so a read
        // skin keeps the default EnemySkin1 even after EnemySkin3 was applied.
        Assert.Equal(EnemySkinType.EnemySkin1, read.type);
    }

    [Fact]
    public void Reading_a_model_records_the_first_active_part_or_minus_one()
    {
        using var host = ActorHost.Bare();
        var enemy = Enemy();
        // Starts from a known state, child 0 shown in each group, so the changes below account for
        // every entry that differs from 0 in the result.
        new SkinData { activeObjects = [0, 0, 0, 0, 0, 0, 0, 0, 0] }.ApplyToGo(enemy);
        foreach (var part in Group(enemy, 4).Children) part.gameObject.SetActive(false);
        Group(enemy, 2).GetChild(1).gameObject.SetActive(true);
        Group(enemy, 2).GetChild(0).gameObject.SetActive(false);
        // Group 2 now has children 1 and 2 on and child 0 off; the lowest active index wins, so
        // slot 2 reads 1.
        Group(enemy, 2).GetChild(2).gameObject.SetActive(true);
        // Its own flag counts, not its parents': a hidden group still reports its shown part.
        Group(enemy, 7).gameObject.SetActive(false);

        var read = SkinData.CreateFromGo(enemy);
        // Slot 4 has no active part and reads -1, and slot 7 still reads 0 although the group
        // object itself is off.
        Assert.Equal([0, 0, 1, 0, -1, 0, 0, 0, 0], read.activeObjects!);
        Assert.Null(SkinData.GetFirstEnabledChild(Group(enemy, 4)));
    }

    [Fact]
    public void The_five_skins_look_different_and_name_themselves()
    {
        using var host = ActorHost.Bare();
        var skins = ActorHost.Templates.skinTypes;
        // The list must follow the enum's value order, without gaps or repeats.
        Assert.Equal(Enum.GetValues<EnemySkinType>(), skins.Select(s => s.type));
        // The indices are joined into text because Distinct would compare the arrays by reference
        // and count equal ones as different.
        Assert.Equal(5, skins.Select(s => string.Join(",", s.activeObjects!)).Distinct().Count());
        // Group 0 alone already tells the five skins apart, so it needs at least five
        // alternatives.
        Assert.Equal(5, skins.Select(s => s.activeObjects![0]).Distinct().Count());
        Assert.Equal("EnemySkin1", new SkinData().ToString());
        Assert.Equal("EnemySkin3", skins[2].ToString());
    }

    [Fact]
    public void A_skin_index_beyond_a_group_or_a_model_of_too_few_groups_fails()
    {
        using var host = ActorHost.Bare();
        var enemy = Enemy();
        // Index 9 would be a tenth alternative in group 0, which has fewer.
        Assert.Throws<ArgumentOutOfRangeException>(() => new SkinData { activeObjects = [9, 0, 0, 0, 0, 0, 0, 0, 0] }.ApplyToGo(enemy));
        var small = new GameObject("Small");
        // Four children fill slots 0 to 3, while reading needs nine groups, so it throws instead
        // of returning a shorter array.
        for (int i = 0; i < 4; i++) new GameObject("Group" + i, small.transform);
        Assert.Throws<ArgumentOutOfRangeException>(() => SkinData.CreateFromGo(small));
    }

    [Fact]
    public void A_skin_part_follows_its_bone()
    {
        using var host = ActorHost.Bare();
        var enemy = ActorHost.Enemy(host, new Vector3(3, 0, 0));
        var head = enemy.transform.FindDeep(ActorBones.Head)!;
        var glasses = Group(enemy.gameObject, 5).GetChild(0).GetChild(0);
        head.localRotation = EulerAngles.ToQuaternion(new Vector3(0, 90, 0));
        // Turned off before the tick so that the animation does not pose the head over the
        // rotation set above.
        enemy.GetAnimator().enabled = false;
        host.Tick();
        var follower = glasses.GetComponent<BoneFollower>()!;
        Assert.Same(head, follower.bone);
        // The offset is given in the head's local space, so it must turn with the head: after the
        // 90 degree turn, adding it to the head's position unrotated would generally miss.
        Assert.True(Vector3.Distance(head.TransformPoint(follower.offsetPosition), glasses.position) < 1e-4f);
    }
}
