using System.Collections.Concurrent;
using System.Reflection;

namespace Ringout.Engine;

/// <summary>The hooks of <see cref="Component"/> that a component type overrides.</summary>
[Flags]
internal enum HookSet
{
    None = 0,
    PhysicsStep = 1,
    Frame = 2,
    LateFrame = 4,
    Contact = 8,
    Trigger = 16,
    FocusChanged = 32,
    PauseChanged = 64,
    /// <summary>Not a hook: the type hears fingers (<see cref="IFingerListener"/>).</summary>
    Fingers = 128,
    /// <summary>Not a hook: the type is drawn, and enters the world's draw lists while live (<see cref="DrawLists"/>).</summary>
    Drawn = 256,
    /// <summary>Not a hook: the type takes part in the UI layout, which its coming and going makes stale.</summary>
    Ui = 512,
}

/// <summary>
/// Which hooks each component type overrides, found once per type. Most components fill only a
/// few hooks; the world keeps one list per hook of the components that fill it, so a frame calls
/// no empty hook.
/// </summary>
internal static class ComponentHooks
{
    private static readonly ConcurrentDictionary<Type, HookSet> Known = new();

    public static HookSet Of(Type type) => Known.GetOrAdd(type, static t =>
    {
        var set = HookSet.None;
        if (Overrides(t, nameof(Component.OnPhysicsStep))) set |= HookSet.PhysicsStep;
        if (Overrides(t, nameof(Component.OnFrame))) set |= HookSet.Frame;
        if (Overrides(t, nameof(Component.OnLateFrame))) set |= HookSet.LateFrame;
        if (Overrides(t, nameof(Component.OnContactBegin)) || Overrides(t, nameof(Component.OnContactEnd))) set |= HookSet.Contact;
        if (Overrides(t, nameof(Component.OnTriggerBegin)) || Overrides(t, nameof(Component.OnTriggerEnd))) set |= HookSet.Trigger;
        if (Overrides(t, nameof(Component.OnFocusChanged))) set |= HookSet.FocusChanged;
        if (Overrides(t, nameof(Component.OnPauseChanged))) set |= HookSet.PauseChanged;
        if (typeof(IFingerListener).IsAssignableFrom(t)) set |= HookSet.Fingers;
        if (DrawLists.IsDrawn(t)) set |= HookSet.Drawn;
        if (typeof(UiElement).IsAssignableFrom(t) || t == typeof(UiRect) || t == typeof(Canvas)) set |= HookSet.Ui;
        return set;
    });

    private static bool Overrides(Type type, string hook)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == hook && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
