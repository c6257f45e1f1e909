/*
 * Fills the result screen from the match's players. Show switches the screen on, finds the winner
 * by number and writes the heading and one row per player; TallyText then builds the last line
 * from the wins kept in the setup, which it only reads. A widget that is null is skipped.
 */
using System.Globalization;
using System.Text;
using Ringout.Engine;

/// <summary>
/// The result screen of a match of several players: who won, each player's knock-outs, bumps and
/// time standing, the evening's tally, and REMATCH, LOBBY and MAIN MENU.
/// </summary>
public sealed class VersusResultView : Component
{
    public UiText? heading;
    public UiText?[] names = new UiText?[VersusSetup.MaxSeats];
    public UiText?[] figures = new UiText?[VersusSetup.MaxSeats];
    public UiText? tally;
    public SceneObject? panel;

    public void Show(GameManager gm, VersusSetup setup)
    {
        Object.SetActive(true);
        panel?.SetActive(true);
        GameManager.VersusPlayer? winner = null;
        // A winner number that no player carries leaves winner null, which gives the "NOBODY
        // STANDS" heading and no "WINNER" row.
        for (int i = 0; i < gm.versusPlayers.Count; i++) if (gm.versusPlayers[i].number == gm.VersusWinner) winner = gm.versusPlayers[i];
        if (heading != null)
        {
            heading.Text = winner != null ? winner.Name + " WINS!" : "NOBODY STANDS";
            heading.Color = winner?.colour ?? UiKit.TextSoft;
        }
        // Rows beyond the player count are hidden and skipped before the player list is indexed:
        // with 3 players, row index 3 goes dark. Both arrays share the index, so figures must be
        // at least as long as names.
        for (int i = 0; i < names.Length; i++)
        {
            bool shown = i < gm.versusPlayers.Count;
            names[i]?.Object.SetActive(shown);
            figures[i]?.Object.SetActive(shown);
            if (!shown) continue;
            var vp = gm.versusPlayers[i];
            if (names[i] is { } n)
            {
                n.Text = (vp == winner ? "WINNER  " : "") + vp.Name + "   " + vp.device.Caption();
                n.Color = vp.colour;
            }
            if (figures[i] is { } f)
                f.Text = string.Format(CultureInfo.InvariantCulture, "{0} KO   {1} BUMPS   {2:0.0} s{3}",
                    vp.knockOuts, vp.Bumps, vp.standing, vp.left ? "   LEFT" : "");
        }
        if (tally != null) tally.Text = TallyText(gm, setup);
    }

    /// <summary>"TONIGHT  P1 2 · P2 1 · P3 0": the wins since these players sat down together.</summary>
    public static string TallyText(GameManager gm, VersusSetup setup)
    {
        var sb = new StringBuilder("TONIGHT  ");
        for (int i = 0; i < gm.versusPlayers.Count; i++)
        {
            int number = gm.versusPlayers[i].number;
            if (i > 0) sb.Append("   ");
            // The uint cast turns a negative number into a huge one, so one comparison covers both
            // ends; wins has 5 entries, so 4 reads its own count and 5 prints 0.
            sb.Append('P').Append(number.ToString(CultureInfo.InvariantCulture)).Append(' ')
              .Append(((uint)number < (uint)setup.wins.Length ? setup.wins[number] : 0).ToString(CultureInfo.InvariantCulture));
        }
        if (setup.undecided > 0) sb.Append("   NOBODY ").Append(setup.undecided.ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
