using System.Text.Json;
using System.Text.Json.Nodes;
using Mirrorspear.Engine;

namespace Mirrorspear.Services;

/// <summary>
/// What the platform remembers across runs (the consent answer, the tracking and notification
/// permissions): a small JSON file in the data folder's services folder, replaced atomically. A damaged
/// file is set aside and the services start from nothing remembered.
/// </summary>
internal sealed class ServiceStateFile
{
    private readonly string? path;
    private readonly JsonObject values;

    public ServiceStateFile(string? folder, string name)
    {
        path = string.IsNullOrEmpty(folder) ? null : Path.Combine(folder, "services", name);
        values = Read() ?? new JsonObject();
    }

    private JsonObject? Read() => path is null ? null : JsonFiles.ReadObject(path, "the services remember nothing from before.");

    public string? Get(string key) => values.TryGetPropertyValue(key, out var n) && n is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    public void Set(string key, string? value)
    {
        if (value is null) values.Remove(key);
        else values[key] = value;
        Save();
    }

    private void Save()
    {
        if (path is null) return;
        JsonFiles.WriteAtomically(path, values, "the services will not remember this next time.");
    }
}
