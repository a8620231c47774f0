using System.Text.Json;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// Turns an advert document's text into a <see cref="Root"/>: members matched by exact name, unknown
/// members ignored, absent members left at their defaults. A text that is no such document (broken,
/// cut short, a value of the wrong type) gives null and the reason, never an exception.
/// </summary>
public static class AdsConfigParser
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
    };

    public static Root? Parse(string? text, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            problem = "the text is empty";
            return null;
        }
        try
        {
            var root = JsonSerializer.Deserialize<Root>(text, Options);
            if (root is null) problem = "the document is null";
            return root;
        }
        catch (JsonException e)
        {
            string at = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : " at " + e.Path;
            problem = e.LineNumber is long line
                ? $"{FirstSentence(e.Message)}{at} (line {line + 1}, position {(e.BytePositionInLine ?? 0) + 1})"
                : FirstSentence(e.Message) + at;
            return null;
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException)
        {
            problem = FirstSentence(e.Message);
            return null;
        }
    }

    /// <summary>The placeholders and records that a document lacks, as one readable list; null when complete.</summary>
    public static string? Gaps(Root root)
    {
        var gaps = new List<string>();
        var members = root.Members();
        for (int i = 0; i < members.Length; i++)
        {
            if (members[i] is not { } p) { gaps.Add(Root.MemberNames[i]); continue; }
            foreach (var r in p.MissingRecords()) gaps.Add(Root.MemberNames[i] + "." + r);
        }
        return gaps.Count == 0 ? null : string.Join(", ", gaps);
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(". ", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message.TrimEnd('.');
    }
}
