/*
 * Names the language GameHost takes from its options at construction and lets callers replace
 * later.
 */
namespace Twofold.Engine;

public enum SystemLanguage { English, Korean, ChineseSimplified, ChineseTraditional, Chinese, Other }
