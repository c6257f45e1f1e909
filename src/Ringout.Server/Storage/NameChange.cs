namespace Ringout.Server.Storage;

/// <summary>The outcome of a name change.</summary>
internal enum NameChange { Accepted, Taken, UnknownPlayer }
