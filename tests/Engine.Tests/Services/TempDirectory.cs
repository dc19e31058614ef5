namespace Engine.Tests.Services;

/// <summary>A fresh directory under the system temp folder, removed on dispose (the shared temporary folder).</summary>
public sealed class TempDirectory() : TemporaryFolder("engine-tests-");
