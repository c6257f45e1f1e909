using Ringout.Engine;

/// <summary>
/// The sound side of the main scene: the sound-effects player with its interface source, the
/// music player (kept for the whole application) with its looping source, the Android haptics
/// module, and the clicks of the scene buttons whose handlers play none themselves.
/// </summary>
public static class SceneSounds
{
    /// <summary>Scene buttons and their click. Buttons whose handlers click themselves (the settings switches,
    /// shop tiles, colour tabs and palette) are not listed, nor the shop's item tabs, which are silent.</summary>
    public static readonly (string button, ClickKind kind)[] Clicks =
    {
        ("PlayButton", ClickKind.Normal),
        ("PauseButton", ClickKind.Normal),
        ("ResumeButton", ClickKind.Return),
        ("LeaveMatchButton", ClickKind.Normal),
        ("LeaveConfirmButton", ClickKind.Normal),
        ("LeaveStayButton", ClickKind.Return),
        ("PlayAgainButton", ClickKind.Normal),
        ("NextRoundButton", ClickKind.Normal),
        ("ShopButton", ClickKind.Normal),
        ("ColorsButton", ClickKind.Normal),
        ("ItemViewBack", ClickKind.Return),
        ("ColorViewBack", ClickKind.Return),
        ("NameEditButton", ClickKind.Normal),
        ("NameConfirmButton", ClickKind.Normal),
        ("InitialConfirmButton", ClickKind.Normal),
        ("LeaderBoardButton", ClickKind.Normal),
        ("LeaderBoardBack", ClickKind.Return),
        ("MinorUpdateButton", ClickKind.Normal),
        ("LaterButton", ClickKind.Return),
        ("MajorUpdateButton", ClickKind.Normal),
    };

    public static void Build(World world)
    {
        var sfx = world.CreateObject("SoundManager");
        sfx.AddComponent<AudioSource>();
        sfx.AddComponent<SoundManager>();

        var music = world.CreateObject("BackgroundMusic");
        var source = music.AddComponent<AudioSource>();
        source.Loop = true;
        source.Volume = BackgroundMusic.NormalVolume * GameSettings.Volume(world, GameSettings.MusicVolume);
        music.AddComponent<BackgroundMusic>();

        world.CreateObject("AndroidHapticFeedback").AddComponent<AndroidHapticFeedback>();

        // The first button of each name, shown or hidden (most screens are built hidden), found in
        // one walk over the scene rather than one for every name.
        var wanted = new Dictionary<string, SceneObject?>(Clicks.Length, StringComparer.Ordinal);
        foreach (var (name, _) in Clicks) wanted[name] = null;
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (wanted.TryGetValue(o.Name, out var found) && found == null && o.GetComponent<UiButton>() != null) wanted[o.Name] = o;
        }
        foreach (var (name, kind) in Clicks)
        {
            var button = wanted[name];
            if (button == null)
            {
                Log.Warn($"the scene has no button \"{name}\" to give a click");
                continue;
            }
            button.AddComponent(new ButtonSound { kind = kind });
        }
    }
}
