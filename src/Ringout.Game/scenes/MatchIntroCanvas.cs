using System.Numerics;
using Ringout.Engine;

/// <summary>
/// The start of a match on the in-match display: the ready text with the how-to-play hint (a
/// finger mark sweeping as a drag does, and what to do), and "GO!" for when play begins.
/// </summary>
public static class MatchIntroCanvas
{
    public static void Build(World world, GameManager gm)
    {
        var field = gm.canvasGameField;
        if (field == null) return;

        var intro = world.CreateObject("Intro", field);
        intro.AddComponent<UiRect>().Stretch();
        // High up, over the far water, and the hint low down: the fighters in the middle stay clear.
        var ready = UiKit.Label(world, "ReadyText", intro, UiKit.Top, new Vector2(0f, -130f), new Vector2(1200f, 160f),
            "READY?", 130f, UiKit.Gold, title: true);
        ready.OutlineColor = UiKit.Ink.WithAlpha(0.9f);
        ready.OutlineWidth = 0.05f;
        ready.BlocksPointer = false;

        var hint = UiKit.RoundedPanel(world, "HowToAni", intro, UiKit.Bottom, new Vector2(0f, 24f), new Vector2(820f, 120f), UiKit.Panel, 40f);
        hint.BlocksPointer = false;
        var track = UiKit.RoundedPanel(world, "Track", hint.Object, UiKit.Top, new Vector2(0f, -24f), new Vector2(360f, 10f), UiKit.TextSoft.WithAlpha(0.35f), 6f);
        track.BlocksPointer = false;
        var finger = UiKit.RoundedPanel(world, "Finger", hint.Object, UiKit.Top, new Vector2(0f, -11f), new Vector2(36f, 36f), UiKit.Accent, 18f);
        finger.BlocksPointer = false;
        var sweep = hint.Object.AddComponent<HowToAnimation>();
        sweep.finger = finger.Object;
        sweep.reach = 160f;
        var how = UiKit.Label(world, "HowToText", hint.Object, UiKit.Bottom, new Vector2(0f, 12f), new Vector2(780f, 56f),
            "Drag or use the arrow keys · push them all off", 40f, UiKit.Text);
        how.BlocksPointer = false;

        var disable = intro.AddComponent<DisableIntro>();
        disable.howToAni = hint.Object;
        disable.readyText = ready.Object;

        var go = UiKit.Label(world, "GoText", field, UiKit.Top, new Vector2(0f, -120f), new Vector2(1000f, 220f), "GO!", 200f, UiKit.Good, title: true);
        go.OutlineColor = UiKit.Ink.WithAlpha(0.9f);
        go.OutlineWidth = 0.05f;
        go.BlocksPointer = false;

        var matchIntro = field.AddComponent<MatchIntro>();
        matchIntro.intro = intro;
        matchIntro.readyText = ready.Object;
        matchIntro.howToAni = hint.Object;
        matchIntro.goText = go.Object;
    }
}
