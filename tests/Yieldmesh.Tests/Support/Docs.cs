using System.Text.Json.Nodes;

namespace Mirrorspear.Yieldmesh.Tests;

/// <summary>Variants of the game's advert document, edited as JSON so a case names only what it changes.</summary>
internal static class Docs
{
    public static string Edit(Action<JsonObject> change)
    {
        var doc = JsonNode.Parse(HubRun.RealAdsConfig)!.AsObject();
        change(doc);
        return doc.ToJsonString();
    }

    public static JsonObject Record(this JsonObject doc, string placeholder, string record) => doc[placeholder]![record]!.AsObject();

    /// <summary>The settings record of the document.</summary>
    public static JsonObject Settings(this JsonObject doc) => doc.Record("Configs", "Config");
}
