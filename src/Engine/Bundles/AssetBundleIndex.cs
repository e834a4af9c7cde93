using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>
/// The index at the root of a bundle archive ("bundle.json"):
/// <c>{ "name": "...", "version": 1, "assets": [ { "name": "GameProduceFiles/.../x.png", "entry": "assets/0001.png", "type": "Texture2D" } ], "dependencies": [] }</c>.
/// An asset's name is its logical path as stored, with extension; its type names what it is made into
/// (TextAsset, Texture2D, Sprite, or a registered type such as VideoClip); without a type its extension decides.
/// </summary>
internal sealed class AssetBundleIndex
{
    public const string FileName = "bundle.json";
    public const int Version = 1;

    public sealed record Asset(string Name, string Entry, string? Type);

    private AssetBundleIndex(string name, Asset[] assets)
    {
        Name = name;
        Assets = assets;
    }

    public string Name { get; }
    public Asset[] Assets { get; }

    /// <summary>Reads and checks the index; null with the reason when it is not one.</summary>
    public static AssetBundleIndex? Parse(string json, Func<string, bool> hasEntry, out string problem)
    {
        JObject root;
        try
        {
            using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None };
            root = JObject.Load(reader);
        }
        catch (JsonException e)
        {
            problem = $"{FileName} is not a JSON object ({e.Message})";
            return null;
        }
        if (root["name"] is not JValue { Type: JTokenType.String } nameToken || string.IsNullOrWhiteSpace((string?)nameToken))
        {
            problem = $"{FileName} has no \"name\"";
            return null;
        }
        if (root["version"] is not JValue { Type: JTokenType.Integer } versionToken || (long)versionToken != Version)
        {
            problem = $"{FileName} has \"version\" {root["version"]?.ToString(Formatting.None) ?? "missing"}; version {Version} is read";
            return null;
        }
        if (root["assets"] is not JArray assetArray)
        {
            problem = $"{FileName} has no \"assets\" list";
            return null;
        }
        var assets = new List<Asset>();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var item in assetArray)
        {
            var at = assets.Count;
            if (item is not JObject entry
                || entry["name"] is not JValue { Type: JTokenType.String } n || string.IsNullOrWhiteSpace((string?)n)
                || entry["entry"] is not JValue { Type: JTokenType.String } e || string.IsNullOrWhiteSpace((string?)e))
            {
                problem = $"{FileName}: asset {at} needs a \"name\" and an \"entry\"";
                return null;
            }
            var type = entry["type"] switch
            {
                null or JValue { Type: JTokenType.Null } => null,
                JValue { Type: JTokenType.String } t => (string?)t,
                _ => "\0",
            };
            if (type == "\0")
            {
                problem = $"{FileName}: the \"type\" of asset '{(string)n!}' is not a text";
                return null;
            }
            var asset = new Asset((string)n!, (string)e!, string.IsNullOrWhiteSpace(type) ? null : type);
            if (!names.Add(asset.Name))
            {
                problem = $"{FileName}: asset '{asset.Name}' is listed twice";
                return null;
            }
            if (!hasEntry(asset.Entry))
            {
                problem = $"{FileName}: asset '{asset.Name}' points at '{asset.Entry}', which the archive does not hold";
                return null;
            }
            assets.Add(asset);
        }
        // "dependencies" is written for other tools; bundles here stand alone.
        problem = string.Empty;
        return new AssetBundleIndex((string)nameToken!, assets.ToArray());
    }

    public static string Write(string name, IEnumerable<Asset> assets)
    {
        var root = new JObject
        {
            ["name"] = name,
            ["version"] = Version,
            ["assets"] = new JArray(assets.Select(a => new JObject { ["name"] = a.Name, ["entry"] = a.Entry, ["type"] = a.Type })),
            ["dependencies"] = new JArray(),
        };
        return root.ToString(Formatting.Indented);
    }
}
