/*
 * Bottom comes first, so a default, unset position means Bottom.
 */
namespace Twofold.Engine;

public enum AdPosition { Bottom, Top }
