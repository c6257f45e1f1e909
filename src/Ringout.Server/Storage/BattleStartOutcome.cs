namespace Ringout.Server.Storage;

/// <summary>The outcome of a battle start.</summary>
internal enum BattleStartOutcome { Started, UnknownPlayer, QuotaReached }
