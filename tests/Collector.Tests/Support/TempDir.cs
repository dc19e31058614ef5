namespace Collector.Tests;

/// <summary>A private temporary folder, removed with everything in it (the shared temporary folder).</summary>
public sealed class TempDir() : TestSupport.TemporaryFolder("collector-test-");
