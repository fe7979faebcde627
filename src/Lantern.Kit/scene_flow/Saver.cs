using Lantern.Engine;

namespace Lantern.Kit;

/// <summary>
/// Ties one key of the saved values to a scene object: at start it tests the stored text and fires
/// <see cref="onTarget"/> or <see cref="onNoEmpty"/>, writes the designer's value if one is set, and
/// keeps an in-memory copy with a fallback default. Wired lists write, cycle, re-read and clear the key.
/// </summary>
public sealed class Saver : Behaviour
{
    public EventList onTarget = new();
    public EventList onNoEmpty = new();
    public string defaultValue = "";
    public string key = "";
    public string targetValue = "";
    public string value = "";
    internal int count = 2;

    protected override void OnStarted()
    {
        // Both tests read the store before the designer value below is written.
        if (key.Length > 0 && targetValue.Length > 0 && Store.GetString(key) == targetValue) onTarget.Invoke();
        if (key.Length > 0 && targetValue.Length == 0 && Store.GetString(key).Length > 0) onNoEmpty.Invoke();
        if (value.Length > 0) save(value);
        else value = Store.GetString(key);
    }

    /// <summary>Stores <paramref name="value"/> under the key; the in-memory copy stays as it was.</summary>
    public void save(string value)
    {
        if (key.Length > 0) Store.SetString(key, value ?? "");
    }

    /// <summary>The in-memory copy, or the default while it is empty.</summary>
    public string getValue() => value.Length > 0 ? value : defaultValue;

    /// <summary>Re-reads the store into the in-memory copy, then gives <see cref="getValue"/>.</summary>
    public string getNewValue()
    {
        value = Store.GetString(key);
        return getValue();
    }

    /// <summary>Deletes the key from the store; the in-memory copy stays.</summary>
    public void clear() => Store.Remove(key);

    /// <summary>Advances a deterministic cycle and stores its count as text (only while switched on).</summary>
    public void randomSave(int ran)
    {
        if (!Enabled) return;
        count++;
        Store.SetString(key, count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (count > ran) count = 0;
    }
}
