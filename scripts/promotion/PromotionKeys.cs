using System.Text.Json;

/// <summary>
/// Looks values up in the shipped service-key document "Keys" by slash-separated path. Missing document, member
/// or a non-object on the way all read as empty, which means "not configured".
/// </summary>
static class PromotionKeys
{
    /// <summary>The game's own package id on the store.</summary>
    public static string PackageName() => Get("BaseLibrary/AndroidPackage");

    public static string Get(string path)
    {
        var asset = Resources.Load<TextAsset>("Keys");
        if (asset == null) return "";
        try
        {
            using var doc = JsonDocument.Parse(asset.text);
            var node = doc.RootElement;
            foreach (var part in path.Split('/'))
            {
                if (node.ValueKind != JsonValueKind.Object || !node.TryGetProperty(part, out node)) return "";
            }
            return node.ValueKind switch
            {
                JsonValueKind.String => node.GetString() ?? "",
                JsonValueKind.Null or JsonValueKind.Undefined => "",
                _ => node.GetRawText(),
            };
        }
        catch (JsonException)
        {
            return "";
        }
    }
}
