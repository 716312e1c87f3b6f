/*
 * Selects which EventParam field carries the value and how ValueText formats it.
 */
namespace Pomvale.Services;

public enum EventParamKind { Text, Int, Long, Float, Bool }
