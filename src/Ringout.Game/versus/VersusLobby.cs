using Ringout.Engine;

/// <summary>
/// The lobby of a match of two to four players on one machine. Each player joins by pressing a
/// button on their own device: a pad's A or Start; Space for the left half of the keyboard
/// (steering with WASD); Enter for the right half (steering with the arrows); a click on a free
/// place for the mouse (steering by drag). Each picks a colour no other player has (A/D, the
/// arrows, a pad's d-pad, the mouse's arrows on its place) and leaves with their device's back
/// (Q, Backspace, a pad's B, a right click). Up and down (W/S, the arrows, a pad's d-pad) choose the
/// level among those reached, Tab or a pad's Y switches the bots; the join button again, or
/// START, begins the match once two have joined. Escape leaves the lobby.
///
/// The lobby reads the devices itself: the keys that steer and choose here would otherwise move
/// the screen's focus, so its canvas takes no key navigation.
/// </summary>
public sealed class VersusLobby : Component
{
    public UiImage?[] places = new UiImage?[VersusSetup.MaxSeats];
    public UiText?[] titles = new UiText?[VersusSetup.MaxSeats];
    public UiText?[] devices = new UiText?[VersusSetup.MaxSeats];
    public UiText?[] hints = new UiText?[VersusSetup.MaxSeats];
    public UiImage?[] swatches = new UiImage?[VersusSetup.MaxSeats];
    public SceneObject?[] mouseArrows = new SceneObject?[VersusSetup.MaxSeats];
    public UiButton?[] joinButtons = new UiButton?[VersusSetup.MaxSeats];
    public UiText? levelText, botsText, message;
    public UiButton? startButton;

    private float _messageFor;

    private VersusSetup Setup => VersusSetup.Of(World);

    protected override void OnEnabled() => Refresh();

    protected override void OnFrame()
    {
        var input = World.Input;
        var setup = Setup;
        bool changed = false;

        changed |= KeysHalf(input, SteeringDevice.KeysLeft, Key.Space, Key.A, Key.D, Key.Q, Key.W, Key.S);
        changed |= KeysHalf(input, SteeringDevice.KeysRight, Key.Enter, Key.Left, Key.Right, Key.Backspace, Key.Up, Key.Down);
        for (int p = 0; p < InputState.MaxPads; p++) changed |= Pad(input, p);
        if (input.WasButtonPressed(PointerButton.Right) && setup.Leave(SteeringDevice.Mouse)) changed = true;
        if (input.WasKeyPressed(Key.Tab)) { ToggleBots(); changed = true; }

        if (_messageFor > 0f)
        {
            _messageFor -= World.Clock.UnscaledDeltaTime;
            if (_messageFor <= 0f && message != null) message.Text = "";
        }
        if (changed) Refresh();
    }

    private bool KeysHalf(InputState input, SteeringDevice device, Key join, Key left, Key right, Key leave, Key up, Key down)
    {
        var setup = Setup;
        var seat = setup.SeatOf(device);
        if (input.WasKeyPressed(join))
        {
            if (seat == null) return Join(device);
            TryStart();
            return true;
        }
        if (seat == null) return false;
        if (input.WasKeyPressed(leave)) return setup.Leave(device);
        if (input.WasKeyPressed(left)) { setup.StepColour(seat, -1); return true; }
        if (input.WasKeyPressed(right)) { setup.StepColour(seat, 1); return true; }
        if (input.WasKeyPressed(up)) { StepLevel(1); return true; }
        if (input.WasKeyPressed(down)) { StepLevel(-1); return true; }
        return false;
    }

    private bool Pad(InputState input, int p)
    {
        var setup = Setup;
        var device = SteeringDevices.Pad(p);
        var seat = setup.SeatOf(device);
        if (seat != null && !input.IsGamepadConnected(p))
        {
            // Unplugged while waiting: the seat is given up, with a word why.
            setup.Leave(device);
            Say($"{device.Caption()} WAS UNPLUGGED: PLAYER {seat.number} LEFT");
            return true;
        }
        bool join = input.WasGamepadButtonPressed(p, GamepadButton.South) || input.WasGamepadButtonPressed(p, GamepadButton.Start);
        if (join)
        {
            if (seat == null) return Join(device);
            TryStart();
            return true;
        }
        if (seat == null)
        {
            // A pad that has not joined leaves the lobby with its back button, as on every screen.
            if (input.WasGamepadButtonPressed(p, GamepadButton.East) || input.WasGamepadButtonPressed(p, GamepadButton.Back))
                GameManager.Instance?.CloseVersusLobby();
            return false;
        }
        if (input.WasGamepadButtonPressed(p, GamepadButton.East)) return setup.Leave(device);
        if (input.WasGamepadButtonPressed(p, GamepadButton.DpadLeft)) { setup.StepColour(seat, -1); return true; }
        if (input.WasGamepadButtonPressed(p, GamepadButton.DpadRight)) { setup.StepColour(seat, 1); return true; }
        if (input.WasGamepadButtonPressed(p, GamepadButton.DpadUp)) { StepLevel(1); return true; }
        if (input.WasGamepadButtonPressed(p, GamepadButton.DpadDown)) { StepLevel(-1); return true; }
        if (input.WasGamepadButtonPressed(p, GamepadButton.North)) { ToggleBots(); return true; }
        return false;
    }

    private bool Join(SteeringDevice device)
    {
        var seat = Setup.Join(device);
        if (seat == null)
        {
            Say("FOUR PLAYERS AT MOST");
            return false;
        }
        Log.Info($"Versus lobby: player {seat.number} joined with {device.Caption()}.");
        return true;
    }

    /// <summary>A free place's button: the mouse joins there.</summary>
    public void JoinWithMouse()
    {
        if (Join(SteeringDevice.Mouse)) Refresh();
    }

    /// <summary>The mouse player's arrows.</summary>
    public void MouseColour(int step)
    {
        var seat = Setup.SeatOf(SteeringDevice.Mouse);
        if (seat == null) return;
        Setup.StepColour(seat, step);
        Refresh();
    }

    public void StepLevel(int step)
    {
        var gm = GameManager.Instance;
        int furthest = gm != null ? Math.Max(gm.maxLevel, gm.Position) : 1;
        Setup.position = VersusSetup.StepLevel(Setup.position, step, furthest);
        Refresh();
    }

    public void ToggleBots()
    {
        Setup.bots = !Setup.bots;
        Refresh();
    }

    /// <summary>START, or a joined player's join button again.</summary>
    public void TryStart()
    {
        if (Setup.seats.Count < VersusSetup.MinSeats)
        {
            Say("TWO PLAYERS NEEDED TO START");
            return;
        }
        GameManager.Instance?.StartVersus();
    }

    private void Say(string text)
    {
        if (message == null) return;
        message.Text = text;
        _messageFor = 3f;
    }

    /// <summary>Shows the seats, the level and the bots as they stand.</summary>
    public void Refresh()
    {
        var setup = Setup;
        for (int i = 0; i < VersusSetup.MaxSeats; i++)
        {
            var seat = i < setup.seats.Count ? setup.seats[i] : null;
            var colour = seat != null ? VersusSetup.Colours[seat.colour] : UiKit.TextSoft;
            if (places[i] is { } place) place.Color = seat != null ? Color.Lerp(UiKit.PanelSolid, colour, 0.18f) : UiKit.Panel;
            if (titles[i] is { } title)
            {
                title.Text = seat != null ? "PLAYER " + seat.number.ToString(System.Globalization.CultureInfo.InvariantCulture) : "OPEN";
                title.Color = colour;
            }
            if (devices[i] is { } dev) dev.Text = seat != null ? seat.device.Caption() : "";
            if (swatches[i] is { } swatch)
            {
                swatch.Object.SetActive(seat != null);
                swatch.Color = colour;
            }
            if (hints[i] is { } hint) hint.Text = seat != null ? HintFor(seat) : "PAD: A    SPACE: WASD\nENTER: ARROWS\nCLICK: MOUSE";
            mouseArrows[i]?.SetActive(seat is { device: SteeringDevice.Mouse });
            joinButtons[i]?.Object.SetActive(seat == null);
        }
        if (levelText != null) levelText.Text = "LEVEL  " + VersusSetup.LevelCaption(setup.position);
        if (botsText != null) botsText.Text = setup.bots ? "BOTS  ON" : "BOTS  OFF";
        if (startButton != null) startButton.Interactable = setup.seats.Count >= VersusSetup.MinSeats;
    }

    private static string HintFor(VersusSetup.Seat seat) =>
        VersusSetup.ColourNames[seat.colour] + "\n" + seat.device switch
        {
            SteeringDevice.KeysLeft => "A / D COLOUR   Q LEAVE",
            SteeringDevice.KeysRight => "LEFT / RIGHT COLOUR   BACKSPACE LEAVE",
            SteeringDevice.Mouse => "ARROWS COLOUR   RIGHT CLICK LEAVE",
            _ => "D-PAD COLOUR   B LEAVE",
        };
}
