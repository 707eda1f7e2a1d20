/*
 * Fixed list of shapes; Cube is the zero default.
 */
namespace Twofold.Engine;

public enum MeshKind { Cube, Bomb, Heart, Slab }
