using System.Text.Json;
using Snapshape.Storage;

namespace Snapshape.Files;

/// <summary>
/// Reads a JSON text through once, so that faults a document would only throw later, as a name or a string is
/// first used, are found at load: invalid UTF-8, a lone surrogate, a name given twice in one object.
/// </summary>
public static class JsonCheck
{
    /// <summary>What is wrong with the text, or null when it is sound.</summary>
    public static string? Problem(ReadOnlySpan<byte> bytes, JsonDocumentOptions options)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = options.CommentHandling, MaxDepth = options.MaxDepth });
        var names = new Stack<HashSet<string>>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        names.Push(new HashSet<string>(StringComparer.Ordinal));
                        break;
                    case JsonTokenType.EndObject:
                        names.Pop();
                        break;
                    case JsonTokenType.PropertyName:
                        var name = reader.GetString()!;
                        if (!names.Peek().Add(name)) return $"names \"{SafeText.ForTerminal(name)}\" twice in one object";
                        break;
                    case JsonTokenType.String:
                        reader.GetString();
                        break;
                }
            }
            return null;
        }
        catch (Exception e) when (StoreFile.IsParseFailure(e))
        {
            return $"is not valid JSON ({StoreFile.OneLine(e.Message)})";
        }
    }
}
