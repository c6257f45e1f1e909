using System.Collections;
using Ringout.Engine;

/// <summary>
/// The water around and under the platform. A fighter that enters it is out: the player's fall
/// ends the match, a bot's fall is counted at once and credited to its last hitter, and the bot
/// disappears with a splash a second later.
/// </summary>
public class DeathArea : Component
{
    /// <summary>The splash effect; a copy is placed where a fighter goes in and plays the splash sound.</summary>
    public SceneObject? waterRiffle;
    private EffectPool? _splashes;
    private const int SplashCopies = 4;

    protected override void OnFirstFrame()
    {
        // The splash's copies are made with the arena, so a first fall in play makes no objects.
        if (waterRiffle != null && World.IsDrawn) _splashes ??= new EffectPool(waterRiffle, SplashCopies);
    }

    protected override void OnTriggerBegin(Collider other)
    {
        var fighter = other.Object;
        if (fighter.CompareTag("Player") || fighter.CompareTag("Enemie")) FighterFeedback.WaterEntry(fighter);
        if (fighter.CompareTag("Player"))
        {
            var movement = fighter.GetComponent<PlayerMovement>();
            int killedFromID = movement?.hitbyID ?? -1;
            Splash(other);
            var gm = GameManager.Instance;
            if (gm != null && gm.IsVersus)
            {
                // Several players: this one is out, the match goes on while two still stand.
                if (movement != null) gm.VersusPlayerFell(movement, killedFromID);
                StartRoutine(RemoveDeathBot(other, 1f));
                return;
            }
            if (gm != null) StartRoutine(gm.PlayerKilled(killedFromID));
            return;
        }
        var bot = fighter.GetComponent<PlayerMovement>();
        if (bot == null) return;
        GameManager.Instance?.SumoKilled(bot.myID, bot.hitbyID);
        StartRoutine(RemoveDeathBot(other, 1f));
    }

    /// <summary>Takes a fallen bot out of the match after <paramref name="time"/> seconds.</summary>
    public IEnumerator RemoveDeathBot(Collider obj, float time) => _removals.Take().For(this, obj, time);

    // Falls come one after another all match long, and several bots can be in the water at once
    // (a pile-up at the rim throws a few together): removal steps for a whole field, made with the water.
    private readonly StepPool<Removal> _removals = new(() => new Removal(), ready: GameManager.SpawnPointCount);
    private static readonly WaitSeconds OneSecond = new(1f);

    private sealed class Removal : ReusableStep
    {
        private DeathArea _water = null!;
        private Collider _fighter = null!;
        private WaitSeconds _wait = OneSecond;

        public Removal For(DeathArea water, Collider fighter, float time)
        {
            _water = water;
            _fighter = fighter;
            _wait = time == 1f ? OneSecond : Wait.Seconds(time);
            return this;
        }

        protected override bool Next()
        {
            if (Stage++ == 0)
            {
                Current = _wait;
                return true;
            }
            var obj = _fighter;
            _fighter = null!;
            if (obj.IsDestroyed) return false;
            _water.Splash(obj);
            obj.Object.Tag = "Untagged";
            obj.Object.SetActive(false);
            return false;
        }
    }

    private void Splash(Collider at)
    {
        if (waterRiffle == null) return;
        // A few splashes are kept and shown again (see EffectPool), as long as a splash lasts.
        _splashes ??= new EffectPool(waterRiffle, SplashCopies);
        var copy = _splashes.Show(at.Transform.Position, JustDestroy.Lifetime);
        if (copy != null) FighterFeedback.Splash(copy);
    }
}
