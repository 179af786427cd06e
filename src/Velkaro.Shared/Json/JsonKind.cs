/*
 * Selects which field of a JsonValue holds its data and how it is written.
 */
namespace Velkaro.Shared.Json;

public enum JsonKind { Null, Bool, Number, String, Array, Object }
