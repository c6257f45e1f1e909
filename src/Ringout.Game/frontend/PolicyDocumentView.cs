using System.Numerics;
using Ringout.Engine;

/// <summary>
/// The in-game web view's page: the blocks of a <see cref="PolicyDocument"/> stacked top to bottom
/// in a scroll view (drag or wheel), headings in the title font, list items with a bullet, and
/// under every block that has links one button per link, which opens it in the browser.
/// </summary>
public sealed class PolicyDocumentView : Component
{
    public UiScrollView? scrollView;
    /// <summary>The rectangle the blocks go into; its height grows to the page's.</summary>
    public UiRect? content;
    /// <summary>Width of the text column (canvas units).</summary>
    public float columnWidth = 1400f;

    private const float Gap = 26f, LinkHeight = 90f;

    /// <summary>The blocks shown now.</summary>
    public int BlockCount { get; private set; }

    /// <summary>The link buttons shown now, in page order.</summary>
    public List<UiButton> LinkButtons { get; } = new();

    /// <summary>Replaces what the view shows with <paramref name="blocks"/>, from the top.</summary>
    /// <summary>The blocks on show, in order (empty when cleared).</summary>
    public IReadOnlyList<PolicyBlock> ShownBlocks { get; private set; } = [];

    public void Show(IReadOnlyList<PolicyBlock> blocks)
    {
        if (content == null) return;
        Clear();
        ShownBlocks = blocks;
        var measurer = UiSystem.For(World).TextMeasurer;
        float y = 0f;
        foreach (var block in blocks)
        {
            var (size, font, color, indent, prefix) = block.Kind switch
            {
                PolicyBlockKind.Title => (78f, UiFont.Title, UiKit.Accent, 0f, ""),
                PolicyBlockKind.Heading => (56f, UiFont.Title, UiKit.Gold, 0f, ""),
                PolicyBlockKind.ListItem => (40f, UiFont.Body, UiKit.Text, 50f, "•  "),
                _ => (40f, UiFont.Body, UiKit.TextSoft, 0f, ""),
            };
            string text = prefix + block.Text;
            float width = columnWidth - indent;
            float height = Lines(measurer, text, font, size, width) * measurer.LineHeight(font, size) + 8f;
            if (block.Kind is PolicyBlockKind.Title or PolicyBlockKind.Heading) y += Gap;
            var label = UiKit.Label(World, "Block", content.Object, UiKit.TopLeft, new Vector2(indent, -y), new Vector2(width, height), text, size, color,
                title: font == UiFont.Title, align: TextAlign.Left);
            label.ShrinkToFit = false;
            label.BlocksPointer = false;
            label.Font = font;
            y += height + Gap * 0.5f;
            foreach (var link in block.Links)
            {
                string url = link.Url;
                var button = UiKit.Button(World, "Link", content.Object, UiKit.TopLeft, new Vector2(indent, -y), new Vector2(MathF.Min(width, 900f), LinkHeight),
                    "→ " + link.Text, UiKit.PanelLight, () => Open(url), 38f);
                button.Object.AddComponent(new ButtonSound { kind = ClickKind.Normal });
                LinkButtons.Add(button);
                y += LinkHeight + Gap * 0.5f;
            }
            BlockCount++;
        }
        content.Size = new Vector2(content.Size.X, y + Gap);
        if (scrollView != null) scrollView.NormalizedPosition = new Vector2(0f, 1f);
    }

    /// <summary>Empties the view (a page that could not be read shows its message elsewhere).</summary>
    public void Clear()
    {
        BlockCount = 0;
        ShownBlocks = [];
        LinkButtons.Clear();
        if (content == null) return;
        var children = new List<SceneObject>();
        foreach (var child in content.Transform.Children) children.Add(child.Object);
        foreach (var child in children) World.DestroyNow(child);
    }

    private void Open(string url)
    {
        if (World.App == null) Log.Warn($"No browser here to open {url}.");
        else World.App.OpenUrl(url);
    }

    /// <summary>How many lines the text takes at this width, broken between words as the label breaks it.</summary>
    private static int Lines(ITextMeasurer m, string text, UiFont font, float size, float width)
    {
        int lines = 1;
        float line = 0f, space = m.MeasureWidth(" ", font, size);
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            float w = m.MeasureWidth(word, font, size);
            if (line > 0f && line + space + w > width) { lines++; line = w; }
            else line += (line > 0f ? space : 0f) + w;
            while (line > width) { lines++; line -= width; }
        }
        return lines;
    }
}
