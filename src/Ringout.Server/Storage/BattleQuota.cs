namespace Ringout.Server.Storage;

/// <summary>At most <see cref="Limit"/> battle starts per player within <see cref="Window"/>; a limit of 0 or less is no limit.</summary>
internal readonly record struct BattleQuota(int Limit, TimeSpan Window)
{
    public static readonly BattleQuota None = new(0, TimeSpan.Zero);
}
