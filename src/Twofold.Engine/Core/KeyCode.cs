/*
 * Keys that InputFrame collects in sets and Input looks up.
 */
namespace Twofold.Engine;

public enum KeyCode { None, Escape, Space, Left, Right, A, D, Enter }
