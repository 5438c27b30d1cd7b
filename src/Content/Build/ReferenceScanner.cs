using System.Text.Json;

namespace Lantern.Content.Build;

/// <summary>
/// Finds the assets a template or scene refers to: every string value in its JSON that names a known
/// asset, read with the shell's path rules. This does not depend on where in the format references sit.
/// </summary>
public static class ReferenceScanner
{
    public static SortedSet<string> FindReferences(ReadOnlySpan<byte> json, IReadOnlySet<string> knownKeys)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType != JsonTokenType.String) continue;
                var text = reader.GetString();
                if (string.IsNullOrEmpty(text) || text.Length > 1024 || !text.Contains('/')) continue;
                var key = AssetPaths.Normalize(text);
                if (knownKeys.Contains(key)) found.Add(key);
            }
        }
        catch (JsonException e)
        {
            throw new ContentBuildException("not valid JSON: " + e.Message, e);
        }
        return found;
    }
}
