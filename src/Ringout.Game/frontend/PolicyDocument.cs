using AngleSharp.Dom;
using AngleSharp.Html.Parser;

/// <summary>What kind of block of a page a <see cref="PolicyBlock"/> is.</summary>
public enum PolicyBlockKind { Title, Heading, Paragraph, ListItem }

/// <summary>One link of a block: its words and where it leads (already made absolute).</summary>
public readonly record struct PolicyLink(string Text, string Url);

/// <summary>One block of a page as the policy view shows it: its kind, its plain text and its links.</summary>
public sealed record PolicyBlock(PolicyBlockKind Kind, string Text, IReadOnlyList<PolicyLink> Links);

/// <summary>
/// A privacy-policy or terms page read into the few blocks the in-game view draws: headings,
/// paragraphs and list items, with their links. Everything else of the page (scripts, styles,
/// forms, pictures) is left out: the view shows text, and nothing of the page runs.
/// </summary>
public static class PolicyDocument
{
    /// <summary>Reads <paramref name="html"/>; links are made absolute against <paramref name="pageUrl"/>, and only http and https links are kept.</summary>
    public static List<PolicyBlock> Parse(string html, string pageUrl)
    {
        var document = new HtmlParser().ParseDocument(html ?? "");
        var blocks = new List<PolicyBlock>();
        var root = (INode?)document.Body ?? document.DocumentElement;
        if (root != null) Walk(root, blocks, new Uri(pageUrl));
        return blocks;
    }

    private static void Walk(INode node, List<PolicyBlock> blocks, Uri page)
    {
        foreach (var child in node.ChildNodes)
        {
            if (child is not IElement element) continue;
            switch (element.LocalName)
            {
                case "script" or "style" or "template" or "noscript" or "form" or "iframe" or "head":
                    break;
                case "h1":
                    Add(blocks, PolicyBlockKind.Title, element, page);
                    break;
                case "h2" or "h3" or "h4" or "h5" or "h6":
                    Add(blocks, PolicyBlockKind.Heading, element, page);
                    break;
                case "p" or "blockquote" or "address":
                    Add(blocks, PolicyBlockKind.Paragraph, element, page);
                    break;
                case "li":
                    Add(blocks, PolicyBlockKind.ListItem, element, page);
                    break;
                default:
                    Walk(element, blocks, page);
                    break;
            }
        }
    }

    private static void Add(List<PolicyBlock> blocks, PolicyBlockKind kind, IElement element, Uri page)
    {
        string text = Squeeze(element.TextContent);
        if (text.Length == 0) return;
        var links = new List<PolicyLink>();
        foreach (var anchor in element.QuerySelectorAll("a[href]"))
        {
            string? href = anchor.GetAttribute("href");
            if (string.IsNullOrWhiteSpace(href) || !Uri.TryCreate(page, href.Trim(), out var target)) continue;
            if (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps) continue;
            string words = Squeeze(anchor.TextContent);
            links.Add(new PolicyLink(words.Length > 0 ? words : target.AbsoluteUri, target.AbsoluteUri));
        }
        blocks.Add(new PolicyBlock(kind, text, links));
    }

    /// <summary>The text with every run of white space made one space, and trimmed.</summary>
    private static string Squeeze(string text)
    {
        var builder = new System.Text.StringBuilder(text.Length);
        bool space = false;
        foreach (char c in text)
        {
            if (char.IsWhiteSpace(c)) { space = builder.Length > 0; continue; }
            if (space) builder.Append(' ');
            space = false;
            builder.Append(c);
        }
        return builder.ToString();
    }
}
