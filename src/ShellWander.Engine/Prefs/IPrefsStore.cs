namespace ShellWander.Engine.Prefs;

/// <summary>
/// The persistent key/value store: integers, floats and texts under text keys. Writes change memory at once;
/// <see cref="Flush"/> makes them durable. A key holds one kind of value; reading it as another kind gives the default.
/// </summary>
public interface IPrefsStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes every change to durable storage. Throws <see cref="IOException"/> when that fails; memory keeps the values.</summary>
    void Flush();
}
