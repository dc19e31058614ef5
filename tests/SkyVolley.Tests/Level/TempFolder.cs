namespace SkyVolley.Tests.Level;

/// <summary>A fresh folder under the system temp directory, removed when disposed (the shared temporary folder).</summary>
internal sealed class TempFolder() : TemporaryFolder("skyvolley-level-");
