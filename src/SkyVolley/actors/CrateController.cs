namespace SkyVolley.Actors;

/// <summary>A crate: shows its variant; its physics come from its template.</summary>
public sealed class CrateController : ItemController
{
    public CrateType type;

    public void SetType(CrateType type)
    {
        this.type = type;
        RefreshObject((int)type);
    }

    public void RefreshObject() => RefreshObject((int)type);
}
