namespace Twofold.Engine;

/// <summary>What the service reports when its start-up has finished.</summary>
public sealed record AdInitializationStatus(bool Ready, string Description);
