using System.Text.Json;

namespace Quillbee.Core;

/// <summary>The names a scene file refers to as assets: every string under an "asset" key, in the file's order.</summary>
public static class SceneAssetNames
{
    public static void Collect(ReadOnlySpan<byte> json, List<string> names)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var underAsset = false;
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.PropertyName)
            {
                underAsset = reader.ValueTextEquals("asset"u8);
                continue;
            }
            if (underAsset && reader.TokenType == JsonTokenType.String && reader.GetString() is { Length: > 0 } name) names.Add(name);
            underAsset = false;
        }
    }
}
