/*
 * Log keeps and forwards entries of every level, filtering none.
 */
namespace Twofold.Engine;

public enum LogLevel { Info, Warning, Error }
