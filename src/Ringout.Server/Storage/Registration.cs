namespace Ringout.Server.Storage;

/// <summary>The outcome of a registration: the player's id and name, whether the device was new, whether the name was changed to keep it unique.</summary>
internal sealed record Registration(string UserId, string Name, bool IsNew, bool NameAdjusted);
