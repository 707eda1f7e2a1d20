/*
 * Selects which transform component Animation.Sample overwrites with a curve's value.
 */
namespace Twofold.Engine;

public enum AnimatedProperty { LocalScaleX, LocalScaleY, LocalScaleZ, LocalPositionZ }
