namespace SkyVolley;

/// <summary>A crate: shows its variant; its physics come from its template.</summary>
public sealed class CrateController : ItemController
{
    // pending CrateType (level records): public CrateType type;
    // pending CrateType: public void SetType(CrateType type) { }
    public void RefreshObject() { }
}
