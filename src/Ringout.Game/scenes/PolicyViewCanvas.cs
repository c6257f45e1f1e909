using System.Numerics;
using Ringout.Engine;

/// <summary>
/// The in-game policy view over the settings screen: a full panel with the title and a back
/// button along the top and the page below, scrolling; the settings screen's policy button opens it.
/// </summary>
public static class PolicyViewCanvas
{
    public const int SortOrder = 27;

    public static PolicyWebView Build(World world, SettingManager settings)
    {
        var canvas = UiKit.Canvas(world, "CanvasPolicyView", SortOrder);
        UiKit.Fill(world, "Shade", canvas, UiKit.Shade);
        var panel = UiKit.RoundedPanel(world, "Panel", canvas, UiKit.Center, Vector2.Zero, new Vector2(1640f, 1000f), UiKit.PanelSolid, 50f).Object;
        var view = new PolicyWebView();

        view.titleText = UiKit.Label(world, "Title", panel, UiKit.Top, new Vector2(0f, -40f), new Vector2(1000f, 110f), "", 84f, UiKit.Accent, title: true);
        var back = UiKit.Button(world, "BackButton", panel, UiKit.TopLeft, new Vector2(50f, -40f), new Vector2(300f, 110f), "", UiKit.Accent, view.Close, 56f);
        back.Object.AddComponent(new ButtonSound { kind = ClickKind.Return });
        view.backText = back.Object.GetComponentInChildren<UiText>(includeInactive: true);

        // The page: a clipped viewport with the content rectangle the document fills.
        var viewport = UiKit.Box(world, "Viewport", panel, UiKit.Top, new Vector2(0f, -180f), new Vector2(1480f, 780f));
        var contentObj = UiKit.Box(world, "Content", viewport, UiKit.Top, Vector2.Zero, new Vector2(1480f, 780f));
        var scroll = viewport.AddComponent<UiScrollView>();
        scroll.Content = contentObj.GetComponent<UiRect>();
        view.webviewContent = panel.AddComponent(new PolicyDocumentView { scrollView = scroll, content = scroll.Content, columnWidth = 1440f });

        view.statusText = UiKit.Label(world, "Status", panel, UiKit.Center, new Vector2(0f, 40f), new Vector2(1300f, 200f), "", 48f, UiKit.TextSoft);
        var open = UiKit.Button(world, "OpenInBrowserButton", panel, UiKit.Center, new Vector2(0f, -150f), new Vector2(620f, 120f), "", UiKit.PanelLight, view.OpenInBrowser, 48f);
        open.Object.AddComponent(new ButtonSound { kind = ClickKind.Normal });
        view.openInBrowserButton = open;
        view.openInBrowserText = open.Object.GetComponentInChildren<UiText>(includeInactive: true);
        open.Object.SetActive(false);

        canvas.SetActive(false);
        canvas.AddComponent(view);
        settings.policyWebView = canvas;
        return view;
    }
}
