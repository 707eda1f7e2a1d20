/*
 * Defines four mode values; Force is zero, so default(ForceMode) means Force.
 */
namespace Twofold.Engine;

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }
