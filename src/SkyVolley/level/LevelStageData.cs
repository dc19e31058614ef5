namespace SkyVolley.Level;

/// <summary>One stage: its objects, its aim curve and the five camera views.</summary>
/// <remarks>The camera views are read only from the camera template (record 0 of the database).</remarks>
public sealed class LevelStageData
{
    public List<LevelObjectData>? levelObjects = new();
    public CurveData? curveData = new();
    public TransformData? camInitView = new();
    public TransformData? camCharacterView = new();
    public TransformData? camPlayView = new();
    public TransformData? camFailView = new();
    public TransformData? camSuccessView = new();
}
