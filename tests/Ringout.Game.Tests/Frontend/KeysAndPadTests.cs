using Ringout.Engine;

namespace Ringout.Game.Tests.Frontend;

/// <summary>
/// The whole first start and a match with one device alone, as a player on the sofa or at a
/// keyboard without a mouse: the consent, the name, Play, a match steered off the edge, the
/// game-over screen, the shop (a tab switch and a tile), the settings (a switch) and the quit
/// dialog. The pointer is never used.
/// </summary>
public sealed class KeysAndPadTests(GameFixture fixture) : IClassFixture<GameFixture>
{
    /// <summary>What a player does with the device at hand.</summary>
    private abstract class Device(GameRun game)
    {
        protected readonly GameRun Game = game;
        protected InputState Input => Game.World.Input;
        public abstract void Press();
        public abstract void Back();
        public abstract void Move(int dir); // 0 up, 1 down, 2 left, 3 right
        public abstract void NextTab();
        public abstract void TypeName(string name);
        public abstract void Steer(System.Numerics.Vector2 heading);

        protected void Tap(Key k) { Input.KeyDown(k); Game.Step(); Input.KeyUp(k); Game.Step(); }
        protected void Tap(GamepadButton b) { Input.GamepadButtonDown(b); Game.Step(); Input.GamepadButtonUp(b); Game.Step(); }
    }

    private sealed class Keyboard(GameRun game) : Device(game)
    {
        public override void Press() => Tap(Key.Enter);
        public override void Back() => Tap(Key.Escape);
        public override void Move(int dir) => Tap(dir switch { 0 => Key.Up, 1 => Key.Down, 2 => Key.Left, _ => Key.Right });
        public override void NextTab() => Tap(Key.E);

        public override void TypeName(string name)
        {
            // Typing on the focused field starts the edit; Enter ends it.
            Input.TypeText(name);
            Game.Step();
            Tap(Key.Enter);
        }

        public override void Steer(System.Numerics.Vector2 heading)
        {
            Input.KeyUp(Key.Left);
            if (heading.X < 0f) Input.KeyDown(Key.Left);
        }
    }

    private sealed class Pad(GameRun game) : Device(game)
    {
        public override void Press() => Tap(GamepadButton.South);
        public override void Back() => Tap(GamepadButton.East);
        public override void Move(int dir) => Tap(dir switch { 0 => GamepadButton.DpadUp, 1 => GamepadButton.DpadDown, 2 => GamepadButton.DpadLeft, _ => GamepadButton.DpadRight });
        public override void NextTab() => Tap(GamepadButton.RightShoulder);

        public override void TypeName(string name)
        {
            // A on the field brings up the letters; each letter is reached with the d-pad from the
            // last one, in the grid of eight a row, and typed with A; Start ends the edit.
            Press();
            var pad = NamePad.Of(Game.World)!;
            Assert.True(pad.IsOpen, "the pad's A on the name field shows the on-screen letters");
            int at = 0;
            foreach (char ch in name)
            {
                int key = NamePad.Keys.IndexOf(char.ToUpperInvariant(ch));
                bool wantCapital = !char.IsLetter(ch) || char.IsUpper(ch);
                if (wantCapital != pad.Capitals) Tap(GamepadButton.North);
                while (at / 8 < key / 8) { Move(1); at += 8; }
                while (at / 8 > key / 8) { Move(0); at -= 8; }
                while (at % 8 < key % 8) { Move(3); at++; }
                while (at % 8 > key % 8) { Move(2); at--; }
                Press();
            }
            Tap(GamepadButton.Start);
            Assert.False(pad.IsOpen);
        }

        public override void Steer(System.Numerics.Vector2 heading) => Input.SetLeftStick(heading);
    }

    private static string? Focused(GameRun game) => UiSystem.For(game.World).Selected?.Object.Name;

    [Fact]
    public void Moving_the_focus_round_the_real_main_menu_allocates_nothing()
    {
        using var game = fixture.StartGame(prefill: p => p.SetInt("policyConfirm", 1)).ToMainMenu();
        game.StepSeconds(1f);
        var input = game.World.Input;
        Key[] keys = { Key.Left, Key.Up, Key.Up, Key.Right, Key.Right, Key.Down, Key.Down, Key.Left, Key.Tab };
        void Round()
        {
            foreach (var k in keys) { input.KeyDown(k); game.Step(); input.KeyUp(k); game.Step(); }
        }
        Round(); Round();
        // The menu talks to the server meanwhile (its connectivity probe, its standing): a frame
        // with a request on its way waits for the answer at the frame's start, and on a busy
        // machine that wait, and the answer's work, allocate. They are no part of moving the
        // focus, so only the frames with no request in flight at either end are counted.
        var net = NetSystem.Of(game.World);
        long allocated = 0;
        int counted = 0, frames = 0;
        void MeasuredStep()
        {
            bool quiet = net.InFlightCount == 0;
            long start = GC.GetAllocatedBytesForCurrentThread();
            game.Step();
            long used = GC.GetAllocatedBytesForCurrentThread() - start;
            frames++;
            if (quiet && net.InFlightCount == 0) { allocated += used; counted++; }
        }
        // With the whole suite running, something made once per process (some kilobytes, in
        // about one run of ten) can land in the measured rounds; a cost of moving the focus
        // comes back in every round, so a second measure must show it again.
        for (int attempt = 0; attempt < 2 && (attempt == 0 || allocated != 0); attempt++)
        {
            (allocated, counted, frames) = (0, 0, 0);
            for (int i = 0; i < 10; i++)
                foreach (var k in keys) { input.KeyDown(k); MeasuredStep(); input.KeyUp(k); MeasuredStep(); }
        }
        Assert.True(counted >= frames / 2, $"only {counted} of {frames} frames had no request in flight");
        var seen = new HashSet<string>();
        // The moves went somewhere: the focus visited several of the menu's buttons.
        for (int i = 0; i < keys.Length; i++) { input.KeyDown(keys[i]); game.Step(); input.KeyUp(keys[i]); game.Step(); seen.Add(Focused(game)!); }
        Assert.True(seen.Count >= 4, string.Join(", ", seen));
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData("keys", "Keys_Only")]
    [InlineData("pad", "Pad7only")]
    public void The_first_start_a_match_the_shop_the_settings_and_quit_need_only_one_device(string device, string name)
    {
        using var game = fixture.StartGame(seed: 3, prefill: p => p.DeleteKey("inputPlayer")).ToMainMenu();
        Device d = device == "keys" ? new Keyboard(game) : new Pad(game);
        var gm = game.Gm;
        game.RunUntil(() => gm.canvasPolicyPopup is { ActiveInHierarchy: true }, "the consent popup");
        game.Step(2);

        // Consent: the first box has the focus; ticked, then down to the age box and on to Confirm.
        Assert.Equal("UnderstandingBox", Focused(game));
        d.Press();
        d.Move(1);
        Assert.Equal("AgeBox", Focused(game));
        d.Move(3); d.Move(3); d.Move(3);
        Assert.Equal("ConfirmButton", Focused(game));
        d.Press();
        Assert.False(gm.canvasPolicyPopup!.ActiveSelf, "confirmed");

        // The name: the field has the focus; then right to the tick.
        game.RunUntil(() => Focused(game) == "InitialInputField", "the name field focused");
        d.TypeName(name);
        d.Move(3);
        Assert.Equal("InitialConfirmButton", Focused(game));
        d.Press();
        game.RunUntil(() => game.World.FindByName("InitialInput") == null, "the name accepted");
        Assert.Equal(name, game.Prefs.GetString("inputPlayer"));

        // The offer to practise first has the focus on PRACTICE; back says later.
        game.RunUntil(() => Focused(game) == "PracticeOfferButton", "the practice offer focused");
        d.Back();
        Assert.False(gm.practiceOffer!.ActiveSelf);

        // Play has the focus in the menu; the match is steered off the platform's edge.
        game.RunUntil(() => Focused(game) == "PlayButton", "Play focused in the main menu");
        d.Press();
        game.RunUntil(() => gm.currentGameState == GameState.Play, "the match in play");
        d.Steer(new System.Numerics.Vector2(-1f, 0f));
        game.RunUntil(() => gm.gameOverUI is { ActiveInHierarchy: true }, "the game-over screen", 60f);
        d.Steer(System.Numerics.Vector2.Zero);
        game.RunUntil(() => Focused(game) is "PlayAgainButton" or "NextRoundButton", "the game-over button focused", 10f);
        game.StepSeconds(2f);
        d.Press();
        game.RunUntil(() => GameManager.Instance is { canvasMainMenu.ActiveInHierarchy: true, IsMatchStarted: false } && Focused(game) == "PlayButton",
            "back in the main menu on Play", 20f);
        gm = game.Gm;

        // The shop: left of Play; the next tab, down to a tile, pressed; back to the menu.
        d.Move(2);
        Assert.Equal("ShopButton", Focused(game));
        d.Press();
        var shop = gm.shopScreen!.GetComponent<ShopManager>()!;
        game.RunUntil(() => shop.IsActiveAndEnabled && Focused(game) != null && Focused(game) != "ShopButton", "the shop focused");
        int tab = shop.lastShopIndex;
        d.NextTab();
        Assert.Equal((tab + 1) % 4, shop.lastShopIndex);
        d.Move(1);
        var tile = UiSystem.For(game.World).Selected!;
        Assert.Same(shop.shopTabs[shop.lastShopIndex]!.Transform, tile.Transform.Parent);
        d.Press();
        d.Back();
        game.RunUntil(() => gm.canvasMainMenu is { ActiveInHierarchy: true } && Focused(game) == "ShopButton", "the menu again, on the shop button", 10f);

        // The settings: right of Play; its first switch (music) pressed off; back.
        d.Move(3); d.Move(3);
        Assert.Equal("SettingsButton", Focused(game));
        d.Press();
        game.RunUntil(() => Focused(game) == "MUSICSwitch", "the first switch focused", 5f);
        d.Press();
        Assert.Equal(0, game.Prefs.GetInt("music", 1));
        d.Back();
        game.RunUntil(() => Focused(game) == "SettingsButton", "the menu again, on the settings button", 5f);

        // Quit: back in the menu asks; STAY has the focus, QUIT is left of it.
        d.Back();
        Assert.Equal("StayButton", Focused(game));
        d.Move(2);
        Assert.Equal("QuitButton", Focused(game));
        d.Press();
        Assert.True(game.World.App!.QuitRequested);
    }
}
