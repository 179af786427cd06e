/*
 * Selects how a JsonValue is stored, read, cloned and written.
 */
namespace Velkaro.Platform;

public enum JsonKind { Null, Bool, Number, String, Array, Object }
