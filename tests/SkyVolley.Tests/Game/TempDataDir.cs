namespace SkyVolley.Tests.Game;

/// <summary>A fresh data directory under the system temp directory, removed when disposed (the shared temporary folder).</summary>
internal sealed class TempDataDir() : TemporaryFolder("skyvolley-game-");
