/*
 * Test components for the lifecycle tests: Probe turns hook calls into "label.what" notes in a
 * journal that several probes can share, and Thrower fails in each frame.
 */
using System.Collections;
using Ringout.Engine;

namespace Ringout.Engine.Tests.Scene;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
internal class Probe : Component
{
    public List<string> journal = new();
    public string label = "p";
    /// <summary>
    /// Silences only the physics, frame and late notes, which repeat; the one-time and state-change
    /// notes are written regardless.
    /// </summary>
    public bool recordFrames = true;

    private void Note(string what) => journal.Add($"{label}.{what}");

    protected override void OnCreate() => Note("create");
    protected override void OnEnabled() => Note("enable");
    protected override void OnFirstFrame() => Note("first");
    protected override void OnPhysicsStep() { if (recordFrames) Note("physics"); }
    protected override void OnFrame() { if (recordFrames) Note("frame"); }
    protected override void OnLateFrame() { if (recordFrames) Note("late"); }
    protected override void OnDisabled() => Note("disable");
    protected override void OnDestroyed() => Note("destroy");
    protected override void OnFocusChanged(bool hasFocus) => Note(hasFocus ? "focus" : "blur");
}

internal sealed class Thrower : Component
{
    public int frames;
    protected override void OnFrame()
    {
        // Counted before the throw, so a failed frame shows up in the number too.
        frames++;
        throw new InvalidOperationException("boom");
    }
}
