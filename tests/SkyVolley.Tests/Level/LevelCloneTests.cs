/*
 * Checks that Clone on a level record makes a deep copy. One test compares the values field by
 * field and then the references of the nested records; the other changes the clone at many depths
 * and compares the source with a newly built sample. Both rely on SampleLevels.EveryKind giving
 * equal content on each call.
 */
using System.Numerics;
using SkyVolley.Level;

namespace SkyVolley.Tests.Level;

public sealed class LevelCloneTests
{
    [Fact]
    public void A_clone_is_equal_field_by_field_and_shares_no_nested_record()
    {
        var source = SampleLevels.EveryKind();
        var clone = source.Clone();

        FieldByField.AssertEqual(source, clone);
        Assert.NotSame(source.playerData, clone.playerData);
        Assert.NotSame(source.playerData!.skinData, clone.playerData!.skinData);
        Assert.NotSame(source.playerData.skinData!.activeObjects, clone.playerData.skinData!.activeObjects);
        Assert.NotSame(source.stages, clone.stages);
        // The field-by-field comparison has already passed, so both lists have the same length and
        // k is valid in each.
        for (int k = 0; k < source.stages!.Count; k++)
        {
            var s = source.stages[k];
            var c = clone.stages![k];
            Assert.NotSame(s, c);
            Assert.NotSame(s.levelObjects, c.levelObjects);
            Assert.NotSame(s.curveData, c.curveData);
            Assert.NotSame(s.curveData!.points, c.curveData!.points);
            Assert.NotSame(s.curveData.curveSpeedCurve, c.curveData.curveSpeedCurve);
        }
        // Only this object's parameters are compared, so the sample must keep parameters on the
        // third object of its first stage.
        Assert.NotSame(source.stages[0].levelObjects![2].parameters, clone.stages![0].levelObjects![2].parameters);
    }

    [Fact]
    public void Changing_the_clone_leaves_the_source_unchanged()
    {
        var source = SampleLevels.EveryKind();
        var clone = source.Clone();

        var cloneObject = clone.stages![0].levelObjects![0];
        cloneObject.transform!.position = new Vector3(100, 100, 100);
        cloneObject.transform.rotation.Y = 5f;
        clone.stages[0].levelObjects!.Add(new LevelObjectData());
        clone.stages[0].curveData!.points![0].position.X = 42f;
        clone.stages[0].curveData!.curveSpeedCurve!.AddKey(new Engine.Curves.CurveKey(0.75f, 0.2f));
        clone.stages[0].levelObjects![2].parameters!["swing"] = 9f;
        clone.playerData!.skinData!.activeObjects![1] = 5;
        // Removing a stage comes last and tests the list itself: if it were shared, the source
        // would lose its second stage too.
        clone.stages.RemoveAt(1);

        // The expected value is built anew, because comparing with the clone or with the source
        // itself would not reveal a leaked change.
        FieldByField.AssertEqual(SampleLevels.EveryKind(), source);
    }
}
