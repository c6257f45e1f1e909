namespace Ringout.Server.Storage;

/// <summary>An epoch of battle tokens: one server start and the key its tokens are made with.</summary>
internal sealed record EpochRecord(long Id, string TokenKey);
