namespace Brimble.Analytics;

/// <summary>
/// The key-value store of the client's few numbers: the A/B draws ("abr_" + test name), the
/// install flag ("INSTALL_LOGGED") and the consent. A game gives its own (its preferences), so
/// that clearing them clears these too. Called from any thread.
/// </summary>
public interface IAnalyticsStore
{
    int GetInt(string key, int defaultValue);

    float GetFloat(string key, float defaultValue);

    void SetInt(string key, int value);

    void SetFloat(string key, float value);
}
