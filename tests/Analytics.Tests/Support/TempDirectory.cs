namespace Brimble.Analytics.Tests.Support;

/// <summary>A fresh data directory, removed afterwards (the shared temporary folder).</summary>
public sealed class TempDirectory() : TemporaryFolder("analytics-tests-");
