using System.Globalization;
using Ringout.Engine;

/// <summary>
/// The in-match display of a match of several players: a row along the top with each player's
/// name and knock-outs in their own colour (dimmed once they are out), a message when a player's
/// device went away, and the pads beyond the first working the pause as the first one does.
/// </summary>
public sealed class VersusHud : Component
{
    public UiText?[] rows = new UiText?[VersusSetup.MaxSeats];
    public UiText? deviceMessage;
    private BackButtonHandler? _back;

    // Every row's text, made once per player number and count of knock-outs: a row changes in
    // play whenever a fighter falls, and a match makes no strings while it is played.
    private const int MaxCount = 31;
    private static readonly string[][] RowTexts = Enumerable.Range(0, VersusSetup.MaxSeats + 1)
        .Select(n => Enumerable.Range(0, MaxCount + 1).Select(k => "P" + n.ToString(CultureInfo.InvariantCulture) + "  KO " + k.ToString(CultureInfo.InvariantCulture)).ToArray())
        .ToArray();

    public void Show(GameManager gm)
    {
        Object.SetActive(true);
        Refresh(gm);
    }

    public void Refresh(GameManager gm)
    {
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (row == null) continue;
            if (i >= gm.versusPlayers.Count)
            {
                row.Object.SetActive(false);
                continue;
            }
            var vp = gm.versusPlayers[i];
            row.Object.SetActive(true);
            row.Text = RowTexts[Math.Clamp(vp.number, 0, VersusSetup.MaxSeats)][Math.Clamp(vp.knockOuts, 0, MaxCount)];
            row.Color = vp.Standing ? vp.colour : vp.colour.WithAlpha(0.35f);
        }
        if (deviceMessage != null)
        {
            string message = gm.VersusDeviceMessage();
            deviceMessage.Text = message;
            deviceMessage.Object.SetActive(message.Length > 0);
        }
    }

    protected override void OnFrame()
    {
        var gm = GameManager.Instance;
        if (gm == null || !gm.IsVersus) return;
        var input = World.Input;
        for (int i = 0; i < gm.versusPlayers.Count; i++)
        {
            var vp = gm.versusPlayers[i];
            int pad = vp.device.PadIndex();
            if (pad < 0 || !vp.Standing) continue;
            bool connected = input.IsGamepadConnected(pad);
            if (!connected && !vp.deviceLost && gm.currentGameState == GameState.Play) gm.VersusDeviceLost(vp);
            else if (connected && vp.deviceLost) gm.VersusDeviceBack(vp);
            // The first pad's back and start are the window's own back key; the others' are read here.
            if (pad == 0) continue;
            if (input.WasGamepadButtonPressed(pad, GamepadButton.East) || input.WasGamepadButtonPressed(pad, GamepadButton.Back)
                || input.WasGamepadButtonPressed(pad, GamepadButton.Start))
            {
                _back ??= World.FindComponent<BackButtonHandler>();
                _back?.Back();
            }
        }
        if (input.WasGamepadButtonPressed(0, GamepadButton.Start) && gm.currentGameState == GameState.Play)
        {
            if (gm.pauseUI is { ActiveSelf: true }) gm.ResumeGame();
            else gm.PauseGame();
        }
    }
}
