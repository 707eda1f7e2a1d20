/*
 * Tells Transform.Translate whether to turn its delta by the object's rotation (Self) or add it
 * unturned (World).
 */
namespace Twofold.Engine;

public enum Space { World, Self }
