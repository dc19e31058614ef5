namespace Brimble.Analytics.Platform;

/// <summary>
/// Android: "android" and the API level (Build.VERSION.SDK_INT), which the Android launcher
/// reads through its Java bridge and hands over as a function.
/// </summary>
public sealed class AndroidOperatingSystemInfo(Func<int> readApiLevel) : IOperatingSystemInfo
{
    public string Name => "android";
    public int Version => readApiLevel();
}
