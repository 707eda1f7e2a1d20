/*
 * Carries an earned reward to handlers: null type becomes empty, amount passes unchanged.
 */
namespace Twofold.Engine;

public sealed class AdRewardEventArgs(string type, double amount) : EventArgs
{
    public string Type { get; } = type ?? "";
    public double Amount { get; } = amount;
}
