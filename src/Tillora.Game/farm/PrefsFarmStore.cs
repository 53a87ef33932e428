/*
 * Forwards each call straight to the wrapped store under the key exactly as given, adding no
 * prefix or cache, so keys must arrive fully composed.
 */
using Tillora.Engine;
using Tillora.Farm;

namespace Tillora.Game.Farm;

/// <summary>The farm model's view of the game's save: the preference store with its own keys.</summary>
public sealed class PrefsFarmStore(PreferenceStore store) : IFarmStore
{
    public PreferenceStore Store => store;

    public bool Has(string key) => store.HasKey(key);

    public int GetInt(string key) => store.GetInt(key);

    public float GetFloat(string key) => store.GetFloat(key);

    /// <summary>
    /// Checks the key first so that an absent string reads as null; the numeric getters skip this
    /// check, so use Has to detect a missing number.
    /// </summary>
    public string? GetString(string key) => store.HasKey(key) ? store.GetString(key) : null;

    public void SetInt(string key, int v) => store.SetInt(key, v);

    public void SetFloat(string key, float v) => store.SetFloat(key, v);

    public void SetString(string key, string v) => store.SetString(key, v);

    public void Delete(string key) => store.DeleteKey(key);
}
