/*
 * Finds the game and collector assemblies through paths stored as metadata attributes in the test
 * assembly, and fails with a hint to build when the file is not there.
 */
using System.Reflection;

namespace Collector.Tests;

/// <summary>Where the build put the executables the tests start.</summary>
public static class Built
{
    public static string Game => Metadata("GameAssembly");
    public static string Collector => Metadata("CollectorAssembly");

    private static string Metadata(string key)
    {
        var value = typeof(Built).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == key).Value!;
        var path = System.IO.Path.GetFullPath(value);
        if (!File.Exists(path)) throw new FileNotFoundException($"{path} is not built; build the solution first.", path);
        return path;
    }
}
